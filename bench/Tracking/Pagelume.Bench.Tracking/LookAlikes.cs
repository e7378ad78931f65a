using OpenCvSharp;
using Pagelume.Tracking.Cameras;

namespace Pagelume.Bench.Tracking;

/// <summary>
/// Pages of one "book" layout: every page keeps the first page's outer frame and title band (what
/// pages of one book share) and has its own pictures and text inside.
/// </summary>
internal static class LookAlikes
{
    /// <summary>The area of a procedural page that holds its pictures and text lines.</summary>
    public static Rect Content(int width, int height)
    {
        int margin = width / 14;
        int top = margin + (int)(70 * (width / 600.0));
        return new Rect(margin, top, width - (2 * margin), height - top - margin);
    }

    /// <summary>Page <paramref name="contentSeed"/>'s inside in page <paramref name="frameSeed"/>'s frame.</summary>
    public static Mat Page(int frameSeed, int contentSeed, out Rect[] pictures)
    {
        using var frame = Scenes.Page(frameSeed, out _);
        var page = Scenes.Page(contentSeed, out pictures);
        var inside = Content(page.Width, page.Height);
        using var keep = new Mat(page, inside);
        using var kept = keep.Clone();
        frame.CopyTo(page);
        using var into = new Mat(page, inside);
        kept.CopyTo(into);
        return page;
    }
}
