/*
 * Paints the patterned ground on which pages, cover and information picture are drawn. Paper fills
 * an image with the paper colour, scatters shapes over it in softened confetti colours from Mix,
 * then has Border cover the edges. All random choices come from one generator passed along, so the
 * same size, style and seed repeat the same pattern on the same runtime. Adding, removing or
 * reordering a draw changes everything painted after it.
 */
using OpenCvSharp;

namespace Pagelume.Authoring.Composing;

/// <summary>
/// The printed ground of a page: paper covered in small flat shapes of many colours, and a band of
/// triangles round the edge. Many distinct corners make the page easy to recognise from any part.
/// </summary>
public static class Texture
{
    public static Mat Paper(int width, int height, BookStyle style, int seed)
    {
        var random = new Random(seed);
        var page = new Mat(height, width, MatType.CV_8UC3, style.Paper);
        // One shape per 700 pixels keeps the density equal at all sizes: 3107 on a 1240 by 1754
        // page, 685 on the 600 by 800 cover.
        var shapes = width * height / 700;
        for (var i = 0; i < shapes; i++)
        {
            // Between 35 and 75 percent confetti colour, the rest paper, so the shapes stay paler
            // than the border's teeth.
            var colour = Mix(style.Confetti[random.Next(style.Confetti.Length)], style.Paper, 0.35 + (random.NextDouble() * 0.4));
            // Centres may lie up to 20 pixels outside, so shapes are also cut by the edges instead
            // of thinning out there.
            var centre = new Point(random.Next(-20, width + 20), random.Next(-20, height + 20));
            var size = random.Next(7, 26);
            switch (random.Next(5))
            {
                case 0:
                    Cv2.Circle(page, centre, size / 2, colour, -1, LineTypes.AntiAlias);
                    break;
                case 1:
                    Cv2.Circle(page, centre, size / 2, colour, Math.Max(2, size / 6), LineTypes.AntiAlias);
                    break;
                case 2:
                    var angle = random.NextDouble() * Math.PI * 2;
                    var end = new Point(centre.X + (int)(Math.Cos(angle) * size), centre.Y + (int)(Math.Sin(angle) * size));
                    Cv2.Line(page, centre, end, colour, Math.Max(2, size / 5), LineTypes.AntiAlias);
                    break;
                // Takes both 3 and 4, so triangles are two fifths of the shapes and the other
                // kinds a fifth each.
                default:
                    var turn = random.NextDouble() * Math.PI * 2;
                    // Steps of 2.1 radians are about a third of a turn, and the jitter makes the
                    // triangles irregular. ToArray fixes the corners once; enumerating the query
                    // again would draw new random numbers.
                    var corners = Enumerable.Range(0, 3).Select(k => new Point(
                        centre.X + (int)(Math.Cos(turn + (k * 2.1) + (random.NextDouble() * 0.4)) * size * 0.7),
                        centre.Y + (int)(Math.Sin(turn + (k * 2.1) + (random.NextDouble() * 0.4)) * size * 0.7))).ToArray();
                    Cv2.FillPoly(page, [corners], colour, LineTypes.AntiAlias);
                    break;
            }
        }
        // Drawn last, so the band hides any shapes that reach into the edge.
        Border(page, style, random);
        return page;
    }

    /// <summary>A band of alternating triangles along every edge.</summary>
    private static void Border(Mat page, BookStyle style, Random random)
    {
        const int band = 34;
        var width = page.Width;
        var height = page.Height;
        Cv2.Rectangle(page, new Rect(0, 0, width, band), style.Panel, -1);
        Cv2.Rectangle(page, new Rect(0, height - band, width, band), style.Panel, -1);
        Cv2.Rectangle(page, new Rect(0, 0, band, height), style.Panel, -1);
        Cv2.Rectangle(page, new Rect(width - band, 0, band, height), style.Panel, -1);
        void Tooth(Point a, Point b, Point c) =>
            Cv2.FillPoly(page, [new[] { a, b, c }], style.Confetti[random.Next(style.Confetti.Length)], LineTypes.AntiAlias);
        // The last tooth may run past the edge and is clipped: at width 1240 it starts at 1224.
        for (var x = 0; x < width; x += band)
        {
            Tooth(new Point(x, band), new Point(x + band, band), new Point(x + (band / 2), 4));
            Tooth(new Point(x, height - band), new Point(x + band, height - band), new Point(x + (band / 2), height - 4));
        }
        // Starts and stops a band short of the ends, leaving the corners to the horizontal rows.
        for (var y = band; y < height - band; y += band)
        {
            Tooth(new Point(band, y), new Point(band, y + band), new Point(4, y + (band / 2)));
            Tooth(new Point(width - band, y), new Point(width - band, y + band), new Point(width - 4, y + (band / 2)));
        }
    }

    /// <summary>
    /// Weighted mean per channel, where amount is the share of a: 100 and 200 at 0.35 give 165.
    /// </summary>
    private static Scalar Mix(Scalar a, Scalar b, double amount) => new(
        (a.Val0 * amount) + (b.Val0 * (1 - amount)),
        (a.Val1 * amount) + (b.Val1 * (1 - amount)),
        (a.Val2 * amount) + (b.Val2 * (1 - amount)));
}
