using System.Globalization;
using Pagelume.App.content;
using Pagelume.App.run;
using Pagelume.Engine.Platform;
using Pagelume.Tracking.Cameras;

namespace Pagelume.App.screens.camera;

/// <summary>Opens the camera that <see cref="CameraOptions.Source"/> names, falling back to the virtual page camera.</summary>
public static class CameraSources
{
    private static readonly string[] VideoExtensions = [".mp4", ".avi", ".mkv", ".mov", ".webm", ".mjpg", ".mjpeg"];

    /// <summary>
    /// A webcam, a video or image file, or (by default, and whenever the named camera does not open)
    /// the virtual page camera over the pages of <paramref name="book"/>. <paramref name="virtualCamera"/>
    /// is set when the virtual one was chosen; <paramref name="watched"/> when a real camera is in use,
    /// watched for pictures that stop coming. With <see cref="CameraOptions.RecordPath"/> set, what the
    /// camera films is saved as a video.
    /// </summary>
    public static ICameraSource Open(CameraOptions options, books book, IReadOnlyList<units> bookUnits, int width, int height, out VirtualBookCamera? virtualCamera, out FailoverCameraSource? watched)
    {
        var source = OpenUnrecorded(options, book, bookUnits, width, height, out virtualCamera, out watched);
        return options.RecordPath is { Length: > 0 } record
            ? new RecordingCameraSource(source, record, DebugLog.Write)
            : source;
    }

    /// <summary>The virtual page camera over the pages of <paramref name="book"/>, opened.</summary>
    public static VirtualBookCamera OpenVirtual(CameraOptions options, books book, IReadOnlyList<units> bookUnits, int width, int height)
    {
        var pages = BookPages.Load(book, bookUnits, options.PageFolder);
        var conditions = new ImagingConditions(options.VirtualBlur, options.VirtualNoise, options.VirtualGain);
        var heldArea = width > height ? VirtualBookCamera.WideHeldAreaFraction : VirtualBookCamera.HeldAreaFraction;
        var virtualCamera = new VirtualBookCamera(pages, width, height, options.Seed, conditions, heldArea);
        virtualCamera.Camera.Open();
        DebugLog.Write("Camera: " + virtualCamera.Camera.Description + " over " + pages.Pages.Count + " pages of book " + book.id);
        return virtualCamera;
    }

    private static ICameraSource OpenUnrecorded(CameraOptions options, books book, IReadOnlyList<units> bookUnits, int width, int height, out VirtualBookCamera? virtualCamera, out FailoverCameraSource? watched)
    {
        virtualCamera = null;
        watched = null;
        var source = options.Source.Trim();
        if (!options.IsVirtual && source != "")
        {
            ICameraSource? real = null;
            if (int.TryParse(source, NumberStyles.None, CultureInfo.InvariantCulture, out var index))
            {
                real = new WebcamSource(index, options.Width > 0 ? options.Width : 1280, options.Height > 0 ? options.Height : 720, DebugLog.Write);
            }
            else if (File.Exists(source) || Directory.Exists(source))
            {
                real = VideoExtensions.Contains(Path.GetExtension(source).ToLowerInvariant())
                    ? new VideoFileSource(source, loop: options.LoopFiles)
                    : new ImageFileSource(source, loop: options.LoopFiles);
            }

            if (real is not null && real.Open())
            {
                DebugLog.Write("Camera: " + real.Description + " " + real.Width + "x" + real.Height);
                watched = new FailoverCameraSource(real, TimeSpan.FromSeconds(options.StallSeconds), DebugLog.Write);
                watched.Open();
                return watched;
            }

            real?.Dispose();
            DebugLog.Write("Camera '" + source + "' could not be opened, using the virtual page camera");
        }

        virtualCamera = OpenVirtual(options, book, bookUnits, width, height);
        return virtualCamera.Camera;
    }
}
