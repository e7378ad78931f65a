using System.Numerics;
using Pagelume.App.content;
using Pagelume.App.content.storage;
using Pagelume.App.content.transfer;
using Pagelume.App.screens.common;
using Pagelume.Engine.Core;
using Pagelume.Engine.UI;
using static Pagelume.App.screens.shelf.ShelfLook;

namespace Pagelume.App.screens.shelf;

/// <summary>
/// Lays the shelf out for the window's shape, before every frame is drawn: a tall window keeps the
/// phone arrangement (header, language bar, one sideways row of cells); a wide one has a slim header
/// with the language controls and a grid of cells that fills the width and scrolls down.
/// </summary>
public sealed class ShelfArrangement : UiBehaviour
{
    public Canvas? Canvas;
    public RectTransform? Header;
    public RectTransform? IconFrame;
    public Text? Title;
    public Text? Subtitle;
    public RectTransform? SiteButton;
    public RectTransform? LanguageButton;
    public RectTransform? Heading;
    public RectTransform? Hint;
    public RectTransform? OfflineMark;
    public Text? OfflineText;
    public RectTransform? Band;
    public ScrollView? List;
    public RectTransform? Content;
    public RectTransform? NavBar;
    public Button[] Tabs = [];
    public aboutPageManagerScript? Manager;

    private bool? wide;
    private Vector2 arrangedFor;
    private int arrangedCells = -1;
    private int arrangedBuild = -1;
    private bool selectedToShow;
    private int columns = 1;
    private float gridLeft;
    private readonly Dictionary<SceneObject, string> fitsSaid = new(ReferenceEqualityComparer.Instance);

    /// <summary>Whether the last arrangement was the wide one.</summary>
    public bool IsWide => wide ?? false;

    /// <summary>Places everything for the window as it is now.</summary>
    public void Arrange()
    {
        if (Canvas is null)
        {
            return;
        }

        var window = Canvas.WindowSize;
        var isWide = Look.IsLandscape(window);
        if (wide != isWide)
        {
            wide = isWide;
            Canvas.ReferenceResolution = isWide ? Look.Landscape : Look.Portrait;
            if (isWide)
            {
                ArrangeWideChrome();
            }
            else
            {
                ArrangeTallChrome();
            }

            arrangedCells = -1;
        }

        var listed = Manager?.ListedCount ?? 0;
        var rebuilt = Manager is not null && Manager.BuildNumber != arrangedBuild;
        if (window != arrangedFor || listed != arrangedCells || rebuilt)
        {
            arrangedFor = window;
            arrangedCells = listed;
            arrangedBuild = Manager?.BuildNumber ?? -1;
            fitsSaid.Clear();
            selectedToShow |= rebuilt;
            SizeList(isWide, listed);
            PlaceCells();
        }

        // A rebuild starts the list at its first cell: the selected book (the one just downloaded or
        // updated) is brought into view once the part of the list holding it is read.
        if (selectedToShow && Manager is not null)
        {
            var at = Manager.IndexOfBook(pagelumeConstants.SELECTED_BOOK.id);
            selectedToShow = at < 0 && !Manager.IsListComplete;
            if (Manager.CellAt(at) is { } selected
                && selected.FindChild(ShelfCell.Highlight)?.GetComponent<Image>() is { Enabled: true }
                && selected.GetComponent<RectTransform>() is { } rect)
            {
                PlaceCells();
                List?.ScrollIntoView(rect);
            }
        }

        // The cells follow the view: those coming near are made, those far behind go.
        if (Manager is not null)
        {
            var (first, last) = InView(listed);
            Manager.FollowView(first, last);
            PlaceCells();
        }
    }

