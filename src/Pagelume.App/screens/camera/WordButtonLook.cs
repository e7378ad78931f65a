using System.Numerics;
using Pagelume.App.content;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;
using Pagelume.Engine.Platform.Images;
using Pagelume.Engine.Scene3D;
using Pagelume.Tracking;

namespace Pagelume.App.screens.camera;

/// <summary>
/// Fits a new word object to the word picture it stands on: its tap area and its highlight cover the
/// printed word's box in the page's plane, and the halo reaches a little past it.
/// </summary>
public static class WordButtonLook
{
    /// <summary>Sizes the collider, highlight and halo of <paramref name="wordObject"/> to its target.</summary>
    public static void Dress(SceneObject wordObject, TrackableBehaviour trackable)
    {
        var size = TargetSizeIn(wordObject, trackable);
        if (wordObject.GetComponent<BoxCollider>() is { } collider)
        {
            // Flat, in the page's plane: a thick box would reach past the drawn quad on a tilted page.
            collider.Size = new Vector3(size.X, size.Y, 0);
        }

        foreach (var r in wordObject.GetComponentsInChildren<PictureRenderer>(includeInactive: true))
        {
            if (r.SceneObject.Tag == "audioBtnBackground")
            {
                r.Size = size;
                r.Color = pagelumeConstants.UI_COLOR;
            }
            else if (r.SceneObject.Tag == "audioBtn")
            {
                r.Size = size * (1 + WordHighlight.HaloMargin);
            }
        }
    }

    // The target's extent in the word object's own units (it sits at a tenth of the trackable's scale).
    private static Vector2 TargetSizeIn(SceneObject wordObject, TrackableBehaviour trackable)
    {
        var target = trackable.Trackable is { } t ? new Vector2((float)t.PhysicalWidth, (float)t.PhysicalHeight) : Vector2.One;
        var scale = wordObject.Transform.LocalScale * trackable.Transform.LocalScale;
        return new Vector2(
            target.X / (MathF.Abs(scale.X) > 1e-9f ? scale.X : 1f),
            target.Y / (MathF.Abs(scale.Y) > 1e-9f ? scale.Y : 1f));
    }
}
