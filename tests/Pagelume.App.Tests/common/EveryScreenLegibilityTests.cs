/*
 * Opens the audio guide's screens and the camera with a little content and hands each to
 * ScreenAudit.Check, which holds the rules and fails the test. The second argument only names the
 * screen being audited.
 */
using System.Numerics;
using Pagelume.App.content;
using Pagelume.App.Tests.audioguide;
using Pagelume.App.Tests.camera;
using Pagelume.TestSupport.Harness;

namespace Pagelume.App.Tests.common;

/// <summary>The audio guide's lists, the word cards and the camera keep the legibility rules, wide and tall.</summary>
[Collection(AppSharedState.Name)]
public sealed class EveryScreenLegibilityTests
{
    /// <summary>
    /// One wide and one tall window, so both layouts are audited.
    /// </summary>
    public static TheoryData<int, int> Windows => new() { { 1280, 800 }, { 540, 960 } };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_unit_list_and_the_word_cards_read_well(int width, int height)
    {
        using var app = new GuideFixture();
        app.AddBook();
        app.AddUnits(3);
        app.AddWord("w1", "1", "Kurī", "Dog");
        app.AddWord("w2", "1", "Ngeru", "Cat");
        // The size is set before the screens open, so they are laid out for this window from the
        // start.
        app.Host.ScriptedInput.WindowSize = new Vector2(width, height);
        app.Select("1");
        app.Open(pagelumeConstants.SCENE_AUDIOGUIDE);
        ScreenAudit.Check(app.Host, "the unit list");
        app.Open(pagelumeConstants.SCENE_AUDIOWORD);
        ScreenAudit.Check(app.Host, "the word cards");
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_camera_reads_well(int width, int height)
    {
        using var camera = new CameraHarness();
        camera.Host.ScriptedInput.WindowSize = new Vector2(width, height);
        camera.OpenCamera();
        // A few frames pass so that the audit sees the opened camera rather than its first frame.
        camera.Host.Step(5);
        ScreenAudit.Check(camera.Host, "the camera");
    }
}
