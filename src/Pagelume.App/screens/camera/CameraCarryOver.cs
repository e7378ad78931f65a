namespace Pagelume.App.screens.camera;

/// <summary>What the camera screen hands to its next making in the same run: it is made again when the window turns.</summary>
public sealed class CameraCarryOver
{
    /// <summary>The info picture was up when the window turned, so it comes up again.</summary>
    public bool ReopenInfo { get; set; }
}
