/*
 * Builds the shelf's row of cells from the books table and keeps highlights and option labels in
 * step with the selected book. loadAboutUIWithBooks drops the previous build, reads the rows,
 * destroys the old cells and places the first batch; buildRemainingCells adds the rest over later
 * frames. BuildCells positions a cell and FillCell gives it texts, colours, picture and button
 * handlers. A book's own cover can arrive later through ApplyCover, which sizes the cell again.
 * The build field ties these steps together: a batch task goes on only while it still holds the
 * current build.
 */
using System.Numerics;
using Pagelume.App.catalogue;
using Pagelume.App.content;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;
using Pagelume.Engine.Platform.Display;
using Pagelume.Engine.Platform.Images;
using Pagelume.Engine.UI;
using static Pagelume.App.content.pagelumeConstants;

namespace Pagelume.App.screens.shelf;

/// <summary>The row of book cells and the selection.</summary>
public sealed partial class aboutPageManagerScript
{
    private const float CellSpacing = 100;
    private const float CoverAspectFactor = 2.55f;
    private const float NamePlateFactor = 1.1f;

    // Cells built in one frame; a long list's rest follows a batch per frame.
    private const int CellsAtOnce = 80;

    /// <summary>
    /// The current build, whose database the rows are read from and whose reference tells a waiting
    /// batch task whether it is outdated. DropBuild disposes it.
    /// </summary>
    private ShelfBuildContext? build;
    /// <summary>
    /// Created when the first cell is filled and kept across rebuilds; DropBuild does not touch it.
    /// </summary>
    private ShelfCovers? covers;

    /// <summary>The cells of the last build, in shelf order.</summary>
    public IEnumerable<SceneObject> Cells =>
        scrollViewCOntent?.Children.Where(c => !c.IsDestroyPending && !c.IsDestroyed) ?? [];

    /// <summary>Rebuilds every cell from the books table.</summary>
    public void loadAboutUIWithBooks()
    {
        // Comes first, so that the earlier build's context is disposed before a new one takes its
        // place in the field.
        DropBuild();
        build = new ShelfBuildContext(this, new DataService(DATABASE_AR));
        if (Services.Display.ScreenSleep == ScreenSleep.NeverSleep)
        {
            Services.Display.ScreenSleep = ScreenSleep.SystemSetting;
        }

        if (scrollViewCOntent is null || bookInfoTemplate is null)
        {
            return;
        }

        scrollViewCOntent.Transform.LocalPosition = Vector3.Zero;
        var rows = build.Db.GetAllBooks();
        // ToList takes a snapshot, because Cells is a lazy query over the same children that the
        // loop destroys. Cells also skips those with a destroy pending, so old cells drop out of
        // it even if they are removed later.
        foreach (var old in Cells.ToList())
        {
            SceneObject.Destroy(old);
        }

        // The first cells (more than a window shows) come in this frame; a long list's rest follows a
        // batch per frame, so the window keeps drawing while a large catalogue fills the shelf.
        BuildCells(rows, 0, Math.Min(rows.Count, CellsAtOnce));
        if (rows.Count > CellsAtOnce)
        {
            StartTask(buildRemainingCells(rows, build), nameof(buildRemainingCells));
        }
    }

    /// <summary>Builds the cells of a long list past the first ones, a batch per frame.</summary>
    public System.Collections.IEnumerator buildRemainingCells(List<books> rows, ShelfBuildContext forBuild)
    {
        // With 200 rows, cells 0 to 79 already stand; this loop adds 80 to 159 in one frame and
        // 160 to 199 in the next.
        for (var start = CellsAtOnce; start < rows.Count; start += CellsAtOnce)
        {
            yield return null;
            // Checked after the wait, since the shelf may have been rebuilt in between. Without
            // it, rows of the old list would be added among the new cells.
            if (!ReferenceEquals(build, forBuild))
            {
                yield break;
            }

            BuildCells(rows, start, Math.Min(rows.Count, start + CellsAtOnce));
        }
    }

    /// <summary>
    /// Builds the cells from index from up to, but not including, to. Position and width are worked
    /// out from the index, so a later batch continues where the one before it ended.
    /// </summary>
    private void BuildCells(List<books> rows, int from, int to)
    {
        if (scrollViewCOntent is null || bookInfoTemplate is null)
        {
            return;
        }

        // For from = 80 both x and width start at 8000: the cell is placed at 8000 and the content
        // grows to 8100 to hold it.
        var x = (int)(from * CellSpacing);
        var width = from * (double)CellSpacing;
        var content = scrollViewCOntent.GetComponent<RectTransform>();
        for (var i = from; i < to; i++)
        {
            var book = rows[i];
            var cell = SceneObject.Instantiate(bookInfoTemplate, scrollViewCOntent);
            cell.SetActive(true);
            cell.Transform.LocalPosition = new Vector3(x, 0, 0);
            width += CellSpacing;
            if (content is not null)
            {
                content.Size = new Vector2((float)width, 0);
            }

            var coverPath = CoverPathOf(book);
            // CoverPathOf can return the placeholder's path without that file being there. The
            // cell then stays an active, placed copy of the template, without texts or handlers
            // from FillCell.
            if (File.Exists(coverPath))
            {
                FillCell(cell, book, coverPath);
            }

            loadingPanelObj?.SetActive(false);
            x += (int)CellSpacing;
        }
    }

