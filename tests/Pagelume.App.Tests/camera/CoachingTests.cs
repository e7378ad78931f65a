/*
 * Checks when CameraCoach shows its help line, which one it picks and when it takes the line away.
 * The tests spoil what the camera sees, through light, motion, distance or a page of another book,
 * and wait until coach.Shown holds the expected hint or stays at None. Two clocks matter here:
 * Host.Advance moves the screen's own time, while the tracker works in real time, so WaitFor and
 * InRealTime poll for whatever depends on it. Describe wraps the waits whose failure would be hard
 * to read without the measured picture values.
 */
using OpenCvSharp;
using Pagelume.App.content;
using Pagelume.App.screens.camera;
using Pagelume.Engine.Platform;
using Pagelume.Engine.UI;
using Pagelume.TestSupport.Books;
using Pagelume.Tracking;
using Pagelume.Tracking.Cameras;
using Pagelume.Tracking.Datasets;
using Pagelume.Tracking.Geometry;
using SQLite;

namespace Pagelume.App.Tests.camera;

/// <summary>The camera screen's help line, on the virtual camera's rendered frames under bad light and hands.</summary>
[Collection(AppSharedState.Name)]
public sealed class CoachingTests
{
    /// <summary>
    /// What is done to the view. Dark and Glare change the imaging conditions, Fast adds blur and
    /// movement, and Far changes only the distance.
    /// </summary>
    public enum Trouble
    {
        Dark,
        Glare,
        Fast,
        Far,
    }

    [Theory]
    [InlineData(Trouble.Dark, CoachHint.TooDark)]
    [InlineData(Trouble.Glare, CoachHint.Glare)]
    [InlineData(Trouble.Fast, CoachHint.TooFast)]
    [InlineData(Trouble.Far, CoachHint.TooFar)]
    public void A_page_seen_badly_gets_one_line_of_help_and_the_line_goes_once_its_words_are_up(Trouble trouble, CoachHint expected)
    {
        using var h = new CameraHarness(startPage: 0);
        h.OpenCamera();
        h.Host.Click("btnWarning_");
        var v = h.Session.VirtualCamera!;
        var held = v.HeldPose;
        var coach = h.Host.Find("GameObjectCameraManager").GetComponent<CameraCoach>()!;
        var good = v.Camera.Conditions;
        var flip = 1;
        // Set before the page is shown, so that dark, glare and blur are there from its first
        // frame. In good light the words could come up first, and with words up no help is given.
        v.Camera.Conditions = trouble switch
        {
            Trouble.Dark => good with { Gain = 0.12 },
            Trouble.Glare => good with { Glare = new GlarePatch(0.5, 0.5, 0.3, 700) },
            Trouble.Fast => good with { BlurSigma = 7 },
            _ => good,
        };
        if (trouble == Trouble.Far)
        {
            // Seen far off with its words small, then a little further: lost.
            // About 3% of the picture, then about 1.2%.
            var far = Math.Sqrt(VirtualBookCamera.WideHeldAreaFraction / 0.03);
            v.Show(1, held with { Distance = held.Distance * far });
            // The page has to be found while small before it is lost; without this step nothing
            // would tell a page too far away from no page at all.
            h.WaitFor(() => h.WordObjects.Count(CameraHarness.IsShown) > 0, "the small page's words");
            v.Hold(held with { Distance = held.Distance * far * 1.6 });
            Describe(h, coach, () => InRealTime(h, () => coach.Shown == expected, "the help line " + expected));
        }
        else
        {
            v.Show(1, held);
        }

        // In the Far case the line has already been awaited above, so this wait mainly serves the
        // other three.
        Describe(h, coach, () =>
        {
            h.WaitFor(
                () =>
                {
                    if (trouble == Trouble.Fast)
                    {
                        // A page swept to and fro across the view.
                        flip = -flip;
                        v.Hold(held with { OffsetX = flip * 260, TiltDegrees = 15 });
                    }

                    return coach.Shown == expected;
                },
                "the help line " + expected);
        });
        Assert.True(h.Host.Find("CoachLine").ActiveSelf);
        Assert.Equal(CameraCoach.LineOf(expected), h.Host.Find("txtCoach").GetComponent<Text>()!.Content);
        Assert.Contains(h.Host.LogLines, l => l == "Camera help: " + CameraCoach.LineOf(expected));

        // Good light and a still page: the words come up and the line goes.
        v.Camera.Conditions = good;
        v.Hold(held);
        h.WaitFor(() => h.WordObjects.Count(CameraHarness.IsShown) == CameraBook.WordsPerPage, "the page's word buttons");
        // The line is removed by the screen's own update, so it gets two steps after the words are
        // up.
        h.Host.Step(2);
        Assert.Equal(CoachHint.None, coach.Shown);
        Assert.Null(h.Host.Stage.FindByName("CoachLine"));
    }

