using Pagelume.Engine.Core;
using Pagelume.Engine.Hosting;
using Pagelume.Engine.Rendering;

namespace Pagelume.TestSupport.Harness;

/// <summary>
/// The legibility rules every screen keeps, checked on a composed frame: any screen's tests can call
/// it with their host (the shelf, the loader, the audio guide and the camera do).
/// </summary>
public static class ScreenAudit
{
    /// <summary>Smallest contrast of a text against what lies behind it.</summary>
    public const double MinContrast = 4.5;

    /// <summary>Smallest size of a control, each way, in window pixels.</summary>
    public const float MinTarget = 48;

    /// <summary>Draws a frame of the harness's app and checks it.</summary>
    public static void Check(AppHarness app, string what) => Check(app.Host, what);

    /// <summary>
    /// Draws a frame and fails, naming each one, when a text reads below 4.5:1 on its backdrop or a
    /// control that takes a press is under 48 pixels in either direction.
    /// </summary>
    public static void Check(HeadlessHost host, string what)
    {
        host.Step();
        var frame = FrameComposer.Compose(host.Stage, Color32.Black);
        Assert.NotEmpty(frame.Texts);
        Assert.True(Faults(host.Stage, frame) is not { Count: > 0 } faults, what + ": " + string.Join("; ", Faults(host.Stage, frame)));
    }

    /// <summary>Every text under 4.5:1 and every control under 48 pixels in <paramref name="frame"/>, described.</summary>
    public static List<string> Faults(Stage stage, DisplayList frame)
    {
        var faults = FrameAudit.Texts(frame).Where(t => t.Ratio < MinContrast).Select(t => "text " + t).ToList();
        faults.AddRange(FrameAudit.Targets(stage)
            .Where(t => t.Rect.Width < MinTarget - 0.5f || t.Rect.Height < MinTarget - 0.5f)
            .Select(t => $"control {t.Button.SceneObject.Name} {t.Rect.Width:0}x{t.Rect.Height:0}"));
        return faults;
    }
}
