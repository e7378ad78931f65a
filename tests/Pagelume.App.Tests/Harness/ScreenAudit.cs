using Pagelume.Engine.Rendering;

namespace Pagelume.App.Tests.Harness;

/// <summary>The legibility rules every screen keeps, checked on the frame the harness drew last.</summary>
public static class ScreenAudit
{
    /// <summary>Smallest contrast of a text against what lies behind it.</summary>
    public const double MinContrast = 4.5;

    /// <summary>Smallest size of a control, each way, in window pixels.</summary>
    public const float MinTarget = 48;

    /// <summary>
    /// Draws a frame and fails, naming each one, when a text reads below 4.5:1 on its backdrop or a
    /// control that takes a press is under 48 pixels in either direction.
    /// </summary>
    public static void Check(AppHarness app, string what)
    {
        app.Host.Step();
        var frame = app.Renderer!.Last;
        Assert.NotEmpty(frame.Texts);
        var faint = FrameAudit.Texts(frame).Where(t => t.Ratio < MinContrast).Select(t => t.ToString()).ToList();
        Assert.True(faint.Count == 0, what + ": text below 4.5:1: " + string.Join("; ", faint));
        var small = FrameAudit.Targets(app.Host.Stage)
            .Where(t => t.Rect.Width < MinTarget - 0.5f || t.Rect.Height < MinTarget - 0.5f)
            .Select(t => $"{t.Button.SceneObject.Name} {t.Rect.Width:0}x{t.Rect.Height:0}").ToList();
        Assert.True(small.Count == 0, what + ": controls under 48 pixels: " + string.Join("; ", small));
    }
}