    /// <summary>The places in the list of the first and last book in view now; (0, -1) for an empty list.</summary>
    public (int First, int Last) InView(int listed)
    {
        if (listed == 0 || Content is null || List?.Viewport is not { } viewport)
        {
            return (0, -1);
        }

        var vp = viewport.CanvasRect;
        var ct = Content.CanvasRect;
        // Canvas units per cell unit: the content's width says it, its scale when it has none.
        var scale = Content.Size.X > 0 && ct.Width > 0 ? ct.Width / Content.Size.X : Content.Transform.LocalScale.X;
        if (scale <= 0 || vp.Width <= 0 || vp.Height <= 0)
        {
            return (0, 0);
        }

        int first, last;
        if (!IsWide)
        {
            var left = (vp.X - ct.X) / scale;
            first = (int)Math.Ceiling((left - CellWidth) / 100);
            last = (int)Math.Floor((left + (vp.Width / scale)) / 100);
        }
        else
        {
            var top = (ct.YMax - vp.YMax) / scale;
            var firstRow = (int)Math.Ceiling((top - 4 - CellHeight) / RowPitch);
            var lastRow = (int)Math.Floor((top + (vp.Height / scale) - 4) / RowPitch);
            first = Math.Max(0, firstRow) * columns;
            last = ((Math.Max(0, lastRow) + 1) * columns) - 1;
        }

        first = Math.Clamp(first, 0, listed - 1);
        return (first, Math.Clamp(last, first, listed - 1));
    }

    /// <inheritdoc />
    protected override void OnLateUpdate()
    {
        Arrange();
        SayWhetherDownloadsFit();
        if (Manager?.bookProgress is { } bar)
        {
            var done = Manager.BookProgress;
            bar.SceneObject.Parent?.SetActive(done is not null);
            bar.FillAmount = done ?? 0;
        }
    }

    // Under the option button of a book chosen but not downloaded (it shows the size): whether it fits.
    private void SayWhetherDownloadsFit()
    {
        if (Manager is null)
        {
            return;
        }

        if (fitsSaid.Count > 4 * (Manager.PlacedCells.Count() + 1))
        {
            foreach (var gone in fitsSaid.Keys.Where(c => c.IsDestroyed || c.IsDestroyPending).ToList())
            {
                fitsSaid.Remove(gone);
            }
        }

        foreach (var cell in Manager.Cells)
        {
            var fits = cell.FindChild(ShelfCell.Fits)?.GetComponent<Text>();
            var label = ShelfCell.LabelOf(cell.FindChild(ShelfCell.Option))?.Content ?? "";
            if (fits is null || fitsSaid.TryGetValue(cell, out var said) && said == label)
            {
                continue;
            }

            fitsSaid[cell] = label;
            fits.Content = "";
            var size = DownloadSize.Parse(label);
            if (size is null || cell.FindChild(ShelfCell.Update) is { ActiveSelf: true })
            {
                continue;
            }

            var free = BookStorage.FreeSpace();
            if (free >= 0)
            {
                fits.Content = free >= size + BookImporter.FreeSpaceMargin
                    ? UiText.Get("shelf.fits")
                    : UiText.Format("shelf.noRoom", ("free", DownloadSize.Say(free)));
            }
        }
    }

    private void ArrangeTallChrome()
    {
        Header?.TopStretch(Look.HeaderHeight);
        IconFrame?.Place(new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(40, 0), new(150, 150));
        if (Title is not null)
        {
            Title.FontSize = 76;
            Title.RectTransform!.Place(new(0, 0.5f), new(1, 0.5f), new(0, 0), new(220, 4), new(-260, 90));
        }

        if (Subtitle is not null)
        {
            Subtitle.FontSize = 32;
            Subtitle.RectTransform!.Place(new(0, 0.5f), new(1, 0.5f), new(0, 1), new(222, -6), new(-262, 80));
        }

        // The language bar under the header: the site on the left, the interface language on the right.
        SiteButton?.Place(new(0, 1), new(0.6f, 1), new(0, 1), new(24, -Look.HeaderHeight - 8), new(-24, LogoBarHeight - 16));
        LanguageButton?.Place(new(0.6f, 1), new(1, 1), new(0, 1), new(12, -Look.HeaderHeight - 8), new(-36, LogoBarHeight - 16));
        SetLabelSize(SiteButton, 30);
        SetLabelSize(LanguageButton, 28);

        var top = Look.HeaderHeight + LogoBarHeight + 40;
        Heading?.Place(new(0, 1), new(1, 1), new(0, 1), new(48, -top), new(-96, 80));
        Hint?.Place(new(0, 1), new(1, 1), new(0, 1), new(48, -top - 88), new(-96, 80));
        FitHeight(Hint, Look.SmallSize + 2);
        // Below the row, centred: the heading row holds the "On this device" button.
        OfflineMark?.Place(new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, Look.NavBarHeight + 36), new(OfflineWidth(), 64));