    [Fact]
    public void With_word_buttons_up_no_help_shows_even_under_glare_beside_the_page()
    {
        using var h = new CameraHarness(startPage: 0);
        h.OpenCamera();
        h.Host.Click("btnWarning_");
        h.ShowPageAndWaitForWords(2);
        var coach = h.Host.Find("GameObjectCameraManager").GetComponent<CameraCoach>()!;
        var v = h.Session.VirtualCamera!;
        // The glare sits near the lower left edge, leaving the page readable while still spoiling
        // a good part of the frame.
        v.Camera.Conditions = v.Camera.Conditions with { Glare = new GlarePatch(0.08, 0.85, 0.25, 900) };
        var frame = h.Session.Engine!.FrameNumber;
        h.WaitFor(() => h.Session.Engine!.FrameNumber > frame + 30, "a second of glare");
        // Twice the settling time gives a hint every chance to appear, so its absence means it was
        // held back.
        h.Host.Advance(CameraCoach.SettleSeconds * 2);

        // Makes sure the glare is strong enough to count. Without this check the test would also
        // pass on a picture with too little glare to earn a hint.
        Assert.True(h.Session.Quality.Frame.WashedOutShare > CameraCoach.GlareShare);
        Assert.Contains(h.WordObjects, CameraHarness.IsShown);
        Assert.Equal(CoachHint.None, coach.Shown);
    }

    [Fact]
    public void With_no_page_for_a_few_seconds_the_reader_is_asked_to_hold_one_up_and_the_mark_goes_when_a_page_is_found()
    {
        using var h = new CameraHarness(startPage: 0);
        h.OpenCamera();
        h.Host.Click("btnWarning_");
        var coach = h.Host.Find("GameObjectCameraManager").GetComponent<CameraCoach>()!;
        // One second short of the limit, nothing may show yet. The next advance covers that
        // second, the settling time and a small margin.
        h.Host.Advance(CameraCoach.NoPageSeconds - 1);
        Assert.Equal(CoachHint.None, coach.Shown);

        h.Host.Advance(1 + CameraCoach.SettleSeconds + 0.1);
        Assert.Equal(CoachHint.HoldPageUp, coach.Shown);
        Assert.Equal(screens.common.UiText.Get("camera.coach"), h.Host.Find("txtCoach").GetComponent<Text>()!.Content);

        // The page mark moves.
        var icon = h.Host.Find("CoachIcon").GetComponent<RectTransform>()!;
        var at = icon.AnchoredPosition;
        // The icon is compared at two moments 0.4 seconds apart; an animation that stood still
        // would leave both positions equal.
        h.Host.Advance(0.4);
        Assert.NotEqual(at, icon.AnchoredPosition);

        // The key brings a page in front of the virtual camera, and from there the tracker has to
        // find it in real time, hence the wait.
        h.Press(Key.D1);
        h.WaitFor(() => coach.Shown == CoachHint.None, "the mark gone once the page is found");
        Assert.Null(h.Host.Stage.FindByName("CoachLine"));
    }

