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

    /// <summary>
    /// Frame cells with less spread than this, or than this share of the page's own there (at the
    /// frame's gain), show nothing to compare: flat paper, a hand, heavy blur.
    /// </summary>
    public const float MinFrameSpread = 1.5f;
    public const float RelativeSpread = 0.3f;

    /// <summary>Share of a cell's pixels at the top of the range beyond which glare has burnt it out.</summary>
    public const double MaxBurnt = 0.12;

    /// <summary>
    /// Mean cell correlation at which the page is accepted, and under which it is refused. On rendered
    /// frames a right page scores about 0.95 clean and mostly 0.5 and up under glare; another page of
    /// the same layout at most 0.3, an unrelated page about 0.2, and the closest pair of sample-book
    /// pages (one standing in for the other) up to 0.48.
    /// </summary>
    public const double MeanToAccept = 0.55;

    /// <summary>A followed page agreeing less than this, though seen well, is in doubt.</summary>
    public const double MeanToKeep = 0.45;
    public const double MeanToRefuse = 0.33;

    /// <summary>Cells this much alike in a page and a look-alike are not compared against it: they tell neither from the other.</summary>
    public const double MaxShared = 0.9;

    /// <summary>A cell contradicts the page when, with a look-alike's share taken out, it correlates under this.</summary>
    public const double Contradicts = 0.0;

    /// <summary>Share of contradicting cells a page may show to be accepted, and at which it is refused.</summary>
    public const double MaxContradicting = 0.15;
    public const double RefuseContradicting = 0.3;

    /// <summary>Look-alikes (the most alike) a page is told apart from in a frame.</summary>
    public const int MaxRivals = 64;

    /// <summary>Look-alikes (the most alike) a smeared frame is told apart from.</summary>
    private const int SmearedRivals = 4;

    /// <summary>Mean correlation to accept a page compared smeared.</summary>
    public const double SmearedToAccept = 0.5;

    /// <summary>Compared cells that, agreeing only middling, put a followed page in doubt.</summary>
    public const int MinToDoubt = 4;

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
        // With look-alikes known, the page's content beyond their common layout; without, the inner page.
        var own = page.LookAlikes.Count > 0 ? sig.Usable : sig.Inner;
        var compared = Compared(sig, own, raw, px, workToFrame, frameGray.Width, frameGray.Height);
        var plain = Score(page, own, px, compared, sig.Vectors, page.LookAlikes.Take(MaxRivals).Select(o => o.Page.Signature.Vectors).ToList(), MeanToAccept, page.Shared);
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
        // Smeared content tells pages apart less well: a higher bar.
        var reference = Smeared(sig, sig.Small, angle, length, compared);
        var rivals = page.LookAlikes.Take(SmearedRivals).Select(o => Smeared(sig, o.Page.Signature.Small, angle, length, compared)).ToList();
        var matched = Score(page, own, px, compared, reference, rivals, SmearedToAccept, null);
        return matched.Mean > plain.Mean || matched.Verdict == ContentVerdict.Agrees ? matched : plain;
    }

    /// <summary>Per cell: seen well enough to be compared (the page's own, inside the frame, not burnt out, with contrast).</summary>
    private static bool[] Compared(PageSignature sig, bool[] own, byte[] raw, byte[] px, Homography workToFrame, int fw, int fh)
    {
        int cell = PageSignature.Cell;
        var cellToFrame = workToFrame * Homography.Scale(1 / sig.ScaleFromWork, 1 / sig.ScaleFromWork);
        var ok = new bool[sig.Count];
        var spread = new float[sig.Count];
        Span<float> v = stackalloc float[cell * cell];
        var ratios = new List<double>(sig.Count);
        sig.Small.GetArray(out byte[] reference);
        for (int r = 0; r < sig.Rows; r++)
        {
            for (int c = 0; c < sig.Cols; c++)
            {
                int i = (r * sig.Cols) + c;
                ok[i] = own[i] && InFrame(cellToFrame, c * cell, r * cell, cell, fw, fh) && Burnt(raw, sig.Width, c * cell, r * cell) <= MaxBurnt;
                if (!ok[i])
                {
                    continue;
                }
                spread[i] = PageSignature.CellVector(px, sig.Width, c * cell, r * cell, v);
                double rs = Sum(reference, sig.Width, c * cell, r * cell);
                if (rs > 0)
                {
                    ratios.Add(Sum(raw, sig.Width, c * cell, r * cell) / rs);
                }
            }
        }
        // A dark frame (the lamp dimmed, exposure not caught up) has less contrast everywhere: a
        // cell shows nothing when its contrast is far below the page's there, at the frame's gain
        // (the median cell's, which a glare patch does not move).
        ratios.Sort();
        double gain = ratios.Count == 0 ? 1 : ratios[ratios.Count / 2];
        for (int i = 0; i < ok.Length; i++)
        {
            ok[i] &= spread[i] >= Math.Max(MinFrameSpread, RelativeSpread * gain * sig.Spread[i]);
        }
        return ok;
    }

    private static double Sum(byte[] px, int stride, int x0, int y0)
    {
        int cell = PageSignature.Cell;
        double s = 0;
        for (int y = 0; y < cell; y++)
        {
            int row = ((y0 + y) * stride) + x0;
            for (int x = 0; x < cell; x++)
            {
                s += px[row + x];
            }
        }
        return s;
    }

    /// <summary>
    /// The verdict from the compared cells' correlations. Against each look-alike, each cell's
    /// correlation is the partial one, with what the look-alike's cell explains of both the frame and
    /// the page taken out, and cells nearly all shared with it are not compared: a page copying a
    /// look-alike's layout, registered or not, then agrees only where its own content does. The
    /// look-alike the frame is least told apart from decides.
    /// </summary>
    /// <param name="shared">Per look-alike and cell, the page's correlation with it there, when known beforehand.</param>
    private static ContentScore Score(ActivePage page, bool[] own, byte[] px, bool[] compare, float[] reference, List<float[]> rivals, double accept, List<float[]>? shared)
    {
        var sig = page.Page.Signature;
        int cell = PageSignature.Cell;
        Span<float> v = stackalloc float[cell * cell];
        int k = rivals.Count;
        var sums = new double[k + 1];
        int seenCells = 0, contradicting = 0;
        var counts = new int[k + 1];
        var owns = new int[k + 1];
        int agreeing = 0;
        for (int r = 0; r < sig.Rows; r++)
        {
            for (int c = 0; c < sig.Cols; c++)
            {
                int i = (r * sig.Cols) + c;
                if (!own[i])
                {
                    continue;
                }
                bool seen = compare[i];
                double rfa = 0;
                if (seen)
                {
                    PageSignature.CellVector(px, sig.Width, c * cell, r * cell, v);
                    rfa = Dot(v, reference, i);
                    agreeing += rfa >= CellAgrees ? 1 : 0;
                }
                // Slot k: the plain correlation, as when there is no look-alike.
                owns[k]++;
                if (seen)
                {
                    counts[k]++;
                    sums[k] += rfa;
                }
                double least = rfa;
                for (int j = 0; j < k; j++)
                {
                    double ral = shared is not null ? shared[j][i] : PageSignature.Dot(reference, rivals[j], i);
                    if (ral > MaxShared)
                    {
                        continue;
                    }
                    owns[j]++;
                    if (!seen)
                    {
                        continue;
                    }
                    double rfl = Dot(v, rivals[j], i);
                    double d = (rfa - (rfl * ral)) / Math.Sqrt(Math.Max(1e-4, (1 - (rfl * rfl)) * (1 - (ral * ral))));
                    counts[j]++;
                    sums[j] += Math.Clamp(d, -1, 1);
                    least = Math.Min(least, d);
                }
                if (seen)
                {
                    seenCells++;
                    contradicting += least < Contradicts ? 1 : 0;
                }
            }
        }
        // Content of its own elsewhere on the page: a page in the layout with a look-alike's title
        // or a picture of another page agrees in those cells and contradicts the page in the rest.
        double contra = seenCells == 0 ? 0 : contradicting / (double)seenCells;
        bool accepts = true, refuses = false;
        int worst = k;
        double worstMean = double.MaxValue;
        for (int j = 0; j <= k; j++)
        {
            double mean = counts[j] == 0 ? 0 : sums[j] / counts[j];
            accepts &= counts[j] >= MinToAccept && mean >= accept;
            refuses |= SeenEnough(counts[j], owns[j]) && mean < MeanToRefuse;
            if (mean < worstMean)
            {
                worstMean = mean;
                worst = j;
            }
        }
        accepts &= contra <= MaxContradicting;
        refuses |= SeenEnough(seenCells, owns[k]) && contra >= RefuseContradicting;
        var verdict = refuses ? ContentVerdict.Disagrees : accepts ? ContentVerdict.Agrees : ContentVerdict.Unknown;
        return new ContentScore(verdict, counts[worst], owns[worst], contra, worstMean);
    }

    private static double Dot(ReadOnlySpan<float> v, float[] vectors, int cell)
    {
        var rv = vectors.AsSpan(cell * v.Length, v.Length);
        float d = 0;
        for (int k = 0; k < v.Length; k++)
        {
            d += v[k] * rv[k];
        }
        return d;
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
    private static float[] Smeared(PageSignature sig, Mat image, double angle, int length, bool[] compared)
    {
        using var chosen = Smear(image, angle, length);
        return sig.CellVectorsOf(chosen, compared);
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

    /// <summary>Enough of the page's own cells were compared for a refusal.</summary>
    public static bool SeenEnough(ContentScore s) => SeenEnough(s.Compared, s.Own);

    private static bool SeenEnough(int compared, int own) => compared >= Math.Max(MinCompared, MinComparedShare * own);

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
