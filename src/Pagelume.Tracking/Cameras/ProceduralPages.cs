/*
 * Draws synthetic book pages and desk backgrounds with OpenCV, repeatably from a seed. Create lays
 * out a title, a grid of pictures and lines of text from top to bottom, passing one Random through
 * DrawPicture, Word and RandomInk, so the order of the draws is part of the result. The paper
 * texture and the desk noise come from OpenCV's own generator instead, which is reseeded before
 * each use. Both public methods return a new Mat that the caller must dispose.
 */
using OpenCvSharp;

namespace Pagelume.Tracking.Cameras;

/// <summary>
/// Printable-looking pages drawn from a seed: a paper tone, blocks of text lines, framed pictures of
/// shapes and a fine texture. Each seed gives a different page; the same seed the same page.
/// </summary>
public static class ProceduralPages
{
    /// <summary>
    /// Picked by random index, so changing the order or number of entries changes the pages that
    /// existing seeds give.
    /// </summary>
    private static readonly HersheyFonts[] Fonts = { HersheyFonts.HersheySimplex, HersheyFonts.HersheyDuplex, HersheyFonts.HersheyComplex, HersheyFonts.HersheyTriplex };
    private const string Letters = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ";

    /// <summary>A page and the boxes of its pictures (the word pictures of a picture book).</summary>
    public static Mat Create(int seed, int width, int height, out Rect[] pictures, int pictureCount = 6)
    {
        // Adding, removing or moving a single draw from this generator changes what is drawn after
        // it for the same seed.
        var rng = new Random(seed);
        var page = new Mat(height, width, MatType.CV_8UC3, new Scalar(225 + rng.Next(25), 228 + rng.Next(25), 230 + rng.Next(25)));
        // A faint texture, as paper and print have.
        using (var tex = new Mat(height / 8, width / 8, MatType.CV_8UC3))
        {
            // Randu does not use rng, so OpenCV's generator needs its own seed for the texture to
            // repeat.
            Cv2.SetTheRNG((ulong)seed + 17);
            Cv2.Randu(tex, Scalar.All(0), Scalar.All(40));
            using var big = new Mat();
            Cv2.Resize(tex, big, page.Size(), 0, 0, InterpolationFlags.Cubic);
            Cv2.Subtract(page, big, page);
        }
        int margin = width / 14;
        // Sizes are set for a page 600 pixels wide and scale with the width; at 600 the unit is 1.
        double unit = width / 600.0;
        // Title.
        Cv2.PutText(page, Word(rng, 6, 10), new Point(margin, margin + (int)(40 * unit)), Fonts[rng.Next(Fonts.Length)], 1.6 * unit, RandomInk(rng), Math.Max(2, (int)(3 * unit)), LineTypes.AntiAlias);
        var boxes = new List<Rect>();
        // Rounds up, so 6 pictures take 2 rows and 7 take 3.
        int cols = 3, rows = (pictureCount + cols - 1) / cols;
        int top = margin + (int)(70 * unit);
        // The grid takes 62% of the height left below the title. A 600 x 800 page with 6 pictures
        // has margin 42 and top 112, which gives cells of 172 x 200.
        int cellW = (width - (2 * margin)) / cols, cellH = (int)((height - top - margin) * 0.62 / rows);
        for (int i = 0; i < pictureCount; i++)
        {
            int cx = margin + ((i % cols) * cellW), cy = top + ((i / cols) * cellH);
            // A twelfth of the cell is left free before the box and about as much after it, so
            // neighbouring pictures do not touch.
            var box = new Rect(cx + (cellW / 12), cy + (cellH / 12), cellW * 5 / 6, cellH * 5 / 6);
            DrawPicture(page, box, rng);
            boxes.Add(box);
        }
        // Text lines under the pictures.
        int y = top + (rows * cellH) + (int)(30 * unit);
        // On the 600 x 800 page the baselines run from 542 to 752 in steps of 30, which makes 8
        // lines. The step must come to at least one pixel for the loop to end.
        while (y < height - margin)
        {
            int x = margin;
            while (x < width - margin - (int)(60 * unit))
            {
                string w = Word(rng, 2, 9);
                double fs = 0.7 * unit;
                var size = Cv2.GetTextSize(w, HersheyFonts.HersheySimplex, fs, Math.Max(1, (int)unit), out _);
                // A word that does not fit is dropped, not carried to the next line, which leaves
                // the right edge ragged. The size is measured with the same font, scale and
                // thickness as the drawing.
                if (x + size.Width > width - margin)
                {
                    break;
                }
                Cv2.PutText(page, w, new Point(x, y), HersheyFonts.HersheySimplex, fs, Scalar.All(30 + rng.Next(40)), Math.Max(1, (int)unit), LineTypes.AntiAlias);
                x += size.Width + (int)(12 * unit);
            }
            y += (int)(30 * unit);
        }
        pictures = boxes.ToArray();
        return page;
    }

