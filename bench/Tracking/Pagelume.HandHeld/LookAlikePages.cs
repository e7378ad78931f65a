/*
 * Makes a new page image from a sample page by repainting its word cells and, if asked, its
 * heading. Make walks the rectangles from Cells, clears each to its own median colour, scatters
 * faint shapes, then overlays a picture and writes its word in the ink colour sampled from the
 * template. The template is only read, and the caller owns the returned Mat. The draws come from
 * one seeded generator, so the same inputs give the same page.
 */
using OpenCvSharp;

namespace Pagelume.HandHeld;

/// <summary>
/// A new page in a sample page's layout: its border, paper, title bar, grid and page number kept,
/// each word cell refilled with another picture and word, and (optionally) a new heading line.
/// Pages of one book differ this much and no more, which is what makes them hard to tell apart.
/// </summary>
public static class LookAlikePages
{
    // The composer's page grid (tools/Pagelume.Authoring/Composing/PageLayout.cs), for 1240×1754 pages.
    private const int Width = 1240;
    private const int Margin = 80;
    private const int GridTop = 360;
    private const int GridBottom = 1620;
    private const int Gap = 30;

    /// <summary>
    /// Lays out count cells row by row, in the coordinates of a 1240×1754 page. The count must be
    /// at least 1, because the height is divided by the number of rows.
    /// </summary>
    public static IReadOnlyList<Rect> Cells(int count)
    {
        var columns = count <= 6 ? 2 : 3;
        var rows = (count + columns - 1) / columns;
        var cellWidth = (Width - (2 * Margin) - ((columns - 1) * Gap)) / columns;
        var cellHeight = (GridBottom - GridTop - ((rows - 1) * Gap)) / rows;
        var cells = new List<Rect>();
        for (var i = 0; i < count; i++)
        {
            var row = i / columns;
            // A short last row is centred. Five cells make two columns of 525 and three rows of
            // 400; the last row has one cell, moved right by 555 / 2 = 277 to start at 357, which
            // centres it on the page.
            var inRow = Math.Min(columns, count - (row * columns));
            var left = Margin + ((columns - inRow) * (cellWidth + Gap) / 2);
            cells.Add(new Rect(left + (i % columns * (cellWidth + Gap)), GridTop + (row * (cellHeight + Gap)), cellWidth, cellHeight));
        }
        return cells;
    }

