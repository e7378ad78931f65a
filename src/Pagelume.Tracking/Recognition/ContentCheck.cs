using OpenCvSharp;
using Pagelume.Tracking.Geometry;

namespace Pagelume.Tracking.Recognition;

/// <summary>
/// Tells a page from its look-alikes: the frame is seen through the page's homography, cut into the
/// page's signature cells, and each of the page's own cells (textured, not shared with another page
/// of its book) is compared by a normalised correlation. A cell is compared only when the frame shows
/// it well: inside the frame, not burnt out by glare, with some contrast left (a hand, a blur or a dark
/// frame leaves none). Gain, exposure steps and smooth light falloff change no cell's correlation;
/// other content of the same layout agrees in few cells.
/// </summary>
internal static class ContentCheck
{
    /// <summary>A cell agrees at this correlation; a right page's cells score 0.8-0.99, another content's mostly below 0.3.</summary>
    public const float CellAgrees = 0.5f;

    /// <summary>Frame cells with less spread show nothing to compare (flat paper, a hand, heavy blur).</summary>
    public const float MinFrameSpread = 3f;

    /// <summary>Share of a cell's pixels at the top of the range beyond which glare has burnt it out.</summary>
    public const double MaxBurnt = 0.12;

    /// <summary>
    /// Mean cell correlation at which the page is accepted, and under which it is refused. On rendered
    /// hand-held frames a right page scores 0.97 clean, 0.6 and up under glare, 0.35 and up under strong
    /// motion blur; another page of the same layout at most 0.3, an unrelated page about 0.2.
    /// </summary>
    public const double MeanToAccept = 0.45;
    public const double MeanToRefuse = 0.33;

    /// <summary>Compared cells for a page to be accepted.</summary>
    public const int MinToAccept = 6;

    /// <summary>Compared cells for a refusal, as a share of the page's own cells, and at least.</summary>
    public const double MinComparedShare = 0.2;
    public const int MinCompared = 8;

    public static ContentScore Score(Mat frameGray, ActivePage page, Homography workToFrame)
    {
        var sig = page.Page.Signature;
        int w = sig.Width, h = sig.Height, cell = PageSignature.Cell;
        // Seen at twice the signature's size, then halved: fine print aliases less.
        var toFrame = workToFrame * Homography.Scale(1 / (2 * sig.ScaleFromWork), 1 / (2 * sig.ScaleFromWork));
        using var big = new Mat();
        using (var hm = toFrame.ToMat())
        {
            Cv2.WarpPerspective(frameGray, big, hm, new Size(2 * w, 2 * h), InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap, BorderTypes.Constant, Scalar.All(0));
        }
        using var small = new Mat();
        Cv2.Resize(big, small, new Size(w, h), 0, 0, InterpolationFlags.Area);
        small.GetArray(out byte[] raw);
        using var soft = new Mat();
        Cv2.GaussianBlur(small, soft, new Size(0, 0), PageSignature.Soften);
        soft.GetArray(out byte[] px);

        var own = page.OwnCells ?? sig.Inner;
        Span<float> v = stackalloc float[cell * cell];
        int ownCount = 0, compared = 0, agreeing = 0;
        double sum = 0;
        var cellToFrame = workToFrame * Homography.Scale(1 / sig.ScaleFromWork, 1 / sig.ScaleFromWork);
        int fw = frameGray.Width, fh = frameGray.Height;
        for (int r = 0; r < sig.Rows; r++)
        {
            for (int c = 0; c < sig.Cols; c++)
            {
                int i = (r * sig.Cols) + c;
                if (!own[i])
                {
                    continue;
                }
                ownCount++;
                if (!InFrame(cellToFrame, c * cell, r * cell, cell, fw, fh) || Burnt(raw, w, c * cell, r * cell) > MaxBurnt)
                {
                    continue;
                }
                float spread = PageSignature.CellVector(px, w, c * cell, r * cell, v);
                if (spread < MinFrameSpread)
                {
                    continue;
                }
                var rv = sig.Vectors.AsSpan(i * cell * cell, cell * cell);
                float d = 0;
                for (int k = 0; k < v.Length; k++)
                {
                    d += v[k] * rv[k];
                }
                compared++;
                sum += d;
                if (d >= CellAgrees)
                {
                    agreeing++;
                }
            }
        }
        double share = compared == 0 ? 0 : agreeing / (double)compared;
        double mean = compared == 0 ? 0 : sum / compared;
        var verdict = ContentVerdict.Unknown;
        if (compared >= MinToAccept && mean >= MeanToAccept)
        {
            verdict = ContentVerdict.Agrees;
        }
        else if (compared >= Math.Max(MinCompared, MinComparedShare * ownCount) && mean < MeanToRefuse)
        {
            verdict = ContentVerdict.Disagrees;
        }
        return new ContentScore(verdict, compared, ownCount, share, mean);
    }

    private static bool InFrame(Homography h, double x, double y, double size, int fw, int fh)
    {
        for (int k = 0; k < 4; k++)
        {
            var p = h.Map(x + ((k & 1) * size), y + ((k >> 1) * size), out double z);
            if (!(z > 0) || p.X < 0 || p.Y < 0 || p.X >= fw || p.Y >= fh)
            {
                return false;
            }
        }
        return true;
    }

    private static double Burnt(byte[] px, int stride, int x0, int y0)
    {
        int n = 0, cell = PageSignature.Cell;
        for (int y = 0; y < cell; y++)
        {
            int row = ((y0 + y) * stride) + x0;
            for (int x = 0; x < cell; x++)
            {
                if (px[row + x] >= 245)
                {
                    n++;
                }
            }
        }
        return n / (double)(cell * cell);
    }
}