    [Fact]
    public void A_page_of_another_book_on_the_device_is_named_as_not_in_this_book_and_selects_no_unit()
    {
        var scratch = Path.Combine(Path.GetTempPath(), "pagelume-other-book-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(scratch);
        try
        {
            using var h = new CameraHarness(startPage: 0);
            using var page = ProceduralPages.Create(900, CameraBook.PageWidth, CameraBook.PageHeight, out _, CameraBook.WordsPerPage);
            // The other book needs its target data in the content folder and its rows in the
            // database, all before the screen opens. The "81" in the target's name is the id of
            // the unit inserted below.
            var writer = new DatasetWriter();
            writer.AddImageTarget("Sea_Page_81", page);
            writer.Write(h.ContentRoot, "Sea_1");
            using (var c = new SQLiteConnection(Path.Combine(h.ContentRoot, pagelumeConstants.DATABASE_AR)))
            {
                // The book is entered as fully downloaded, with a target address whose last part,
                // "Sea", matches the start of the dataset's name.
                c.Execute(
                    "INSERT INTO books (id, name, img, api, recog, version, isDownloadedAllData, booksDataFolderPath, isNeedUpdate, info, download_size) VALUES (?,?,?,?,?,?,?,?,?,?,?)",
                    "8", "Sea Book", "", "", CameraBook.Host + "/targets/Sea", "1", "1", "", "0", "", "1 MB");
                c.Execute(
                    "INSERT INTO units (id, num, la_name, eng_name, booksId, recog, version) VALUES (?,?,?,?,?,?,?)",
                    "81", "1", "Moana", "Sea", "8", CameraBook.Host + "/targets/Sea_Unit_1", 1);
            }

            // What a webcam would film: the other book's page held up.
            var film = Path.Combine(scratch, "other-page.png");
            using (var camera = new VirtualPageCamera(1280, 720, seed: 4))
            using (var frame = new Mat())
            {
                camera.AddPage(page);
                camera.SetPose(0, PlanarView.WithAreaFraction(new ViewPose(TiltDegrees: 10), page.Width, page.Height, camera.Intrinsics, 0.25));
                camera.Conditions = new ImagingConditions(0.6, 2, 0.9);
                camera.Open();
                camera.TryRead(frame);
                Cv2.ImWrite(film, frame);
            }

            h.Camera = h.Camera with { Source = film };
            h.OpenCamera();
            h.Host.Click("btnWarning_");
            var coach = h.Host.Find("GameObjectCameraManager").GetComponent<CameraCoach>()!;
            // Only the added book is listed; the open one, Lake Book, must not count as another
            // book.
            Assert.Equal(["Sea Book"], coach.OtherBookNames);

            h.WaitFor(() => coach.Shown == CoachHint.OtherBook, "the other book's page named");
            Assert.Equal("This page is not in Lake Book", h.Host.Find("txtCoach").GetComponent<Text>()!.Content);
            // Recognising a foreign page may only produce the message: selecting its unit or
            // loading words would mix two books on one screen.
            Assert.Null(pagelumeConstants.SELECTED_UNITS.id);
            Assert.Empty(h.WordObjects);
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
    }

    // Frames at the window's pace, so the screen's clock keeps up with the tracker's real time.
    private static void InRealTime(CameraHarness h, Func<bool> condition, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            // The limit is measured on the wall clock and checked only after the condition has
            // failed, so a result that arrives late but before the check still counts.
            if (clock.Elapsed > CameraHarness.TrackerTimeout)
            {
                throw new TimeoutException("Not within " + CameraHarness.TrackerTimeout + ": " + what);
            }

            h.Host.Step();
            // About 60 steps a second; without the pause the screen's time would run far ahead of
            // the tracker.
            Thread.Sleep(16);
        }
    }

    /// <summary>
    /// Turns a timeout into a failure that lists the hint shown, the light and motion values, the
    /// words up and the targets found. Other exceptions pass through unchanged.
    /// </summary>
    private static void Describe(CameraHarness h, CameraCoach coach, Action wait)
    {
        try
        {
            wait();
        }
        catch (TimeoutException e)
        {
            var q = h.Session.Quality.Frame;
            throw new Xunit.Sdk.XunitException(e.Message + $": shown {coach.Shown}, luma {q.MeanLuma:F1}, washed {q.WashedOutShare:F3}, motion {q.Motion:F1}, words up {h.WordObjects.Count(CameraHarness.IsShown)}, found "
                + string.Join(",", h.Tracker.GetTrackableBehaviours().Where(t => t.CurrentStatus >= TrackableStatus.Detected).Select(t => t.TrackableName)));
        }
    }
}
