using OpenCvSharp;

namespace Pagelume.Tracking.Recognition;

/// <summary>
/// What alignment and tracking need of a reference page: its working image at a few pyramid levels
/// and, per level, well-spread corners to follow.
/// </summary>
internal sealed class PageReference
{
    public const int Levels = 3;

    public PageReference(Mat work)
    {
        Images = new Mat[Levels];
        Points = new Point2f[Levels][];
        Images[0] = work;
        Widths = new int[Levels];
        Heights = new int[Levels];
        for (int l = 1; l < Levels; l++)
        {
            Images[l] = new Mat();
            Cv2.PyrDown(Images[l - 1], Images[l]);
        }
        for (int l = 0; l < Levels; l++)
        {
            var img = Images[l];
            Widths[l] = img.Width;
            Heights[l] = img.Height;
            int side = Math.Max(img.Width, img.Height);
            var pts = Cv2.GoodFeaturesToTrack(img, 110, 0.01, Math.Max(4, side / 26.0), new Mat(), 5, false, 0.04);
            int border = 6;
            Points[l] = pts.Where(p => p.X >= border && p.Y >= border && p.X < Widths[l] - border && p.Y < Heights[l] - border).ToArray();
        }
    }

    /// <summary>Level l is the working image downscaled by 2^l.</summary>
    public Mat[] Images { get; }

    public Point2f[][] Points { get; }

    public int[] Widths { get; }

    public int[] Heights { get; }

    /// <summary>Corners of level 0 used for frame-to-frame tracking.</summary>
    public Point2f[] TrackPoints => Points[0];
}
