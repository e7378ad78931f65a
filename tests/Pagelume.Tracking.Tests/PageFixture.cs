/*
 * Draws the pages, saves each as a PNG and writes the datasets into a temporary folder with a
 * unique name. Tests then load datasets by name through Load or pass the paths from Xml and
 * PagePath to the code under test.
 */
using OpenCvSharp;
using Pagelume.Tracking.Cameras;
using Pagelume.Tracking.Datasets;

namespace Pagelume.Tracking.Tests;

/// <summary>Three procedural pages and datasets made from them once for all tests: a book dataset per page, and one word dataset of page A's pictures.</summary>
public sealed class PageFixture : IDisposable
{
    public const int PageWidth = 480;
    public const int PageHeight = 640;

    public PageFixture()
    {
        Dir = Path.Combine(Path.GetTempPath(), "pagelume-tracking-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        Pages = new Mat[3];
        Pictures = new Rect[3][];
        for (int i = 0; i < 3; i++)
        {
            Pages[i] = ProceduralPages.Create(500 + i, PageWidth, PageHeight, out Pictures[i]);
            Cv2.ImWrite(PagePath(i), Pages[i]);
            var w = new DatasetWriter();
            w.AddImageTarget($"Book_Page_{i + 1}", Pages[i]);
            w.Write(Dir, $"Book_{i + 1}");
        }
        var words = new DatasetWriter();
        // Word_j_1 is made from Pictures[0][j], and tests match names to picture regions by this
        // index, so the order must stay.
        for (int j = 0; j < Pictures[0].Length; j++)
        {
            words.AddRegionTarget($"Word_{j}_1", Pages[0], Pictures[0][j]);
        }
        words.Write(Dir, "Unit_1");
    }

    public string Dir { get; }

    public Mat[] Pages { get; }

    public Rect[][] Pictures { get; }

    public string PagePath(int i) => Path.Combine(Dir, $"page{i}.png");

    public string Xml(string name) => Path.Combine(Dir, name + ".xml");

    /// <summary>
    /// Reads the files anew on each call and fails the calling test with the reader's error if they
    /// cannot be loaded.
    /// </summary>
    public DatasetContent Load(string name)
    {
        Assert.True(DatasetReader.TryLoad(Xml(name), out var c, out string error), error);
        return c!;
    }

    public void Dispose()
    {
        foreach (var p in Pages)
        {
            p.Dispose();
        }
        // Leftover files in the temporary folder are tolerated, so a locked file does not turn
        // into a test failure.
        try
        {
            Directory.Delete(Dir, true);
        }
        catch (IOException)
        {
        }
    }
}
