using OpenCvSharp;
using Pagelume.App.content;
using Pagelume.Engine.Platform;
using Pagelume.Tracking.Datasets;

namespace Pagelume.App.screens.camera;

/// <summary>
/// The printed pages of a book as the virtual page camera shows them: each unit's page image from
/// its book dataset, with the boxes of its word pictures from the unit dataset.
/// </summary>
public sealed class BookPages : IDisposable
{
    private readonly List<Page> pages = [];

    /// <summary>One page: its image (BGR) and its word pictures' boxes in the image's pixels.</summary>
    public sealed record Page(string UnitId, Mat Image, IReadOnlyList<Rect2d> WordBoxes, IReadOnlyList<string> WordTargets);

    /// <summary>The pages found, in unit order.</summary>
    public IReadOnlyList<Page> Pages => pages;

    /// <summary>Reads the pages of <paramref name="book"/>'s <paramref name="units"/> from the content root; a unit whose files are missing has no page.</summary>
    public static BookPages Load(books book, IReadOnlyList<units> units)
    {
        var result = new BookPages();
        for (var i = 1; i <= units.Count; i++)
        {
            try
            {
                result.AddUnit(book, units[i - 1], i);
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

    private void AddUnit(books book, units unit, int position)
    {
        if (string.IsNullOrEmpty(book.recog)
            || LoadDataset(fileNameExtractor.GetFileName(book.recog + "_" + position)) is not { Pages.Count: > 0 } bookSet)
        {
            return;
        }

        var page = bookSet.Pages[0];
        var image = new Mat();
        Cv2.CvtColor(page.WorkImage, image, ColorConversionCodes.GRAY2BGR);

        var boxes = new List<Rect2d>();
        var names = new List<string>();
        if (!string.IsNullOrEmpty(unit.recog) && LoadDataset(fileNameExtractor.GetFileName(unit.recog)) is { } unitSet)
        {
            foreach (var t in unitSet.Targets)
            {
                // Word boxes are in the original page's pixels; the shown image is the working one.
                if (t.Kind == TargetKind.Region && t.Page.ContentHash == page.ContentHash)
                {
                    var s = page.WorkScale;
                    boxes.Add(new Rect2d(t.BoxX * s, t.BoxY * s, t.BoxWidth * s, t.BoxHeight * s));
                    names.Add(t.Name);
                }
            }
        }

        pages.Add(new Page(unit.id ?? "", image, boxes, names));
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