        var rowHeight = CellHeight * CellScale;
        var rowTop = top + 200;
        Band?.TopStretch(rowHeight + 72, rowTop - 30);
        List?.GetComponent<RectTransform>()?.TopStretch(rowHeight + 36, rowTop);
        SetListDirection(vertical: false);
        NavBar?.BottomStretch(Look.NavBarHeight);
        SizeTabs(1);
    }

    private void ArrangeWideChrome()
    {
        Header?.TopStretch(Look.WideHeaderHeight);
        IconFrame?.Place(new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(32, 0), new(106, 106));
        if (Title is not null)
        {
            Title.FontSize = 60;
            Title.RectTransform!.Place(new(0, 0.5f), new(0.45f, 0.5f), new(0, 0), new(164, 0), new(-164, 70));
        }

        if (Subtitle is not null)
        {
            Subtitle.FontSize = 28;
            Subtitle.RectTransform!.Place(new(0, 0.5f), new(0.45f, 0.5f), new(0, 1), new(166, -4), new(-166, 80));
        }

        // The language controls sit in the header's right half.
        LanguageButton?.Place(new(1, 1), new(1, 1), new(1, 0.5f), new(-32, -Look.WideHeaderHeight / 2), new(300, 84));
        SiteButton?.Place(new(1, 1), new(1, 1), new(1, 0.5f), new(-350, -Look.WideHeaderHeight / 2), new(440, 84));
        SetLabelSize(SiteButton, 30);
        SetLabelSize(LanguageButton, 30);

        var top = Look.WideHeaderHeight + 26;
        Heading?.Place(new(0, 1), new(0.6f, 1), new(0, 1), new(48, -top), new(-48, 64));
        Hint?.Place(new(0, 1), new(1, 1), new(0, 1), new(48, -top - 66), new(-96, 76));
        FitHeight(Hint, Look.SmallSize + 2);
        var hintHeight = Math.Min(76, Hint?.GetComponent<Text>()?.PreferredHeight ?? 40);
        // Left of the "On this device" button at the heading row's right end.
        OfflineMark?.Place(new(1, 1), new(1, 1), new(1, 0.5f), new(-344, -top - 32), new(OfflineWidth(), 64));

        // The grid starts under the hint, however many lines the language needs for it.
        var gridTop = top + 66 + hintHeight + 12;
        Band?.Stretch(0, gridTop, 0, Look.WideNavBarHeight);
        List?.GetComponent<RectTransform>()?.Stretch(24, gridTop + 4, 24, Look.WideNavBarHeight + 4);
        SetListDirection(vertical: true);
        NavBar?.BottomStretch(Look.WideNavBarHeight);
        SizeTabs(Look.WideNavBarHeight / Look.NavBarHeight);
    }

    // A wrapping text at the given size, smaller when a longer language needs more lines than fit.
    private static void FitHeight(RectTransform? rect, float size)
    {
        if (rect?.GetComponent<Text>() is not { } text)
        {
            return;
        }

        text.FontSize = size;
        var room = rect.Rect.Height;
        while (room > 0 && text.FontSize > Look.SmallSize - 6 && text.PreferredHeight > room)
        {
            text.FontSize -= 1;
        }
    }

    // One line at the given size, smaller when a longer language needs it, never below the small print.
    private static void SetLabelSize(RectTransform? button, float size)
    {
        if (button?.SceneObject.FindChild("Text")?.GetComponent<Text>() is not { } label)
        {
            return;
        }

        label.Wrap = false;
        label.FontSize = size;
        var room = button.Rect.Width - 24;
        while (room > 0 && label.FontSize > Look.SmallSize - 6 && label.PreferredWidth > room)
        {
            label.FontSize -= 1;
        }
    }

    private float OfflineWidth() => (OfflineText?.PreferredWidth ?? 300) + 80;

    private void SizeTabs(float scale)
    {
        foreach (var tab in Tabs)
        {
            if (tab.SceneObject.FindChild("Icon")?.GetComponent<RectTransform>() is { } icon)
            {
                icon.At(new(0.5f, 1), new Vector2(0, -16) * scale, new Vector2(72, 72) * scale);
            }

            if (tab.SceneObject.FindChild("Label")?.GetComponent<Text>() is { } label)
            {
                label.FontSize = Look.SmallSize * Math.Max(scale, 0.9f);
                label.RectTransform!.Place(new(0, 0), new(1, 0), new(0.5f, 0), new Vector2(0, 12) * scale, new Vector2(0, 36) * scale);
            }
        }
    }

    private void SetListDirection(bool vertical)
    {
        if (List is null)
        {
            return;
        }

        List.Vertical = vertical;
        List.Horizontal = !vertical;
        const float Bar = 10;
        List.Viewport?.Stretch(vertical ? 0 : 16, vertical ? 8 : 0, vertical ? Bar + 8 : 0, vertical ? 0 : Bar + 8);
        if (List.Handle?.SceneObject.Parent?.GetComponent<RectTransform>() is { } track)
        {
            if (vertical)
            {
                track.Place(new(1, 0), new(1, 1), new(1, 0.5f), Vector2.Zero, new(Bar, 0));
            }
            else
            {
                track.Place(new(0, 0), new(1, 0), new(0.5f, 0), Vector2.Zero, new(0, Bar));
            }
        }

        if (Content is not null)
        {
            Content.AnchoredPosition = Vector2.Zero;
        }
    }

    // The row keeps the cells 100 units apart at x = 0, 100, ...; the grid scales them to the room
    // and wraps them into as many columns as fit, centred. The list is sized for every book, made or not.
    private void SizeList(bool isWide, int listed)
    {
        if (Content is null || List?.Viewport is not { } viewport)
        {
            return;
        }

        if (!isWide)
        {
            // An emptied list keeps its size until books come again.
            columns = 1;
            Content.Transform.LocalScale = new Vector3(CellScale, CellScale, 1);
            if (listed > 0)
            {
                Content.Size = new Vector2(listed * 100, 0);
            }

            return;
        }

        var room = viewport.CanvasRect;
        if (room.Width <= 0 || room.Height <= 0)
        {
            return;
        }

        // As large as the room's height allows, never so small that a button is under 48 pixels.
        var forTargets = 50 / (OptionHeight * Math.Max(0.01f, Canvas?.ScaleFactor ?? 1));
        var scale = Math.Clamp(Math.Max(room.Height / (CellHeight + 8), forTargets), 2.6f, 4.4f);
        columns = Math.Max(1, (int)(room.Width / (100 * scale)));
        var rowCount = (listed + columns - 1) / columns;
        var used = Math.Min(columns, Math.Max(1, listed)) * 100;
        gridLeft = Math.Max(0, ((room.Width / scale) - used) / 2) + 2;
        Content.Transform.LocalScale = new Vector3(scale, scale, 1);
        Content.Size = new Vector2(room.Width / scale, Math.Max(1, rowCount) * RowPitch);
    }

    private void PlaceCells()
    {
        if (Manager is null)
        {
            return;
        }

        foreach (var (i, cell) in Manager.PlacedCells)
        {
            cell.Transform.LocalPosition = IsWide
                ? new Vector3(gridLeft + ((i % columns) * 100), -(i / columns) * RowPitch - 4, 0)
                : new Vector3(i * 100, 0, 0);
        }
    }
}
