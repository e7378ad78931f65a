using System.Numerics;
using Pagelume.Engine.Core;
using Pagelume.Engine.Hosting;
using Pagelume.Engine.Rendering;
using Pagelume.Engine.Scene3D;

namespace Pagelume.Engine.UI;

/// <summary>Connects the UI to a host: where objects are on screen, for clicks that go through the pointer.</summary>
public static class UiLayer
{
    /// <summary>
    /// Lets <paramref name="host"/> click objects by name (<see cref="HeadlessHost.Click(string)"/>) and,
    /// when it has no renderer, gives it a <see cref="RecordingRenderer"/>. Returns the recording renderer
    /// in use, or null when the host already had a different renderer.
    /// </summary>
    public static RecordingRenderer? Attach(HeadlessHost host)
    {
        host.ScreenPointOf = o => ScreenPointOf(host.Stage, o);
        host.Renderer ??= new RecordingRenderer();
        return host.Renderer as RecordingRenderer;
    }

    /// <summary>
    /// The window pixel a user would press to hit <paramref name="o"/>: the centre of the visible part
    /// of a UI object, or the projected centre of a 3D object seen by the main camera; null when it does not show.
    /// </summary>
    public static Vector2? ScreenPointOf(Stage stage, SceneObject o)
    {
        foreach (var e in UiTree.Collect(stage))
        {
            if (e.Object == o)
            {
                var v = e.VisibleRect;
                return v.IsEmpty ? null : v.Center;
            }
        }

        if (!o.ActiveInHierarchy || MainCamera.Of(stage) is not { } camera)
        {
            return null;
        }

        var centre = o.GetComponent<BoxCollider>() is { } box ? Vector3.Transform(box.Center, o.Transform.WorldMatrix) : o.Transform.Position;
        var window = stage.Input.WindowSize;
        if (camera.WorldToScreenPoint(centre, window) is not { } s)
        {
            return null;
        }

        var p = new Vector2(s.X, s.Y);
        return new Rect(0, 0, window.X, window.Y).Contains(p) ? p : null;
    }
}
