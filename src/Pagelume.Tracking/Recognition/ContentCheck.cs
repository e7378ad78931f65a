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

    /// <summary>Mean correlation, and lead over the page's look-alikes, to accept a page compared smeared.</summary>
    public const double SmearedToAccept = 0.5;
    public const double SmearedMargin = 0.2;

    /// <summary>Compared cells for a page to be accepted.</summary>
    public const int MinToAccept = 6;

    /// <summary>Compared cells for a refusal, as a share of the page's own cells, and at least.</summary>
    public const double MinComparedShare = 0.2;
    public const int MinCompared = 8;

    /// <summary>Frames smeared less than this (energy along the smear over energy across it, against the page's own) count as sharp.</summary>
    private const double SharpAnisotropy = 0.7;

    /// <summary>Smear lengths (signature pixels) tried to match a blurred frame's.</summary>
    private static readonly int[] SmearLengths = { 3, 5, 7, 10, 14, 19 };

    public static ContentScore Score(Mat frameGray, ActivePage page, Homography workToFrame)
    {
        var sig = page.Page.Signature;
        int w = sig.Width, h = sig.Height;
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
        var compared = Compared(sig, own, raw, px, workToFrame, frameGray.Width, frameGray.Height);
        var plain = Score(sig, own, px, compared, sig.Vectors);
        if (plain.Verdict == ContentVerdict.Agrees || plain.Compared < MinToAccept)
        {
            return plain;
        }
        // A hand moving the page smears it along one direction: the page's own content is then
        // compared with its reference smeared the same way, as far as the frame shows it.
        if (!SmearOf(sig, small, compared, out double angle, out int length))
        {
            return plain;
        }
        var matched = Score(sig, own, px, compared, Smeared(sig, angle, length, compared));
        if (matched.Verdict == ContentVerdict.Agrees)
        {
            // Smeared content tells pages apart less well: the page must also agree clearly better
            // than its look-alikes smeared the same way, and than chance.
            double rival = page.LookAlikes.Count == 0 ? 0 : page.LookAlikes.Max(o => Score(sig, own, px, compared, Smeared(o.Page.Signature, angle, length, compared)).Mean);
            if (matched.Mean < SmearedToAccept || matched.Mean < rival + SmearedMargin)
            {
                matched = matched with { Verdict = ContentVerdict.Unknown };
            }
        }
        return matched.Mean > plain.Mean || matched.Verdict == ContentVerdict.Agrees ? matched : plain;
    }

    /// <summary>Per cell: seen well enough to be compared (the page's own, inside the frame, not burnt out, with contrast).</summary>
    private static bool[] Compared(PageSignature sig, bool[] own, byte[] raw, byte[] px, Homography workToFrame, int fw, int fh)
    {
        int cell = PageSignature.Cell;
        var cellToFrame = workToFrame * Homography.Scale(1 / sig.ScaleFromWork, 1 / sig.ScaleFromWork);
        var ok = new bool[sig.Count];
        Span<float> v = stackalloc float[cell * cell];
        for (int r = 0; r < sig.Rows; r++)
        {
            for (int c = 0; c < sig.Cols; c++)
            {
                int i = (r * sig.Cols) + c;
                ok[i] = own[i] && InFrame(cellToFrame, c * cell, r * cell, cell, fw, fh) && Burnt(raw, sig.Width, c * cell, r * cell) <= MaxBurnt &&
                    PageSignature.CellVector(px, sig.Width, c * cell, r * cell, v) >= MinFrameSpread;
            }
        }
        return ok;
    }

    private static ContentScore Score(PageSignature sig, bool[] own, byte[] px, bool[] compare, float[] reference)
    {
        int cell = PageSignature.Cell;
        Span<float> v = stackalloc float[cell * cell];
        int ownCount = 0, compared = 0, agreeing = 0;
        double sum = 0;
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
                if (!compare[i])
                {
                    continue;
                }
                PageSignature.CellVector(px, sig.Width, c * cell, r * cell, v);
                var rv = reference.AsSpan(i * cell * cell, cell * cell);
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

    /// <summary>
    /// How the frame is smeared, false when it is not:
    /// the direction is where the frame lost most gradient energy against the reference, the length
    /// the one whose smear of the reference loses as much.
    /// </summary>
    private static bool SmearOf(PageSignature sig, Mat seen, bool[] compared, out double angle, out int length)
    {
        angle = 0;
        length = 0;
        using var mask = CellMask(sig, compared);
        var ef = Energy(seen, mask);
        var er = Energy(sig.Small, mask);
        int n = PageSignature.Directions;
        var ratio = new double[n];
        for (int k = 0; k < n; k++)
        {
            ratio[k] = ef[k] / Math.Max(1e-6, er[k]);
        }
        int along = 0;
        for (int k = 1; k < n; k++)
        {
            if (ratio[k] < ratio[along])
            {
                along = k;
            }
        }
        int across = (along + (n / 2)) % n;
        double anisotropy = ratio[along] / Math.Max(1e-9, ratio[across]);
        if (anisotropy > SharpAnisotropy)
        {
            return false;
        }
        angle = along * Math.PI / n;
        double bestGap = double.MaxValue;
        foreach (int len in SmearLengths)
        {
            using var smear = Smear(sig.Small, angle, len);
            var es = Energy(smear, mask);
            double a = (es[along] / er[along]) / Math.Max(1e-9, es[across] / er[across]);
            double gap = Math.Abs(Math.Log(Math.Max(1e-6, a) / Math.Max(1e-6, anisotropy)));
            if (gap < bestGap)
            {
                length = len;
                bestGap = gap;
            }
        }
        return true;
    }

    /// <summary>A page's cell vectors (where <paramref name="compared"/>) of its signature smeared along a line.</summary>
    private static float[] Smeared(PageSignature sig, double angle, int length, bool[] compared)
    {
        using var chosen = Smear(sig.Small, angle, length);
        using var soft = new Mat();
        Cv2.GaussianBlur(chosen, soft, new Size(0, 0), PageSignature.Soften);
        soft.GetArray(out byte[] px);
        int cell = PageSignature.Cell;
        var vectors = new float[sig.Count * cell * cell];
        for (int r = 0; r < sig.Rows; r++)
        {
            for (int c = 0; c < sig.Cols; c++)
            {
                int i = (r * sig.Cols) + c;
                if (compared[i])
                {
                    PageSignature.CellVector(px, sig.Width, c * cell, r * cell, vectors.AsSpan(i * cell * cell, cell * cell));
                }
            }
        }
        return vectors;
    }

    private static Mat CellMask(PageSignature sig, bool[] cells)
    {
        var mask = new Mat(sig.Height, sig.Width, MatType.CV_32FC1, Scalar.All(0));
        int cell = PageSignature.Cell;
        for (int i = 0; i < cells.Length; i++)
        {
            if (cells[i])
            {
                // Less a pixel each side: Sobel at a cell's edge sees its neighbour.
                mask[new Rect(((i % sig.Cols) * cell) + 1, ((i / sig.Cols) * cell) + 1, cell - 2, cell - 2)].SetTo(Scalar.All(1));
            }
        }
        return mask;
    }

    private static double[] Energy(Mat gray, Mat mask)
    {
        using var gx = new Mat();
        using var gy = new Mat();
        Cv2.Sobel(gray, gx, MatType.CV_32F, 1, 0);
        Cv2.Sobel(gray, gy, MatType.CV_32F, 0, 1);
        Cv2.Multiply(gx, mask, gx);
        Cv2.Multiply(gy, mask, gy);
        double jxx = gx.Dot(gx), jyy = gy.Dot(gy), jxy = gx.Dot(gy);
        int n = PageSignature.Directions;
        var e = new double[n];
        for (int k = 0; k < n; k++)
        {
            double a = k * Math.PI / n, c = Math.Cos(a), s = Math.Sin(a);
            e[k] = (jxx * c * c) + (2 * jxy * c * s) + (jyy * s * s);
        }
        return e;
    }

    /// <summary>The image averaged along a line of <paramref name="length"/> pixels at <paramref name="angle"/>.</summary>
    private static Mat Smear(Mat gray, double angle, int length)
    {
        int size = length | 1;
        using var k = new Mat(size, size, MatType.CV_32FC1, Scalar.All(0));
        double c = (size - 1) / 2.0, dx = Math.Cos(angle) * (length - 1) / 2.0, dy = Math.Sin(angle) * (length - 1) / 2.0;
        Cv2.Line(k, new Point((int)Math.Round(c - dx), (int)Math.Round(c - dy)), new Point((int)Math.Round(c + dx), (int)Math.Round(c + dy)), Scalar.All(1), 1, LineTypes.AntiAlias);
        k.ConvertTo(k, MatType.CV_32FC1, 1 / Math.Max(1e-6, Cv2.Sum(k).Val0));
        var dst = new Mat();
        Cv2.Filter2D(gray, dst, -1, k, null, 0, BorderTypes.Replicate);
        return dst;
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