    /// <param name="template">A sample page, 8-bit BGR, 1240×1754.</param>
    /// <param name="words">How many word cells the template has.</param>
    /// <param name="pictures">Pictures (files) and words to fill the cells with, from other books.</param>
    public static Mat Make(Mat template, int words, IReadOnlyList<(string Book, string File, string Word)> pictures, int seed, bool newHeading)
    {
        var rng = new Random(seed);
        var page = template.Clone();
        double sx = template.Width / 1240.0, sy = template.Height / 1754.0;
        var ink = Ink(template, new Rect((int)(400 * sx), (int)(150 * sy), (int)(440 * sx), (int)(80 * sy)));
        // OrderBy computes each random key once, so this is a true shuffle.
        var order = Enumerable.Range(0, pictures.Count).OrderBy(_ => rng.Next()).ToList();
        // Shared by all the cells, so no entry is taken twice until the list has been gone through
        // once.
        int used = 0;
        foreach (var c0 in Cells(words))
        {
            var cell = new Rect((int)(c0.X * sx), (int)(c0.Y * sy), (int)(c0.Width * sx), (int)(c0.Height * sy));
            // The 14-pixel inset leaves the cell's printed border untouched.
            var inner = new Rect(cell.X + 14, cell.Y + 14, cell.Width - 28, cell.Height - 28);
            using (var roi = new Mat(page, inner))
            {
                // The median is the panel's own colour as long as that covers more than half the
                // cell; a mean would be tinted by the old picture and word.
                var fill = Median(roi);
                roi.SetTo(fill);
                Confetti(roi, template, rng);
            }
            const int pad = 26, labelHeight = 110;
            // Space left above the label: a cell of 525×400 gives 473×238, into which a 512×512
            // picture is scaled by 0.465 to 238×238.
            var room = new Size(cell.Width - (2 * pad), cell.Height - (2 * pad) - labelHeight);
            Mat? picture = null;
            string word = "page";
            // Files that cannot be read load as an empty Mat and are passed over. The limit of two
            // rounds through the list counts for the whole page; once it is spent, a cell gets no
            // picture and the word "page".
            while (picture is null && used < order.Count * 2)
            {
                var (_, file, w) = pictures[order[used++ % order.Count]];
                // Unchanged keeps an alpha channel, which Overlay needs for blending.
                var m = Cv2.ImRead(file, ImreadModes.Unchanged);
                if (!m.Empty())
                {
                    picture = m;
                    word = w;
                }
            }
            if (picture is not null)
            {
                double s = Math.Min(room.Width / (double)picture.Width, room.Height / (double)picture.Height);
                var size = new Size(Math.Max(1, (int)(picture.Width * s)), Math.Max(1, (int)(picture.Height * s)));
                using var fitted = new Mat();
                Cv2.Resize(picture, fitted, size, 0, 0, s < 1 ? InterpolationFlags.Area : InterpolationFlags.Cubic);
                Overlay(page, fitted, new Point(cell.X + ((cell.Width - size.Width) / 2), cell.Y + pad + ((room.Height - size.Height) / 2)));
                picture.Dispose();
            }
            Label(page, word, cell.X + (cell.Width / 2), cell.Bottom - pad - (labelHeight / 2), cell.Width - (2 * pad), 1.9, 7, ink);
        }
        // Drawn after the cells, so for a given seed the cells are the same with or without a new
        // heading. The words are picked from pictures, which must not be empty here.
        if (newHeading)
        {
            // The heading line inside the title bar: cleared to the bar's colour and written anew.
            var line = new Rect((int)(120 * sx), (int)(138 * sy), (int)(1000 * sx), (int)(104 * sy));
            using (var roi = new Mat(page, line))
            {
                roi.SetTo(Median(roi));
            }
            string heading = $"{1 + rng.Next(9)}. " + string.Join(" ", Enumerable.Range(0, 2).Select(_ => pictures[rng.Next(pictures.Count)].Word));
            Label(page, heading, (int)(620 * sx), (int)(190 * sy), (int)(960 * sx), 2.6, 8, ink);
        }
        return page;
    }

    /// <summary>
    /// Takes the median of each channel separately from a 256-bin histogram: the first level at
    /// which the running count reaches half the pixels. With 40 of 100 pixels below 250 and 60 at
    /// 250, the count passes 50 at 250.
    /// </summary>
    private static Scalar Median(Mat roi)
    {
        var v = new double[3];
        for (int c = 0; c < 3; c++)
        {
            using var ch = roi.ExtractChannel(c);
            using var hist = new Mat();
            Cv2.CalcHist(new[] { ch }, new[] { 0 }, null, hist, 1, new[] { 256 }, new[] { new Rangef(0, 256) });
            double half = ch.Total() / 2.0, sum = 0;
            for (int i = 0; i < 256; i++)
            {
                sum += hist.Get<float>(i);
                if (sum >= half)
                {
                    v[c] = i;
                    break;
                }
            }
        }
        return new Scalar(v[0], v[1], v[2]);
    }

    /// <summary>The colour of the darkest strokes in a region of printed text.</summary>
    private static Scalar Ink(Mat page, Rect region)
    {
        using var roi = new Mat(page, region);
        using var gray = new Mat();
        Cv2.CvtColor(roi, gray, ColorConversionCodes.BGR2GRAY);
        Cv2.MinMaxLoc(gray, out double min, out _);
        using var mask = new Mat();
        // Keeps pixels within 30 grey levels of the darkest, so paper and soft stroke edges do not
        // lighten the mean. The darkest pixel itself qualifies, so the mask is not empty.
        Cv2.Threshold(gray, mask, min + 30, 255, ThresholdTypes.BinaryInv);
        return Cv2.Mean(roi, mask);
    }