    private static void DrawPicture(Mat page, Rect box, Random rng)
    {
        // A view onto the page's own pixels: drawing here changes the page, coordinates start at
        // the box corner, and shapes are cut off at its edges. The box must lie inside the page.
        using var roi = new Mat(page, box);
        roi.SetTo(new Scalar(150 + rng.Next(100), 150 + rng.Next(100), 150 + rng.Next(100)));
        int shapes = 7 + rng.Next(6);
        for (int s = 0; s < shapes; s++)
        {
            var c = RandomInk(rng);
            var p = new Point(rng.Next(box.Width), rng.Next(box.Height));
            int r = 4 + rng.Next(Math.Max(5, box.Width / 4));
            switch (rng.Next(4))
            {
                case 0:
                    // A thickness of -1 fills the shape; 3 draws only its outline.
                    Cv2.Circle(roi, p, r, c, rng.Next(2) == 0 ? -1 : 3, LineTypes.AntiAlias);
                    break;
                case 1:
                    Cv2.Rectangle(roi, new Rect(p.X - r, p.Y - (r / 2), r * 2, r), c, rng.Next(2) == 0 ? -1 : 3, LineTypes.AntiAlias);
                    break;
                case 2:
                    var tri = new[] { p, new Point(p.X + r, p.Y + rng.Next(r + 1)), new Point(p.X - rng.Next(r + 1), p.Y + r) };
                    Cv2.FillConvexPoly(roi, tri, c, LineTypes.AntiAlias);
                    break;
                default:
                    Cv2.Line(roi, p, new Point(rng.Next(box.Width), rng.Next(box.Height)), c, 2 + rng.Next(4), LineTypes.AntiAlias);
                    break;
            }
        }
        Cv2.PutText(roi, Word(rng, 3, 6), new Point(box.Width / 10, box.Height - (box.Height / 8)), Fonts[rng.Next(Fonts.Length)], box.Width / 220.0, RandomInk(rng), 2, LineTypes.AntiAlias);
        // Drawn on the page rather than the view so that the box does not clip the stroke, and
        // last so that it covers shapes running to the edge.
        Cv2.Rectangle(page, box, Scalar.All(20), 2);
    }

    private static Scalar RandomInk(Random rng) => new(rng.Next(200), rng.Next(200), rng.Next(200));

    private static string Word(Random rng, int min, int max)
    {
        // Next excludes its upper bound, so the + 1 makes max a possible length: 2 and 9 give 2 to
        // 9 letters.
        int n = min + rng.Next(max - min + 1);
        return new string(Enumerable.Range(0, n).Select(_ => Letters[rng.Next(Letters.Length)]).ToArray());
    }

    /// <summary>A wooden-desk background: streaks of low-frequency noise in brown tones.</summary>
    public static Mat Desk(int seed, int width, int height)
    {
        var desk = new Mat(height, width, MatType.CV_8UC3);
        // The grid is about ten times coarser down than across, so stretching it to full size
        // gives streaks that run vertically, roughly 4 pixels wide and 40 tall.
        using var small = new Mat(Math.Max(2, height / 40), Math.Max(2, width / 4), MatType.CV_32FC1);
        Cv2.SetTheRNG((ulong)seed + 99);
        Cv2.Randu(small, Scalar.All(0), Scalar.All(1));
        using var grain = new Mat();
        Cv2.Resize(small, grain, new Size(width, height), 0, 0, InterpolationFlags.Cubic);
        using var fine = new Mat(height, width, MatType.CV_32FC1);
        Cv2.Randn(fine, Scalar.All(0), Scalar.All(0.05));
        Cv2.Add(grain, fine, grain);
        using var b = new Mat();
        using var g = new Mat();
        using var r = new Mat();
        // Each channel is grain times a factor plus an offset, and red stays above green and green
        // above blue to keep the tone brown. A grain of 0.5 gives blue 50, green 90 and red 140.
        grain.ConvertTo(b, MatType.CV_8UC1, 40, 30);
        grain.ConvertTo(g, MatType.CV_8UC1, 60, 60);
        grain.ConvertTo(r, MatType.CV_8UC1, 80, 100);
        Cv2.Merge(new[] { b, g, r }, desk);
        return desk;
    }
}
