using Pagelume.App.content;
using Pagelume.Engine.Platform;
using Pagelume.Tracking.Cameras;
using Pagelume.Tracking.Datasets;

namespace Pagelume.App.screens.camera;

/// <summary>
/// The printed pages of a book as the virtual page camera shows them: each unit's page from its book
/// dataset (in colour from the book's printable page files when they are at hand), with the boxes of
/// its word pictures from the unit dataset.
/// </summary>
public sealed class BookPages : IDisposable
{
    private readonly List<BookPage> pages = [];

    /// <summary>The pages found, in unit order; each is named by its unit's id.</summary>
    public IReadOnlyList<BookPage> Pages => pages;

    /// <summary>
    /// Reads the pages of <paramref name="book"/>'s <paramref name="units"/> from the content root, in colour
    /// from <paramref name="printFolder"/> where it holds them; a unit whose files are missing has no page.
    /// </summary>
    public static BookPages Load(books book, IReadOnlyList<units> units, string? printFolder)
    {
        var result = new BookPages();
        for (var i = 1; i <= units.Count; i++)
        {
            try
            {
                result.AddUnit(book, units[i - 1], i, printFolder);
            }
            catch (Exception e) when (e is UriFormatException or ArgumentException or IOException)
            {
                DebugLog.Write("Virtual camera: no page for unit " + units[i - 1].id + ": " + e.Message);
            }
        }

        return result;
    }

    public void Dispose()
    {
        foreach (var p in pages)
        {
            p.Dispose();
        }

        pages.Clear();
    }

    private void AddUnit(books book, units unit, int position, string? printFolder)
    {
        if (string.IsNullOrEmpty(book.recog)
            || LoadDataset(fileNameExtractor.GetFileName(book.recog + "_" + position)) is not { } bookSet)
        {
            return;
        }

        var unitSet = string.IsNullOrEmpty(unit.recog) ? null : LoadDataset(fileNameExtractor.GetFileName(unit.recog));
        if (BookPage.From(unit.id ?? "", bookSet, unitSet, PrintedFile(printFolder, book.id, position)) is { } page)
        {
            pages.Add(page);
        }
    }

    // The colour page "book<id>-page<position>.png" of the print folder.
    private static string? PrintedFile(string? folder, string? bookId, int position) =>
        folder is null || !ContentFiles.IsSafeSegment("book" + bookId) ? null : Path.Combine(folder, "book" + bookId + "-page" + position + ".png");

    private static DatasetContent? LoadDataset(string name)
    {
        if (!ContentFiles.IsSafeSegment(name))
        {
            return null;
        }

        var path = ContentFiles.ContentRoot + "/" + name + ".xml";
        return DatasetReader.TryLoad(path, out var content, out _) ? content : null;
    }
}
