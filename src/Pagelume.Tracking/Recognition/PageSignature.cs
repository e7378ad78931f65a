using OpenCvSharp;

namespace Pagelume.Tracking.Recognition;

/// <summary>
/// A page's content in cells, for telling it apart from look-alike pages: the working image
/// downscaled so its longer side is <see cref="Side"/> pixels, softened, and cut into square cells
/// of <see cref="Cell"/> pixels; per cell its pixels less their mean and slope, scaled to unit length,
/// so a cell of a frame is compared by a normalised correlation that no gain, offset or smooth light
/// change (a lamp's falloff, the halo around a glare) moves.
/// </summary>
internal sealed class PageSignature
{
    public const int Side = 160;
    public const int Cell = 10;
    public const double Soften = 1.0;

    /// <summary>Grey-level spread under which a cell carries too little content to be compared.</summary>
    public const float MinSpread = 4f;

    private const double Margin = 0.06;

    /// <summary>Where pages of a book differ most, when no other page of the book is known: away from border and title.</summary>
    private const double InnerMargin = 0.15;

    public PageSignature(Mat work)
    {
        double s = Side / (double)Math.Max(work.Width, work.Height);
        Width = Math.Max(Cell, (int)Math.Round(work.Width * s));
        Height = Math.Max(Cell, (int)Math.Round(work.Height * s));
        ScaleFromWork = Width / (double)work.Width;
        Cols = Width / Cell;
        Rows = Height / Cell;
        using var small = new Mat();
        Cv2.Resize(work, small, new Size(Width, Height), 0, 0, InterpolationFlags.Area);
        Small = small.Clone();
        using var soft = new Mat();
        Cv2.GaussianBlur(small, soft, new Size(0, 0), Soften);
        soft.GetArray(out byte[] px);
        Vectors = new float[Cols * Rows * Cell * Cell];
        Spread = new float[Cols * Rows];
        Usable = new bool[Cols * Rows];
        Inner = new bool[Cols * Rows];
        for (int r = 0; r < Rows; r++)
        {
            for (int c = 0; c < Cols; c++)
            {
                int i = (r * Cols) + c;
                Spread[i] = CellVector(px, Width, c * Cell, r * Cell, Vectors.AsSpan(i * Cell * Cell, Cell * Cell));
                // The page's very edge shows the desk too when the pose is a little off.
                double cx = (c + 0.5) / Cols, cy = (r + 0.5) / Rows;
                bool inside = cx > Margin && cx < 1 - Margin && cy > Margin && cy < 1 - Margin;
                Usable[i] = inside && Spread[i] >= MinSpread;
                Inner[i] = Usable[i] && cx > InnerMargin && cx < 1 - InnerMargin && cy > InnerMargin && cy < 1 - InnerMargin;
            }
        }
    }

    /// <summary>Directions in which gradient energy is measured, for telling a motion blur's direction.</summary>
    public const int Directions = 12;

    /// <summary>The page at signature size before softening.</summary>
    public Mat Small { get; }

    public int Width { get; }

    public int Height { get; }

    public int Cols { get; }

    public int Rows { get; }

    public int Count => Cols * Rows;

    /// <summary>Signature pixels per working-image pixel.</summary>
    public double ScaleFromWork { get; }

    /// <summary>Per cell, its pixels less their mean over their length (zero for a flat cell).</summary>
    public float[] Vectors { get; }

    /// <summary>Per cell, the standard deviation of its grey levels.</summary>
    public float[] Spread { get; }

    /// <summary>Cells with content of their own, away from the page's edge.</summary>
    public bool[] Usable { get; }

    /// <summary>Usable cells of the inner page.</summary>
    public bool[] Inner { get; }

    /// <summary>The normalised correlation of two pages' cells.</summary>
    public float Correlation(int cell, PageSignature other) => Dot(Vectors, other.Vectors, cell);

    /// <summary>The correlation of one cell of two sets of cell vectors.</summary>
    public static float Dot(float[] a, float[] b, int cell)
    {
        var x = a.AsSpan(cell * Cell * Cell, Cell * Cell);
        var y = b.AsSpan(cell * Cell * Cell, Cell * Cell);
        float d = 0;
        for (int i = 0; i < x.Length; i++)
        {
            d += x[i] * y[i];
        }
        return d;
    }

    /// <summary>Cell vectors of an image of the signature's size (softened as the signature is).</summary>
    public float[] CellVectorsOf(Mat small, bool[]? only = null)
    {
        using var soft = new Mat();
        Cv2.GaussianBlur(small, soft, new Size(0, 0), Soften);
        soft.GetArray(out byte[] px);
        var v = new float[Count * Cell * Cell];
        for (int r = 0; r < Rows; r++)
        {
            for (int c = 0; c < Cols; c++)
            {
                int i = (r * Cols) + c;
                if (only is null || only[i])
                {
                    CellVector(px, Width, c * Cell, r * Cell, v.AsSpan(i * Cell * Cell, Cell * Cell));
                }
            }
        }
        return v;
    }

    /// <summary>Pixel offsets from a cell's centre along one side.</summary>
    private static readonly float[] Ramp = Enumerable.Range(0, Cell).Select(i => i - ((Cell - 1) / 2f)).ToArray();

    /// <summary>One over the sum of a ramp's squares across the cell: turns a dot product with it into a slope.</summary>
    private static readonly float RampNorm = 1f / (Cell * Ramp.Sum(r => r * r));

    /// <summary>
    /// Writes the cell's pixels, less their mean and their slope across the cell, scaled to unit
    /// length into <paramref name="into"/>; returns the spread left.
    /// </summary>
    public static float CellVector(byte[] px, int stride, int x0, int y0, Span<float> into)
    {
        double sum = 0;
        for (int y = 0; y < Cell; y++)
        {
            int row = ((y0 + y) * stride) + x0;
            for (int x = 0; x < Cell; x++)
            {
                sum += px[row + x];
            }
        }
        float mean = (float)(sum / (Cell * Cell));
        int k = 0;
        double gx = 0, gy = 0;
        for (int y = 0; y < Cell; y++)
        {
            int row = ((y0 + y) * stride) + x0;
            for (int x = 0; x < Cell; x++)
            {
                float d = px[row + x] - mean;
                into[k++] = d;
                gx += d * Ramp[x];
                gy += d * Ramp[y];
            }
        }
        // Less the cell's best-fitting slope: a glare's halo or a lamp's falloff adds one.
        float sx = (float)(gx * RampNorm), sy = (float)(gy * RampNorm);
        double sq = 0;
        k = 0;
        for (int y = 0; y < Cell; y++)
        {
            for (int x = 0; x < Cell; x++)
            {
                float d = into[k] - (sx * Ramp[x]) - (sy * Ramp[y]);
                into[k++] = d;
                sq += d * d;
            }
        }
        float norm = (float)Math.Sqrt(sq);
        if (norm < 1e-3f)
        {
            into.Clear();
            return 0;
        }
        for (int i = 0; i < into.Length; i++)
        {
            into[i] /= norm;
        }
        return (float)Math.Sqrt(sq / (Cell * Cell));
    }
}