    /// <summary>Deselects every cell and forgets the selected book (the stored id stays).</summary>
    public void deselectAllBook()
    {
        // An empty book rather than null, because FillCell reads SELECTED_BOOK.id without a null
        // check.
        SELECTED_BOOK = new books();
        foreach (var cell in Cells)
        {
            Unhighlight(cell);
            var label = ShelfCell.LabelOf(cell.FindChild(ShelfCell.Option));
            // A label with the select text is already in its idle state, so its text and option
            // colour are left alone.
            if (label is null || label.Content == pagelumeMessages.SELECTBOOK_TEXT)
            {
                continue;
            }

            // The label's text serves as the cell's state: the camera text goes back to the select
            // text, and anything else becomes the free download text.
            label.Content = label.Content == pagelumeMessages.EnterCAMERA_TEXT
                ? pagelumeMessages.SELECTBOOK_TEXT
                : pagelumeMessages.FREE_DOWNLOAD_TEXT;
            Paint(cell.FindChild(ShelfCell.Option)?.GetComponent<Image>(), UI_COLOR_DARK);
        }
    }

    /// <summary>Deselects every cell; the selected book stays.</summary>
    public void deselectAllYellowHighted()
    {
        foreach (var cell in Cells)
        {
            Unhighlight(cell);
            var option = cell.FindChild(ShelfCell.Option);
            // Painted for every cell, also where the label already has the select text;
            // deselectAllBook skips those.
            Paint(option?.GetComponent<Image>(), UI_COLOR_DARK);
            if (ShelfCell.LabelOf(option) is { } label && label.Content != pagelumeMessages.SELECTBOOK_TEXT)
            {
                label.Content = label.Content == pagelumeMessages.EnterCAMERA_TEXT
                    ? pagelumeMessages.SELECTBOOK_TEXT
                    : pagelumeMessages.FREE_DOWNLOAD_TEXT;
            }
        }
    }

    /// <summary>
    /// Switches off the highlight and resets the label's colour only. The label's text and the
    /// option's colour are left to the callers, which treat them differently.
    /// </summary>
    private static void Unhighlight(SceneObject cell)
    {
        if (cell.FindChild(ShelfCell.Highlight)?.GetComponent<Image>() is { } h)
        {
            h.Enabled = false;
        }

        if (ShelfCell.LabelOf(cell.FindChild(ShelfCell.Option)) is { } label)
        {
            label.Color = ShelfCell.IdleLabel;
        }
    }

    // The book's own cover when it is on disk, else the placeholder written at creation.
    private static string CoverPathOf(books book)
    {
        // Stays empty when the book has no cover address or the address gives no file name.
        // File.Exists is false for an empty path, so both cases end at the placeholder.
        var path = "";
        if (!string.IsNullOrEmpty(book.img))
        {
            var name = CatalogueNames.FileNameOf(book.img);
            if (name is not null)
            {
                path = ContentFiles.ContentRoot + "/" + ContentFiles.BookFolderName(book.id) + "/" + name;
            }
        }

        return File.Exists(path) ? path : ContentFiles.ContentRoot + "/CoverPhoto/CoverImage";
    }

