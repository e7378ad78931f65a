using OpenCvSharp;
using Pagelume.Tracking.Geometry;

namespace Pagelume.Tracking.Cameras;

/// <summary>Picks the camera source: the webcam when one opens, otherwise the virtual page camera.</summary>
public static class CameraSources
{
    /// <summary>
    /// Opens webcam <paramref name="webcamIndex"/>; when it does not open, a virtual camera filming the
    /// first readable image of <paramref name="pageImages"/> (or a drawn page) held in a slow sway, so the
    /// camera screen works on any machine.
    /// </summary>
    public static ICameraSource OpenDefault(int webcamIndex, IEnumerable<string> pageImages, Action<string>? log = null)
    {
        var cam = new WebcamSource(webcamIndex, log: log);
        if (cam.Open())
        {
            return cam;
        }
        cam.Dispose();
        log?.Invoke("no webcam " + webcamIndex + "; using the virtual page camera");
        var page = pageImages.Select(TryRead).FirstOrDefault(m => m is not null) ?? ProceduralPages.Create(1, 600, 800, out _);
        var v = new VirtualPageCamera(1280, 720, seed: 1);
        var rest = PlanarView.WithAreaFraction(new ViewPose(20, 90, 0), page.Width, page.Height, v.Intrinsics, 0.35);
        v.AddPage(page, f => rest with
        {
            TiltDegrees = 20 + (10 * Math.Sin(f * 0.02)),
            RollDegrees = 8 * Math.Sin(f * 0.013),
            OffsetX = 60 * Math.Sin(f * 0.011),
        });
        page.Dispose();
        v.Conditions = new ImagingConditions(BlurSigma: 0.5, NoiseSigma: 2);
        v.Open();
        return v;
    }

    private static Mat? TryRead(string path)
    {
        var source = new ImageFileSource(path, loop: false);
        var m = new Mat();
        if (source.Open() && source.TryRead(m))
        {
            source.Dispose();
            return m;
        }
        source.Dispose();
        m.Dispose();
        return null;
    }
}