    /// <summary>Faint shapes in colours from the page's border, as the panels let the paper's confetti show through.</summary>
    private static void Confetti(Mat roi, Mat template, Random rng)
    {
        // Shapes are drawn at full strength on a copy and blended in once at the end, so
        // overlapping shapes do not add up to a stronger tint.
        using var layer = roi.Clone();
        // One shape per 5000 pixels: a cell interior of 497×372 gets 36.
        int n = (roi.Width * roi.Height) / 5000;
        for (int i = 0; i < n; i++)
        {
            // Sampled from rows 4 to 19 of the template, along its top edge.
            var colour = template.At<Vec3b>(4 + rng.Next(16), rng.Next(template.Width));
            var c = new Scalar(colour.Item0, colour.Item1, colour.Item2);
            var p = new Point(rng.Next(roi.Width), rng.Next(roi.Height));
            int r = 4 + rng.Next(10);
            switch (rng.Next(3))
            {
                case 0:
                    Cv2.Circle(layer, p, r, c, rng.Next(2) == 0 ? -1 : 2, LineTypes.AntiAlias);
                    break;
                case 1:
                    Cv2.FillConvexPoly(layer, new[] { p, new Point(p.X + r, p.Y + r), new Point(p.X - r, p.Y + r) }, c, LineTypes.AntiAlias);
                    break;
                default:
                    Cv2.Line(layer, p, new Point(p.X + rng.Next(-2 * r, 2 * r), p.Y + rng.Next(-r, r)), c, 3, LineTypes.AntiAlias);
                    break;
            }
        }
        Cv2.AddWeighted(layer, 0.14, roi, 0.86, 0, roi);
    }

    private static void Label(Mat page, string text, int centreX, int centreY, int maxWidth, double scale, int thickness, Scalar ink)
    {
        var font = HersheyFonts.HersheyDuplex;
        var size = Cv2.GetTextSize(text, font, scale, thickness, out _);
        // Text too wide is scaled down: 600 pixels into 473 multiplies the scale by 0.79. It is
        // measured again because the stroke thickness does not shrink with it.
        if (size.Width > maxWidth)
        {
            scale *= maxWidth / (double)size.Width;
            size = Cv2.GetTextSize(text, font, scale, thickness, out _);
        }
        // PutText takes the left end of the baseline, hence half the width to the left and half
        // the height down.
        Cv2.PutText(page, text, new Point(centreX - (size.Width / 2), centreY + (size.Height / 2)), font, scale, ink, thickness, LineTypes.AntiAlias);
    }

    /// <summary>A BGRA (or BGR) picture blended onto a BGR page by its alpha.</summary>
    private static void Overlay(Mat target, Mat picture, Point at)
    {
        // Clipped to the page, since a Mat view outside its parent throws; the same offset is then
        // applied to the picture so that the visible part stays aligned.
        var area = new Rect(at.X, at.Y, picture.Width, picture.Height) & new Rect(0, 0, target.Width, target.Height);
        if (area.Width <= 0 || area.Height <= 0)
        {
            return;
        }
        using var src = new Mat(picture, new Rect(area.X - at.X, area.Y - at.Y, area.Width, area.Height));
        using var region = new Mat(target, area);
        if (src.Channels() != 4)
        {
            src.CopyTo(region);
            return;
        }
        using var colour = new Mat();
        Cv2.CvtColor(src, colour, ColorConversionCodes.BGRA2BGR);
        using var alpha1 = src.ExtractChannel(3);
        using var alpha = new Mat();
        // Alpha is repeated over three channels so that it can multiply the colours element by
        // element.
        Cv2.CvtColor(alpha1, alpha, ColorConversionCodes.GRAY2BGR);
        using var a = new Mat();
        alpha.ConvertTo(a, MatType.CV_32FC3, 1 / 255.0);
        using var fc = new Mat();
        colour.ConvertTo(fc, MatType.CV_32FC3);
        using var fr = new Mat();
        region.ConvertTo(fr, MatType.CV_32FC3);
        using var inv = new Mat();
        Cv2.Subtract(Scalar.All(1), a, inv);
        using var front = fc.Mul(a).ToMat();
        using var back = fr.Mul(inv).ToMat();
        using var sum = new Mat();
        // Picture × a + page × (1 − a): with alpha 51, a is 0.2, and a picture value of 200 over a
        // page value of 100 gives 120.
        Cv2.Add(front, back, sum);
        // The region already has this size and type, so the result is written into the page's own
        // pixels and not into a new buffer.
        sum.ConvertTo(region, MatType.CV_8UC3);
    }
}
