using OpenCvSharp;

namespace Pagelume.Tracking.Recognition;

/// <summary>
/// Keeps a still page's corners still: movements well under <c>range</c> pixels are followed only a
/// little each frame (a soft dead-band), larger ones at once, so motion gets no lag.
/// </summary>
internal sealed class CornerSmoother
{
    private readonly double range;
    private Point2d[]? state;

    public CornerSmoother(double range)
    {
        this.range = range;
    }

    public void Reset() => state = null;

    public Point2d[] Update(Point2d[] raw)
    {
        if (state is null)
        {
            state = (Point2d[])raw.Clone();
            return (Point2d[])state.Clone();
        }
        double maxDelta = 0;
        for (int i = 0; i < 4; i++)
        {
            maxDelta = Math.Max(maxDelta, Math.Sqrt(((raw[i].X - state[i].X) * (raw[i].X - state[i].X)) + ((raw[i].Y - state[i].Y) * (raw[i].Y - state[i].Y))));
        }
        double a = maxDelta / range;
        double alpha = Math.Clamp(a * a, 0.08, 1.0);
        for (int i = 0; i < 4; i++)
        {
            state[i] = new Point2d(state[i].X + (alpha * (raw[i].X - state[i].X)), state[i].Y + (alpha * (raw[i].Y - state[i].Y)));
        }
        return (Point2d[])state.Clone();
    }
}
