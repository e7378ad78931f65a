using Pagelume.Tracking.Cameras;
using Pagelume.Tracking.Geometry;

namespace Pagelume.App.screens.camera;

/// <summary>
/// The virtual page camera filming one page of the selected book at a time, as a reader would hold
/// it: the main thread picks the page and its pose, the tracker's thread renders frames from them.
/// A pose is an immutable record swapped in whole, so neither side waits for the other.
/// </summary>
public sealed class VirtualBookCamera : IDisposable
{
    /// <summary>How a page is held when it first shows: flat, covering about 30% of the view.</summary>
    public const double HeldAreaFraction = 0.3;

    /// <summary>In a wide window the header and the bar cover more of the picture's height: the page is held a little further off.</summary>
    public const double WideHeldAreaFraction = 0.18;

    private readonly ViewPose?[] poses;
    private volatile int shownPage = -1;
    private ViewPose heldPose = new();

    /// <summary>Makes a camera of <paramref name="width"/> × <paramref name="height"/> showing <paramref name="pages"/>.</summary>
    public VirtualBookCamera(BookPages pages, int width, int height, int seed, ImagingConditions conditions)
        : this(pages, width, height, seed, conditions, HeldAreaFraction)
    {
    }

    /// <summary>Makes a camera whose page first shows covering <paramref name="heldArea"/> of the view.</summary>
    public VirtualBookCamera(BookPages pages, int width, int height, int seed, ImagingConditions conditions, double heldArea)
    {
        Pages = pages;
        Camera = new VirtualPageCamera(width, height, seed) { Conditions = conditions };
        poses = new ViewPose?[pages.Pages.Count];
        for (var i = 0; i < pages.Pages.Count; i++)
        {
            var index = i;
            var p = pages.Pages[i];
            Camera.AddPage(p, _ => Volatile.Read(ref poses[index]));
        }

        if (pages.Pages.Count > 0)
        {
            var first = pages.Pages[0];
            heldPose = PlanarView.WithAreaFraction(new ViewPose(), first.Width, first.Height, Camera.Intrinsics, heldArea);
        }
    }

    /// <summary>The camera the tracker reads.</summary>
    public VirtualPageCamera Camera { get; }

    public BookPages Pages { get; }

    public int PageCount => poses.Length;

    /// <summary>The page in view, or -1 when none is.</summary>
    public int ShownPage => shownPage;

    /// <summary>The pose of the page in view.</summary>
    public ViewPose HeldPose => heldPose;

    /// <summary>Brings page <paramref name="page"/> into view at <paramref name="pose"/> (the held pose when null); -1 takes every page away.</summary>
    public void Show(int page, ViewPose? pose = null)
    {
        if (pose is not null)
        {
            heldPose = pose;
        }

        for (var i = 0; i < poses.Length; i++)
        {
            Volatile.Write(ref poses[i], i == page ? heldPose : null);
        }

        shownPage = page >= 0 && page < poses.Length ? page : -1;
    }

    /// <summary>Moves the page in view to <paramref name="pose"/>.</summary>
    public void Hold(ViewPose pose) => Show(shownPage, pose);

    /// <summary>The next (<paramref name="step"/> 1) or previous (-1) page, wrapping round.</summary>
    public void Turn(int step)
    {
        if (poses.Length == 0)
        {
            return;
        }

        var from = shownPage < 0 ? (step > 0 ? -1 : 0) : shownPage;
        Show((((from + step) % poses.Length) + poses.Length) % poses.Length);
    }

    public void Dispose()
    {
        Camera.Dispose();
        Pages.Dispose();
    }
}
