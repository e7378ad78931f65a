using System.Numerics;
using Pagelume.Engine.Core;
using Pagelume.Engine.Scene3D;

namespace Pagelume.App.screens.camera;

/// <summary>
/// On a word object: a bounce and a glow in the frame of the tap, then a gentle pulse of the glow
/// while the word's sound loads and plays, so a child sees which word speaks and for how long.
/// </summary>
public sealed class WordButtonFeedback : Behaviour
{
    /// <summary>Seconds of the bounce after a tap.</summary>
    public const double BounceSeconds = 0.35;

    /// <summary>How much larger the button grows at the top of its bounce.</summary>
    public const float BounceGrowth = 0.18f;

    /// <summary>The glow's colour: the warm "selected" colour.</summary>
    public static readonly Color32 GlowColor = new(255, 190, 40);

    /// <summary>The part that bounces (the button with its fill).</summary>
    public SceneObject? Button;

    /// <summary>The halo that glows.</summary>
    public PictureRenderer? Glow;

    private cameraManager? manager;
    private double tappedAt = double.NegativeInfinity;

    /// <summary>Whether the word is loading or playing its sound.</summary>
    public bool IsPlaying => manager?.IsWordPlaying(SceneObject) == true;

    /// <summary>Whether the tap's bounce is still running.</summary>
    public bool IsBouncing => Stage.Clock.Time - tappedAt < BounceSeconds;

    /// <summary>Starts the bounce and the glow at once.</summary>
    public void Tapped()
    {
        tappedAt = Stage.Clock.Time;
        Show();
    }

    protected override void OnCreate() =>
        manager = Stage.FindByName("GameObjectCameraManager")?.GetComponent<cameraManager>();

    protected override void OnLateUpdate() => Show();

    private void Show()
    {
        var since = Stage.Clock.Time - tappedAt;
        var grow = since is >= 0 and < BounceSeconds ? BounceGrowth * (float)Math.Sin(Math.PI * since / BounceSeconds) : 0f;
        if (Button is not null)
        {
            Button.Transform.LocalScale = new Vector3(1 + grow, 1 + grow, 1);
        }

        if (Glow is not null)
        {
            var alpha = 0.0;
            if (IsBouncing)
            {
                alpha = 1;
            }
            else if (IsPlaying)
            {
                alpha = 0.65 + (0.35 * Math.Cos(Stage.Clock.Time * 2 * Math.PI / 0.9));
            }

            Glow.Color = GlowColor with { A = (byte)Math.Round(alpha * 255) };
        }
    }
}
