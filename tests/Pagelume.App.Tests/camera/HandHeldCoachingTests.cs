/*
 * Runs FrameQuality over generated hand-held sequences and compares its luma, washed-out share and
 * motion with the CameraCoach limits. Measure decodes the frames once and pairs each reading with
 * the generator's truth for that frame; the tests then only filter that shared list. Each limit is
 * tried from both sides where the truth is clear-cut, and frames in between are left unjudged.
 */
using OpenCvSharp;
using Pagelume.App.screens.camera;
using Pagelume.HandHeld;

namespace Pagelume.App.Tests.camera;

/// <summary>
/// The help line's reading of a picture, on the hand-held benchmark's webcam-like frames (a page in a
/// hand with tremor, exposure blur, a lamp's glare, lamp steps with lagging auto-exposure, JPEG),
/// against what the generator knows really happened in each frame.
/// </summary>
public sealed class HandHeldCoachingTests
{
    /// <summary>
    /// Static and lazy because xUnit builds a new instance of the class for each test; the costly
    /// measuring runs once, on first use, and the tests must not change the list.
    /// </summary>
    private static readonly Lazy<List<(HandHeldCondition Condition, PageTruth? Truth, double Luma, double Washed, double Motion)>> Measured = new(Measure);

    [Fact]
    public void Glare_is_seen_where_the_lamp_washes_out_the_page_and_never_without_it()
    {
        var frames = Measured.Value;
        // The property pattern also drops frames without a page, whose Truth is null. Frames with
        // 5 to 20 percent glare fall in neither group, so a borderline reading fails nothing.
        var washed = frames.Where(f => f.Condition == HandHeldCondition.GlareAndLamp && f.Truth is { GlareFraction: >= 0.2 }).ToList();
        // Assert.All passes on an empty list, so this guards against a generator that yields no
        // glare at all.
        Assert.NotEmpty(washed);
        Assert.All(washed, f => Assert.True(f.Washed > CameraCoach.GlareShare, "glare on " + f.Truth!.GlareFraction.ToString("P0") + " of the page read as " + f.Washed));
        Assert.All(
            frames.Where(f => f.Condition == HandHeldCondition.Still || (f.Condition == HandHeldCondition.GlareAndLamp && f.Truth is { GlareFraction: < 0.05 })),
            f => Assert.True(f.Washed <= CameraCoach.GlareShare, f.Condition + " frame read as glare " + f.Washed));
    }

    [Fact]
    public void Fast_hands_are_seen_in_sweeps_and_never_in_a_steady_hand_or_a_lamp_step()
    {
        var frames = Measured.Value;
        var fast = frames.Where(f => f.Condition == HandHeldCondition.MotionBlur && f.Truth is { SpeedPx: >= 25 }).ToList();
        Assert.NotEmpty(fast);
        // A fifth of the fast frames may be missed: of 50, at least 40 must read above the limit.
        Assert.True(fast.Count(f => f.Motion > CameraCoach.FastMotion) >= fast.Count * 0.8, fast.Count(f => f.Motion > CameraCoach.FastMotion) + " of " + fast.Count + " fast frames seen");
        // The "or" is part of the pattern and binds tighter than &&, so the speed limit below 3
        // applies to both conditions.
        Assert.All(
            frames.Where(f => f.Condition is HandHeldCondition.Still or HandHeldCondition.GlareAndLamp && f.Truth is { SpeedPx: < 3 }),
            f => Assert.True(f.Motion <= CameraCoach.FastMotion, f.Condition + " frame with a steady hand read as moving " + f.Motion));
    }

    [Fact]
    public void Dim_lamps_and_their_steps_are_not_too_dark()
    {
        Assert.All(Measured.Value, f => Assert.True(f.Luma >= CameraCoach.DarkLuma, f.Condition + " frame read as too dark: " + f.Luma));
    }

    private static List<(HandHeldCondition, PageTruth?, double, double, double)> Measure()
    {
        using var library = PageLibrary.Load();
        var result = new List<(HandHeldCondition, PageTruth?, double, double, double)>();
        foreach (var condition in new[] { HandHeldCondition.GlareAndLamp, HandHeldCondition.MotionBlur, HandHeldCondition.Still })
        {
            foreach (var sequence in HandHeldSets.For(condition, library))
            {
                // A new meter for each sequence, so nothing it keeps between frames carries over
                // from one sequence into the next.
                var quality = new FrameQuality();
                byte[]? bytes = null;
                foreach (var frame in sequence.Frames())
                {
                    using var bgr = frame.Decode();
                    using var rgba = new Mat();
                    Cv2.CvtColor(bgr, rgba, ColorConversionCodes.BGR2RGBA);
                    // Four bytes a pixel, sized by the sequence's first frame and then reused, so
                    // the frames of one sequence must share one size. A 640 by 480 frame takes
                    // 1,228,800 bytes.
                    bytes ??= new byte[rgba.Width * rgba.Height * 4];
                    System.Runtime.InteropServices.Marshal.Copy(rgba.Data, bytes, 0, bytes.Length);
                    quality.Measure(bytes, rgba.Width, rgba.Height);
                    // A frame without pages is still recorded, with a null truth, and so counts in
                    // the darkness test, which filters nothing.
                    result.Add((condition, frame.Pages.FirstOrDefault(), quality.MeanLuma, quality.WashedOutShare, quality.Motion));
                }
            }
        }

        return result;
    }
}
