using Pagelume.App.progress;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;

namespace Pagelume.App.screens.progress;

/// <summary>
/// The chart of the last weeks: one bar a day, stacked heard (blue), found (green) and practised
/// (orange) from the bottom, over light guide lines at each quarter of the top value.
/// </summary>
public static class ProgressChart
{
    /// <summary>Colour of words heard.</summary>
    public static readonly Color32 HeardColour = new(58, 110, 190);

    /// <summary>Colour of words found in "Find it".</summary>
    public static readonly Color32 FoundColour = new(46, 140, 72);

    /// <summary>Colour of words practised aloud.</summary>
    public static readonly Color32 PractisedColour = new(214, 120, 20);

    private static readonly Color32 Ground = new(255, 255, 255);
    private static readonly Color32 Guide = new(232, 222, 218);
    private static readonly Color32 Week = new(210, 196, 190);

    /// <summary>Paints <paramref name="days"/> into a picture of <paramref name="width"/> × <paramref name="height"/>; the top of the scale comes back too.</summary>
    public static (Picture Picture, int Top) Paint(IReadOnlyList<DayProgress> days, int width, int height)
    {
        var px = new byte[width * height * 4];
        Fill(px, width, 0, 0, width, height, Ground);
        var top = NiceTop(days.Count == 0 ? 0 : days.Max(d => d.Heard + d.Found + d.Practised));
        for (var q = 1; q <= 4; q++)
        {
            var y = height - 1 - (int)((height - 8) * q / 4f);
            Fill(px, width, 0, y, width, y + 2, Guide);
        }

        Fill(px, width, 0, height - 3, width, height, Week);
        if (days.Count > 0)
        {
            var slot = width / (float)days.Count;
            var bar = Math.Max(2, (int)(slot * 0.7f));
            for (var i = 0; i < days.Count; i++)
            {
                var x0 = (int)((i * slot) + ((slot - bar) / 2));
                if (i > 0 && days[i].Day.DayOfWeek == DayOfWeek.Monday)
                {
                    var wx = (int)(i * slot);
                    Fill(px, width, wx - 1, 0, wx + 1, height - 3, Week);
                }

                var y = height - 3;
                foreach (var (count, colour) in new[] { (days[i].Heard, HeardColour), (days[i].Found, FoundColour), (days[i].Practised, PractisedColour) })
                {
                    var h = (int)MathF.Round((height - 8) * count / (float)top);
                    Fill(px, width, x0, y - h, x0 + bar, y, colour);
                    y -= h;
                }
            }
        }

        return (new Picture(width, height, px) { Name = "progress chart" }, top);
    }

    // 4, 8, 12, 20, 40, 80, ...: a top that the quarter lines divide into whole numbers.
    private static int NiceTop(int max)
    {
        var top = 4;
        while (top < max)
        {
            top = top < 12 ? top + 4 : top < 20 ? 20 : top * 2;
        }

        return top;
    }

    private static void Fill(byte[] px, int width, int x0, int y0, int x1, int y1, Color32 c)
    {
        var height = px.Length / 4 / width;
        x0 = Math.Clamp(x0, 0, width);
        x1 = Math.Clamp(x1, 0, width);
        y0 = Math.Clamp(y0, 0, height);
        y1 = Math.Clamp(y1, 0, height);
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var at = ((y * width) + x) * 4;
                px[at] = c.R;
                px[at + 1] = c.G;
                px[at + 2] = c.B;
                px[at + 3] = 255;
            }
        }
    }
}
