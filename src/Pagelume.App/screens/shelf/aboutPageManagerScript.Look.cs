using Pagelume.App.content;
using Pagelume.App.screens.common;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;
using Pagelume.Engine.UI;
using static Pagelume.App.content.pagelumeConstants;

namespace Pagelume.App.screens.shelf;

/// <summary>What the shelf shows beyond its cells and panels: the offline mark, the interface language, the language site.</summary>
public sealed partial class aboutPageManagerScript
{
    /// <summary>The small calm mark shown instead of a message while the shelf works offline.</summary>
    public SceneObject? offlineMark;

    /// <summary>The cover of the book being downloaded, on the loading panel.</summary>
    public Image? loadingCover;

    /// <summary>The message panel's button.</summary>
    public Button? messageButton;

    /// <summary>The short note that a book has just become ready.</summary>
    public SceneObject? readyNote;

    /// <summary>The one bar for the whole book on the loading panel.</summary>
    public Image? bookProgress;

    private string? retryBookId;
    private string? failedBookId;
    private int downloadPart;
    private int downloadParts;

    /// <summary>How far the whole book's download has come, 0 to 1, or null while none runs.</summary>
    public float? BookProgress =>
        downloadParts > 0 && loadingPanelObj is { ActiveSelf: true }
            ? Math.Clamp((downloadPart - 1 + (Service?.contentLoadingProgress?.FillAmount ?? 0)) / downloadParts, 0, 1)
            : null;

    /// <summary>Shows or hides the offline mark.</summary>
    public void ShowOfflineMark(bool offline) => offlineMark?.SetActive(offline);

    /// <summary>Opens the language web site, or says where it is when no browser can open it.</summary>
    public void languageLogoBarClick()
    {
        if (!Services.Browser.Open(LANGUAGE_SITE_URL))
        {
            ShowMessage(UiText.Format("shelf.noBrowser", ("address", LANGUAGE_SITE_URL)));
        }
    }

    /// <summary>Moves to the next interface language, keeps the choice and redraws the shelf in it.</summary>
    public void NextUiLanguage()
    {
        var languages = UiText.Languages;
        if (languages.Count < 2)
        {
            return;
        }

        var at = languages.ToList().FindIndex(l => l.Code == UiText.Language);
        var next = languages[(at + 1) % languages.Count];
        UiText.Use(next.Code);
        Services.Settings.SetString(UiText.SettingKey, next.Code);
        DebugLog.Write("Interface language: " + next.Code);
        Stage.LoadScreen(SCENE_ABOUT);
    }

    /// <summary>The message panel's button: "Try again" after a failed download, else it closes the panel.</summary>
    public void messageButtonClick()
    {
        var retry = retryBookId;
        closeMessagePanel();
        if (retry is not null)
        {
            var cell = Cells.FirstOrDefault(c => c.FindChild(ShelfCell.Option)?.GetComponent<ObjectID>()?.objID == retry);
            UpdateDatabaseThenDownload(retry, cell, false);
        }
    }

    /// <summary>The label of a cell being built for <paramref name="book"/>: "Try again" on a selected book whose last download failed.</summary>
    private string FailedLabelOr(books book, string label) =>
        book.id == failedBookId && book.isDownloadedAllData == "0" && SELECTED_BOOK.id == book.id ? pagelumeMessages.BUTTON_TRY_AGAIN : label;

    /// <summary>Hides the note that a book is ready.</summary>
    public void hideReadyNote() => readyNote?.SetActive(false);

    // Null for "Ok"; a book id for "Try again" on that book, which its own button then says too.
    private void SetMessageButton(string? bookToRetry)
    {
        retryBookId = bookToRetry;
        if (bookToRetry is not null)
        {
            failedBookId = bookToRetry;
            downloadParts = 0;
        }

        if (ShelfCell.LabelOf(messageButton?.SceneObject) is { } label)
        {
            label.Content = bookToRetry is null ? UiText.Get("button.ok") : pagelumeMessages.BUTTON_TRY_AGAIN;
        }
    }

    private void ShowReady(books book)
    {
        downloadParts = 0;
        failedBookId = null;
        if (loadingCover is not null)
        {
            loadingCover.Enabled = false;
        }

        if (readyNote is null)
        {
            return;
        }

        if (ShelfCell.LabelOf(readyNote) is { } text)
        {
            text.Content = UiText.Format("download.ready", ("book", book.name ?? ""));
        }

        readyNote.SetActive(true);
        Invoke(nameof(hideReadyNote), 3);
    }

    // The cover of the book being fetched, beside the words on the loading panel.
    private void ShowLoadingCover(books book)
    {
        if (loadingCover is null)
        {
            return;
        }

        var path = CoverPathOf(book);
        Picture? picture = null;
        try
        {
            // The cells' covers, decoded on a worker at display size: a unit step decodes nothing.
            covers ??= new ShelfCovers(this);
            var cover = loadingCover;
            picture = !File.Exists(path) ? null
                : path == ContentFiles.ContentRoot + "/CoverPhoto/CoverImage" && coverPicTexture is not null ? coverPicTexture
                : covers.Get(path, p => cover.Picture = p, out _);
        }
        catch (IOException e)
        {
            DebugLog.Write("Cover unreadable: " + path + ": " + e.Message);
        }

        loadingCover.Picture = picture ?? coverPicTexture;
        loadingCover.Enabled = loadingCover.Picture is not null;
        loadingText?.RectTransform?.Stretch(loadingCover.Picture is null ? 40 : 200, 56, 36, 100);
        OneLineIfItFits(loadingText);
    }

    // A download line reads best whole: a little smaller when that keeps it on one line, else wrapped.
    private static void OneLineIfItFits(Text? text)
    {
        if (text?.RectTransform is not { } rt)
        {
            return;
        }

        const float Largest = 36;
        const float Smallest = 28;
        text.FontSize = Largest;
        var room = rt.Rect.Width;
        while (room > 0 && text.FontSize > Smallest && text.PreferredWidth > room)
        {
            text.FontSize -= 1;
        }

        if (text.PreferredWidth > room)
        {
            text.FontSize = Largest;
        }
    }
}
