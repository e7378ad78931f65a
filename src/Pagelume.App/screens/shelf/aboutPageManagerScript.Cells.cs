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

    // Cells made in one frame at most: a fast scroll spreads its new cells over a few frames.
    private const int CellsPerFrame = 24;

    // Cells kept ready on each side of the view: a screen's worth, never fewer than this.
    private const int MinCellsAhead = 8;

    // Books read from the table per frame: a long list is read over a few frames, the first part at once.
    private const int RowsPerFrame = 250;

    // Cells stand only for the books on or near the screen, by their place in the list: a long list
    // costs a few screens of cells (and of decoded covers), not one per book.
    private readonly Dictionary<int, SceneObject> built = [];
    private readonly Dictionary<SceneObject, CoverRequest> coverWaits = new(ReferenceEqualityComparer.Instance);
    private List<books> rows = [];
    private ShelfBuildContext? build;
    private ShelfCovers? covers;

    /// <summary>The cells made now (those on or near the screen), in shelf order.</summary>
    public IEnumerable<SceneObject> Cells =>
        built.OrderBy(b => b.Key).Select(b => b.Value).Where(c => !c.IsDestroyPending && !c.IsDestroyed);

    /// <summary>Books on the shelf, whether their cells are made or not (of a long list, those read so far).</summary>
    public int ListedCount => rows.Count;

    /// <summary>Whether the whole books table has been read since the last rebuild.</summary>
    public bool IsListComplete { get; private set; }

    /// <summary>Counts the rebuilds: a new number means a new list read from the books table.</summary>
    public int BuildNumber { get; private set; }

    /// <summary>The covers the cells show, once a cell has asked for one.</summary>
    public ShelfCovers? Covers => covers;

    /// <summary>The cells made now with their places in the list.</summary>
    public IEnumerable<KeyValuePair<int, SceneObject>> PlacedCells => built;

    /// <summary>Rebuilds every cell from the books table.</summary>
    public void loadAboutUIWithBooks()
    {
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
        rows = build.Db.GetBooks(0, RowsPerFrame);
        IsListComplete = rows.Count < RowsPerFrame;
        foreach (var index in built.Keys.ToList())
        {
            DropCell(index);
        }

        BuildNumber++;
        if (rows.Count > 0)
        {
            loadingPanelObj?.SetActive(false);
        }

        // The list starts at its first book: its cells come in this frame, the view's others as it is laid out.
        FollowView(0, 0);
        if (!IsListComplete)
        {
            StartTask(readRemainingBooks(build), nameof(readRemainingBooks));
        }
    }

    /// <summary>Reads the rest of a long books table, a part per frame, so the window keeps drawing.</summary>
    public System.Collections.IEnumerator readRemainingBooks(ShelfBuildContext forBuild)
    {
        while (!IsListComplete)
        {
            yield return null;
            if (!ReferenceEquals(build, forBuild))
            {
                yield break;
            }

            var more = forBuild.Db.GetBooks(rows.Count, RowsPerFrame);
            rows.AddRange(more);
            IsListComplete = more.Count < RowsPerFrame;
        }
    }

    /// <summary>
    /// Makes the cells of the books from <paramref name="first"/> to <paramref name="last"/> (the ones in
    /// view) and a screen ahead on each side, at most <see cref="CellsPerFrame"/> new ones per call,
    /// those in view first; cells more than two screens away go, and with them their covers.
    /// </summary>
    public void FollowView(int first, int last)
    {
        if (rows.Count == 0)
        {
            return;
        }

        first = Math.Clamp(first, 0, rows.Count - 1);
        last = Math.Clamp(last, first - 1, rows.Count - 1);
        var ahead = Math.Max(last - first + 1, MinCellsAhead);
        foreach (var index in built.Keys.Where(i => i < first - (2 * ahead) || i > last + (2 * ahead)).ToList())
        {
            DropCell(index);
        }

        if (coversBehind)
        {
            ShowCoversNowOnDisk();
        }

        var made = 0;
        foreach (var index in Nearest(first, Math.Max(first, last), ahead))
        {
            if (made == CellsPerFrame)
            {
                break;
            }

            if (!built.ContainsKey(index))
            {
                MakeCell(index);
                made++;
            }
        }
    }

    /// <summary>The cell of the book at <paramref name="index"/> in the list, made now when it is not; null past the list.</summary>
    public SceneObject? CellAt(int index)
    {
        if (index < 0 || index >= rows.Count)
        {
            return null;
        }

        return built.TryGetValue(index, out var cell) ? cell : MakeCell(index);
    }

    /// <summary>Where the book <paramref name="bookId"/> is in the list; -1 when it is not listed.</summary>
    public int IndexOfBook(string? bookId) =>
        string.IsNullOrEmpty(bookId) ? -1 : rows.FindIndex(r => r.id == bookId);

    // The places in view first, then outward on both sides, within the list.
    private IEnumerable<int> Nearest(int first, int last, int ahead)
    {
        for (var i = first; i <= last; i++)
        {
            yield return i;
        }

        for (var d = 1; d <= ahead; d++)
        {
            if (last + d < rows.Count)
            {
                yield return last + d;
            }

            if (first - d >= 0)
            {
                yield return first - d;
            }
        }
    }

    // Cells made before their book's cover was on disk show it once it is.
    private void ShowCoversNowOnDisk()
    {
        foreach (var (index, cell) in built)
        {
            if (coverWaits.ContainsKey(cell) || cell.FindChild(ShelfCell.Cover)?.GetComponent<Image>() is not { } image
                || !ReferenceEquals(image.Picture, coverPicTexture))
            {
                continue;
            }

            var path = CoverPathOf(rows[index]);
            if (path != ContentFiles.ContentRoot + "/CoverPhoto/CoverImage" && covers is not null)
            {
                var picture = covers.Get(path, p => ApplyCover(cell, p), out var wait);
                if (wait is not null)
                {
                    coverWaits[cell] = wait;
                }
                else if (picture is not null)
                {
                    ApplyCover(cell, picture);
                }
            }
        }
    }

    private SceneObject? MakeCell(int index)
    {
        if (scrollViewCOntent is null || bookInfoTemplate is null)
        {
            return null;
        }

        var book = rows[index];
        var cell = SceneObject.Instantiate(bookInfoTemplate, scrollViewCOntent);
        cell.SetActive(true);
        cell.Transform.LocalPosition = new Vector3(index * CellSpacing, 0, 0);
        built[index] = cell;
        var coverPath = CoverPathOf(book);
        if (File.Exists(coverPath))
        {
            FillCell(cell, book, coverPath);
        }

        return cell;
    }

    private void DropCell(int index)
    {
        if (!built.Remove(index, out var cell))
        {
            return;
        }

        if (coverWaits.Remove(cell, out var wait))
        {
            covers?.Withdraw(wait);
        }

        SceneObject.Destroy(cell);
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
            if (coverPath == ContentFiles.ContentRoot + "/CoverPhoto/CoverImage" && coverPicTexture is not null)
            {
                picture = coverPicTexture;
            }
            else
            {
                picture = covers.Get(coverPath, p => ApplyCover(cell, p), out var wait);
                if (wait is not null)
                {
                    coverWaits[cell] = wait;
                }
            }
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
        SetText(label, book.isDownloadedAllData != "0" ? pagelumeMessages.SELECTBOOK_TEXT : "Free " + pagelumeMessages.DOWNLOAD_TEXT);
        optionButton.OnClick.AddListener(context.OnOption);
        updateButton?.OnClick.AddListener(context.OnUpdate);
        update.SetActive(book.isNeedUpdate != "0");
        if (cover.GetComponent<Image>() is { } coverImage)
        {
            coverImage.Picture = picture;
        }

        var highlightImage = highlight.GetComponent<Image>();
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

    private void ApplyCover(SceneObject cell, Picture picture)
    {
        coverWaits.Remove(cell);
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
