using OpenCvSharp;
using Pagelume.App.content;
using Pagelume.Engine.Platform;
using Pagelume.Tracking.Datasets;

namespace Pagelume.App.screens.camera;

/// <summary>
/// The printed pages of a book as the virtual page camera shows them: each unit's page from the
/// book's printable page files when they are at hand and show the same page as its dataset, else the
/// (grey) reference image its book dataset holds; with the boxes of its word pictures from the unit dataset.
/// </summary>
public sealed class BookPages : IDisposable
{
    // Mean grey difference (0-255) under which a page file counts as the dataset's page.
    private const double SamePageDifference = 6;

    private readonly List<Page> pages = [];

    /// <summary>One page: its image (BGR) and its word pictures' boxes in the image's pixels.</summary>
    public sealed record Page(string UnitId, Mat Image, IReadOnlyList<Rect2d> WordBoxes, IReadOnlyList<string> WordTargets);

    /// <summary>The pages found, in unit order.</summary>
    public IReadOnlyList<Page> Pages => pages;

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
            catch (Exception e) when (e is UriFormatException or ArgumentException or IOException or OpenCVException)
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
            p.Image.Dispose();
        }

        pages.Clear();
    }

    private void AddUnit(books book, units unit, int position, string? printFolder)
    {
        if (string.IsNullOrEmpty(book.recog)
            || LoadDataset(fileNameExtractor.GetFileName(book.recog + "_" + position)) is not { Pages.Count: > 0 } bookSet)
        {
            return;
        }

        var page = bookSet.Pages[0];
        var image = PrintedPage(printFolder, book.id, position, page);
        if (image is null)
        {
            image = new Mat();
            Cv2.CvtColor(page.WorkImage, image, ColorConversionCodes.GRAY2BGR);
        }

        var scale = image.Width / (double)page.Width;

        var boxes = new List<Rect2d>();
        var names = new List<string>();
        if (!string.IsNullOrEmpty(unit.recog) && LoadDataset(fileNameExtractor.GetFileName(unit.recog)) is { } unitSet)
        {
            foreach (var t in unitSet.Targets)
            {
                // Word boxes are in the original page's pixels; the shown image may be smaller.
                if (t.Kind == TargetKind.Region && t.Page.ContentHash == page.ContentHash)
                {
                    boxes.Add(new Rect2d(t.BoxX * scale, t.BoxY * scale, t.BoxWidth * scale, t.BoxHeight * scale));
                    names.Add(t.Name);
                }
            }
        }

        pages.Add(new Page(unit.id ?? "", image, boxes, names));
    }

    /// <summary>
    /// The colour page "book&lt;id&gt;-page&lt;position&gt;.png" from <paramref name="folder"/>, when it
    /// is the page the dataset was made from (another edition of the page is not).
    /// </summary>
    private static Mat? PrintedPage(string? folder, string? bookId, int position, DatasetPage reference)
    {
        if (folder is null || !ContentFiles.IsSafeSegment("book" + bookId))
        {
            return null;
        }

        var path = Path.Combine(folder, "book" + bookId + "-page" + position + ".png");
        if (!File.Exists(path))
        {
            return null;
        }

        var colour = Cv2.ImRead(path, ImreadModes.Color);
        if (colour.Empty() || Math.Abs((colour.Width / (double)colour.Height) - (reference.Width / (double)reference.Height)) > 0.01)
        {
            colour.Dispose();
            return null;
        }

        using var grey = new Mat();
        using var small = new Mat();
        Cv2.CvtColor(colour, grey, ColorConversionCodes.BGR2GRAY);
        Cv2.Resize(grey, small, reference.WorkImage.Size(), 0, 0, InterpolationFlags.Area);
        using var difference = new Mat();
        Cv2.Absdiff(small, reference.WorkImage, difference);
        if (Cv2.Mean(difference).Val0 > SamePageDifference)
        {
            DebugLog.Write("Virtual camera: " + Path.GetFileName(path) + " is another edition of the page, showing the reference image");
            colour.Dispose();
            return null;
        }

        return colour;
    }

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
