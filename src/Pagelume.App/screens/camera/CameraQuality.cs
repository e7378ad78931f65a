namespace Pagelume.App.screens.camera;

/// <summary>The camera screen's measure of its newest picture, once there is one.</summary>
public sealed class CameraQuality
{
    /// <summary>The measures of the newest picture.</summary>
    public FrameQuality Frame { get; } = new();

    /// <summary>Whether a picture has been measured.</summary>
    public bool HasPicture { get; private set; }

    /// <summary>Measures a new picture.</summary>
    public void Measure(byte[] rgba, int width, int height)
    {
        Frame.Measure(rgba, width, height);
        HasPicture = true;
    }
}
