using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;

namespace Pagelume.Engine.Scene3D;

/// <summary>
/// A picture drawn over the whole window behind the 3D scene (the camera image). Replace
/// <see cref="Picture"/> or call <see cref="Picture.Replace"/> every frame; it is drawn as
/// <see cref="CoverFit"/> places it, matching the main camera's projection.
/// </summary>
public sealed class BackgroundPicture : Component
{
    /// <summary>Whether it is drawn.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The picture; nothing is drawn while it is null.</summary>
    public Picture? Picture { get; set; }

    /// <summary>Colour the picture is multiplied with.</summary>
    public Color32 Tint { get; set; } = Color32.White;

    /// <summary>The first enabled background with a picture on an active object of the open screens of <paramref name="stage"/>, or null.</summary>
    public static BackgroundPicture? Of(Stage stage)
    {
        foreach (var o in stage.LiveObjects())
        {
            if (o.ActiveInHierarchy && o.GetComponent<BackgroundPicture>() is { Enabled: true, Picture: not null } b)
            {
                return b;
            }
        }

        return null;
    }
}
