using OpenCvSharp;
using Pagelume.Engine.Platform;
using Pagelume.Tracking.Datasets;

namespace Pagelume.Tracking.Cameras;

/// <summary>
/// A printed page as the virtual page camera films it: the page of a book dataset, in colour from
/// its printable page file when that file shows the same page, else the dataset's (grey) reference
/// image; with the boxes of the word pictures that a unit dataset places on it.
/// </summary>
public sealed class BookPage : IDisposable
{
    // Mean grey difference (0-255) under which a page file counts as the dataset's page.
    private const double SamePageDifference = 6;

    private readonly Mat image;
    private readonly Rect2d[] wordBoxes;

    private BookPage(string name, Mat image, Rect2d[] wordBoxes, IReadOnlyList<string> wordTargets)
    {
        Name = name;
        this.image = image;
        this.wordBoxes = wordBoxes;
        WordTargets = wordTargets;
    }

    /// <summary>What the caller calls the page (the app: its unit's id).</summary>
    public string Name { get; }

    /// <summary>Width of the page picture in pixels.</summary>
    public int Width => image.Width;

    /// <summary>Height of the page picture in pixels.</summary>
    public int Height => image.Height;

    /// <summary>The targets of the word pictures on the page, in the order of their boxes.</summary>
    public IReadOnlyList<string> WordTargets { get; }

    /// <summary>The word pictures' boxes in the page picture's pixels.</summary>
    internal IReadOnlyList<Rect2d> WordBoxes => wordBoxes;

    internal Mat Image => image;

    /// <summary>
    /// The first page of <paramref name="book"/>, with the word boxes of <paramref name="unit"/>'s region
    /// targets on that page; in colour from <paramref name="printedFile"/> when it exists and shows the same page.
    /// Null when the book dataset has no page. A page file that cannot be read is logged and left out.
    /// </summary>
    public static BookPage? From(string name, DatasetContent book, DatasetContent? unit, string? printedFile)
    {
        if (book.Pages.Count == 0)
        {
            return null;
        }

        var page = book.Pages[0];
        var picture = printedFile is null ? null : Printed(printedFile, page);
        if (picture is null)
        {
            picture = new Mat();
            Cv2.CvtColor(page.WorkImage, picture, ColorConversionCodes.GRAY2BGR);
        }

        // Word boxes are in the original page's pixels; the picture may be smaller.
        var scale = picture.Width / (double)page.Width;
        var boxes = new List<Rect2d>();
        var names = new List<string>();
        foreach (var t in unit?.Targets ?? [])
        {
            if (t.Kind == TargetKind.Region && t.Page.ContentHash == page.ContentHash)
            {
                boxes.Add(new Rect2d(t.BoxX * scale, t.BoxY * scale, t.BoxWidth * scale, t.BoxHeight * scale));
                names.Add(t.Name);
            }
        }

        return new BookPage(name, picture, [.. boxes], names);
    }

    public void Dispose() => image.Dispose();

    // The colour page file, when it is the page the dataset was made from (another edition of the page is not).
    private static Mat? Printed(string path, DatasetPage reference)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        Mat colour;
        try
        {
            colour = Cv2.ImRead(path, ImreadModes.Color);
        }
        catch (OpenCVException e)
        {
            DebugLog.Write("Virtual camera: " + Path.GetFileName(path) + " could not be read: " + e.Message);
            return null;
        }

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
}
