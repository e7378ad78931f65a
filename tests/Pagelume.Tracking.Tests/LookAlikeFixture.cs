/*
 * Builds page images that differ only inside a common frame, and loads a dataset of the first two
 * through a real write and read in a temporary folder. The constructor does all the work, so tests
 * find Pages and Dataset ready; Dispose frees the images and removes the folder.
 */
using OpenCvSharp;
using Pagelume.Tracking.Cameras;
using Pagelume.Tracking.Datasets;

namespace Pagelume.Tracking.Tests;

/// <summary>
/// Three pages of one book's layout: the first page's paper, title band and margins around each
/// page's own pictures and text. Pages 1 and 2 are in a dataset, page 3 is not.
/// </summary>
public sealed class LookAlikeFixture : IDisposable
{
    public const int PageWidth = 480;
    public const int PageHeight = 640;

    public LookAlikeFixture()
    {
        Dir = Path.Combine(Path.GetTempPath(), "pagelume-lookalike-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        using var layout = ProceduralPages.Create(900, PageWidth, PageHeight, out _);
        int margin = PageWidth / 14;
        // For the 480 by 640 page, margin is 34 and top is 34 + 56 = 90, so the replaced area is
        // 412 by 516 pixels.
        int top = margin + (int)(70 * (PageWidth / 600.0));
        var inside = new Rect(margin, top, PageWidth - (2 * margin), PageHeight - top - margin);
        Pages = new Mat[3];
        for (int i = 0; i < 3; i++)
        {
            using var own = ProceduralPages.Create(901 + i, PageWidth, PageHeight, out _);
            Pages[i] = layout.Clone();
            using var from = new Mat(own, inside);
            // A Mat over a rectangle shares its parent's pixels, so the copy lands in Pages[i].
            using var to = new Mat(Pages[i], inside);
            from.CopyTo(to);
        }
        var w = new DatasetWriter();
        w.AddImageTarget("Look_Page_1", Pages[0]);
        w.AddImageTarget("Look_Page_2", Pages[1]);
        w.Write(Dir, "Look");
        Assert.True(DatasetReader.TryLoad(Path.Combine(Dir, "Look.xml"), out var c, out string error), error);
        Dataset = c!;
    }

    public string Dir { get; }

    public Mat[] Pages { get; }

    public DatasetContent Dataset { get; }

    public void Dispose()
    {
        foreach (var p in Pages)
        {
            p.Dispose();
        }
        // A folder that cannot be deleted must not fail the tests.
        try
        {
            Directory.Delete(Dir, true);
        }
        catch (IOException)
        {
        }
    }
}
