using Pagelume.Engine.Core;

namespace Pagelume.Tracking;

/// <summary>The switch-off component: hides the trackable object's own placeholder drawing while the app runs.</summary>
public class TurnOffBehaviour : Behaviour
{
    protected override void OnAttached() => Hide();

    protected override void OnCreate() => Hide();

    private void Hide()
    {
        // Only the object's own drawing: word objects below it keep theirs.
        foreach (var r in SceneObject.GetComponents<Renderer>())
        {
            r.Enabled = false;
        }
    }
}
