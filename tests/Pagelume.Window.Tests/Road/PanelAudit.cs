using Pagelume.Engine.Core;
using Pagelume.Engine.Rendering;

namespace Pagelume.Window.Tests.Road;

/// <summary>The legibility rules on one panel of the frame drawn last: the screen behind it is dimmed and out of reach.</summary>
public static class PanelAudit
{
    /// <summary>Fails, naming each, when a text of the panel reads below 4.5:1 or one of its controls is under 48 pixels.</summary>
    public static void Check(WindowApp app, string panelName, string what)
    {
        var frame = app.Host.WindowRenderer.Last!;
        var panel = app.Stage.FindByName(panelName)!;
        var texts = FrameAudit.Texts(frame).Where(t => Within(t.Text.Source, panel)).ToList();
        Assert.NotEmpty(texts);
        var faint = texts.Where(t => t.Ratio < 4.5).Select(t => t.ToString()).ToList();
        Assert.True(faint.Count == 0, what + ": text below 4.5:1: " + string.Join("; ", faint));
        var small = FrameAudit.Targets(app.Stage)
            .Where(t => Within(t.Button.SceneObject, panel) && (t.Rect.Width < 47.5f || t.Rect.Height < 47.5f))
            .Select(t => $"{t.Button.SceneObject.Name} {t.Rect.Width:0}x{t.Rect.Height:0}").ToList();
        Assert.True(small.Count == 0, what + ": controls under 48 pixels: " + string.Join("; ", small));
    }

    private static bool Within(SceneObject? o, SceneObject root)
    {
        for (; o is not null; o = o.Parent)
        {
            if (o == root)
            {
                return true;
            }
        }

        return false;
    }
}
