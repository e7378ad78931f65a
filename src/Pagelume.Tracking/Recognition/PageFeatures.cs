namespace Pagelume.Tracking.Recognition;

/// <summary>
/// Binary features of one reference page: positions in the page's working image and 256-bit
/// descriptors, four 64-bit words each.
/// </summary>
public sealed class PageFeatures
{
    public const int WordsPerDescriptor = 4;

    public PageFeatures(float[] x, float[] y, ulong[] descriptors)
    {
        if (x.Length != y.Length || descriptors.Length != x.Length * WordsPerDescriptor)
        {
            throw new ArgumentException("feature arrays disagree in length");
        }
        X = x;
        Y = y;
        Descriptors = descriptors;
    }

    public float[] X { get; }

    public float[] Y { get; }

    public ulong[] Descriptors { get; }

    public int Count => X.Length;
}