    private void FillCell(SceneObject cell, books book, string coverPath)
    {
        // The placeholder is the picture the screen already holds: one for every book without a cover
        // of its own, not a copy decoded per cell.
        Picture? picture = null;
        try
        {
            // A book's own cover is decoded on a worker at display size; the cell shows the
            // placeholder until then.
            covers ??= new ShelfCovers(this);
            // The callback keeps hold of this cell and may run after a rebuild, which is why
            // ApplyCover first checks that the cell still exists.
            picture = coverPath == ContentFiles.ContentRoot + "/CoverPhoto/CoverImage" && coverPicTexture is not null
                ? coverPicTexture
                : covers.Get(coverPath, p => ApplyCover(cell, p));
        }
        catch (IOException e)
        {
            DebugLog.Write("Cover unreadable: " + coverPath + ": " + e.Message);
        }

        // A cover that does not decode shows the placeholder picture.
        picture ??= coverPicTexture;
        var highlight = cell.FindChild(ShelfCell.Highlight);
        var option = cell.FindChild(ShelfCell.Option);
        var cover = cell.FindChild(ShelfCell.Cover);
        var update = cell.FindChild(ShelfCell.Update);
        var plate = cell.FindChild(ShelfCell.NamePlate);
        var optionButton = option?.GetComponent<Button>();
        var updateButton = update?.GetComponent<Button>();
        // The update button is the one optional part here; the others are needed by the context,
        // the sizing or the painting below. The check comes before the first change, so a cell is
        // not left half filled.
        if (build is null || highlight is null || option is null || cover is null || update is null || plate is null || optionButton is null)
        {
            DebugLog.Write("Book cell template lacks a child; cell of book " + book.id + " left as copied");
            return;
        }

        var context = new ShelfCellContext(build, optionButton, highlight, option);
        if (option.GetComponent<ObjectID>() is { } identity)
        {
            identity.objID = book.id ?? "";
            identity.currentObj = cell;
        }

        if (ShelfCell.LabelOf(plate) is { } name)
        {
            name.Content = book.name ?? "";
        }

        Paint(plate.GetComponent<Image>(), UI_COLOR_DARK);
        Paint(option.GetComponent<Image>(), UI_COLOR_DARK);
        SizeAfterCover(picture, cover, plate, highlight);

        var label = ShelfCell.LabelOf(option);
        // Only the text "0" means not downloaded; null or any other value gives the select text.
        // The update mark below follows the same rule.
        SetText(label, book.isDownloadedAllData != "0" ? pagelumeMessages.SELECTBOOK_TEXT : "Free " + pagelumeMessages.DOWNLOAD_TEXT);
        optionButton.OnClick.AddListener(context.OnOption);
        updateButton?.OnClick.AddListener(context.OnUpdate);
        update.SetActive(book.isNeedUpdate != "0");
        if (cover.GetComponent<Image>() is { } coverImage)
        {
            coverImage.Picture = picture;
        }

        var highlightImage = highlight.GetComponent<Image>();
        // Matching by id lets the selection survive a rebuild, although the cells are new.
        if (SELECTED_BOOK.id == book.id)
        {
            Paint(option.GetComponent<Image>(), ShelfCell.SelectedAtBuild);
            if (highlightImage is not null)
            {
                highlightImage.Enabled = true;
            }

            if (label is not null)
            {
                label.Color = ShelfCell.SelectedLabel;
                // Reads the text set above, so the order matters: the select text turns into the
                // camera text, while a book not yet downloaded gets its label from FailedLabelOr.
                label.Content = label.Content == pagelumeMessages.SELECTBOOK_TEXT
                    ? pagelumeMessages.EnterCAMERA_TEXT
                    : FailedLabelOr(book, SELECTED_BOOK.download_size ?? "");
            }
        }
        else
        {
            if (highlightImage is not null)
            {
                highlightImage.Enabled = false;
            }

            if (label is not null)
            {
                label.Color = ShelfCell.IdleLabel;
            }
        }

        cover.GetComponent<Button>()?.OnClick.AddListener(context.OnCover);
    }

    /// <summary>
    /// Puts a cover that arrived late into its cell and sizes the cell again, as it was first sized
    /// for the picture shown until then. A destroyed cell or one lacking a part is left alone.
    /// </summary>
    private static void ApplyCover(SceneObject cell, Picture picture)
    {
        if (cell.IsDestroyed || cell.IsDestroyPending)
        {
            return;
        }

        var cover = cell.FindChild(ShelfCell.Cover);
        var plate = cell.FindChild(ShelfCell.NamePlate);
        var highlight = cell.FindChild(ShelfCell.Highlight);
        if (cover?.GetComponent<Image>() is not { } image || plate is null || highlight is null)
        {
            return;
        }

        image.Picture = picture;
        SizeAfterCover(picture, cover, plate, highlight);
    }

    // k = (height / width) × 2.55: the cover and the highlight keep their height and take the
    // picture's shape; the name plate is 1.1 covers wide.
    private static void SizeAfterCover(Picture? picture, SceneObject cover, SceneObject plate, SceneObject highlight)
    {
        // Without a picture there is no shape to follow, so the widths stay as they are.
        if (picture is null)
        {
            return;
        }

        // A picture 400 wide and 200 high gives k = 0.5 × 2.55 = 1.275; a cover 255 high becomes
        // 200 wide and its name plate 220. The cast to float keeps the division from dropping the
        // fraction.
        var k = picture.Height / (float)picture.Width * CoverAspectFactor;
        var coverRect = cover.GetComponent<RectTransform>();
        var plateRect = plate.GetComponent<RectTransform>();
        var highlightRect = highlight.GetComponent<RectTransform>();
        if (coverRect is null || plateRect is null || highlightRect is null)
        {
            return;
        }

        var coverHeight = coverRect.Height;
        coverRect.Width = coverHeight / k;
        plateRect.Width = coverHeight * NamePlateFactor / k;
        highlightRect.Width = highlightRect.Height / k;
    }

    /// <summary>
    /// Clears the field after disposal so that the disposed context is not used again: a waiting
    /// batch task then stops, and a second call does nothing.
    /// </summary>
    private void DropBuild()
    {
        build?.Dispose();
        build = null;
    }
}
