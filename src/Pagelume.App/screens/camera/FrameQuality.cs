namespace Pagelume.App.screens.camera;

/// <summary>
/// What one camera picture tells about the light and the reader's hands, from a coarse sample of it:
/// its mean brightness, the share of it washed out flat white (a lamp's glare takes the print away,
/// where plain paper keeps some grain and edges), and how much it changed since the picture before.
/// </summary>
public sealed class FrameQuality
{
    /// <summary>Pixels between two samples, each way.</summary>
    public const int Step = 4;

    /// <summary>A change of the mean brightness by more than this share counts as a change of the light.</summary>
    public const double LightStepShare = 0.06;

    /// <summary>Pictures after a change of the light in which movement is not judged.</summary>
    public const int SettlingPictures = 3;

    // Cells of the flat-white test, in samples.
    private const int Cell = 6;

    private byte[] luma = [];
    private byte[] previous = [];
    private int columns;
    private int rows;
    private bool hasPrevious;
    private int sinceLightStep = SettlingPictures;

    /// <summary>Mean brightness, 0 to 255.</summary>
    public double MeanLuma { get; private set; }

    /// <summary>Share (0 to 1) of the picture's cells that are clipped white and flat.</summary>
    public double WashedOutShare { get; private set; }

    /// <summary>
    /// Mean brightness change per sample since the picture before, each picture first scaled to the same
    /// mean so that a lamp switched on or the exposure catching up is no movement; 0 for the first.
    /// </summary>
    public double Motion { get; private set; }

    /// <summary>Reads a new picture (RGBA, <paramref name="width"/> × <paramref name="height"/>).</summary>
    public void Measure(byte[] rgba, int width, int height)
    {
        var c = Math.Max(1, width / Step);
        var r = Math.Max(1, height / Step);
        if (c != columns || r != rows)
        {
            columns = c;
            rows = r;
            luma = new byte[c * r];
            previous = new byte[c * r];
            hasPrevious = false;
        }

        (luma, previous) = (previous, luma);
        var previousMean = MeanLuma;
        long sum = 0;
        for (var y = 0; y < rows; y++)
        {
            var row = (y * Step) + (Step / 2);
            for (var x = 0; x < columns; x++)
            {
                var i = ((row * width) + (x * Step) + (Step / 2)) * 4;
                if (i + 2 >= rgba.Length)
                {
                    continue;
                }

                var l = ((rgba[i] * 77) + (rgba[i + 1] * 150) + (rgba[i + 2] * 29)) >> 8;
                var at = (y * columns) + x;
                luma[at] = (byte)l;
                sum += l;
            }
        }

        var n = (double)(columns * rows);
        MeanLuma = sum / n;
        // A lamp step or the exposure catching up changes the whole picture at once: that is no movement to judge.
        // The camera's gain settles over the next few pictures, noisily in dim light.
        if (Math.Abs(MeanLuma - previousMean) > LightStepShare * Math.Max(MeanLuma, previousMean))
        {
            sinceLightStep = 0;
        }
        else
        {
            sinceLightStep++;
        }

        Motion = hasPrevious && sinceLightStep >= SettlingPictures ? Change(previousMean) : 0;
        hasPrevious = true;
        WashedOutShare = FlatWhiteShare();
    }

    private double Change(double previousMean)
    {
        // Both pictures brought to a mean of 128 before they are compared.
        var a = 128 / Math.Max(1, MeanLuma);
        var b = 128 / Math.Max(1, previousMean);
        double change = 0;
        for (var i = 0; i < luma.Length; i++)
        {
            change += Math.Abs((luma[i] * a) - (previous[i] * b));
        }

        return change / luma.Length;
    }

    private double FlatWhiteShare()
    {
        var cells = 0;
        var washed = 0;
        for (var cy = 0; cy + Cell <= rows; cy += Cell)
        {
            for (var cx = 0; cx + Cell <= columns; cx += Cell)
            {
                cells++;
                var min = 255;
                for (var y = cy; y < cy + Cell; y++)
                {
                    for (var x = cx; x < cx + Cell; x++)
                    {
                        min = Math.Min(min, luma[(y * columns) + x]);
                    }
                }

                // Every sample of the cell near full white: no print and no paper grain left.
                if (min >= 250)
                {
                    washed++;
                }
            }
        }

        return cells == 0 ? 0 : washed / (double)cells;
    }
}
