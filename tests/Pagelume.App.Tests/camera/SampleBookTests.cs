/*
 * Runs the whole app on its own packaged assets instead of the synthetic camera book, and takes
 * one page from recognition to sound. The expected words come from the installed database, so the
 * test follows the shipped content rather than fixed names. It first clears what covers the page,
 * then shows page 2, compares each word object with its row, and finally taps one that the
 * interface leaves free.
 */
using Pagelume.App.content;
using Pagelume.App.run;
using Pagelume.App.screens.camera;
using Pagelume.Engine.Platform;
using Pagelume.TestSupport.Harness;
using SQLite;

namespace Pagelume.App.Tests.camera;

/// <summary>The sample book the app ships downloaded, installed from the app's own starter assets, under the camera.</summary>
[Collection(AppSharedState.Name)]
public sealed class SampleBookTests
{
    [Fact]
    public async Task A_printed_page_of_the_shipped_book_selects_its_unit_and_a_tap_plays_its_word()
    {
        await using var app = await AppHarness.StartAsync(packagedAssets: true);
        app.SetWindow(1280, 720);
        app.Camera = new CameraOptions { Width = 1280, Height = 720, StartPage = 0 };
        app.Services.Settings.SetString(pagelumeConstants.SELECTED_BOOKID_KEY, "1");
        // Storing -1 means no unit is chosen beforehand, so the later value 2 must come from the
        // recognised page.
        app.Services.Settings.SetString(pagelumeConstants.SELECTED_UNITID_KEY, "-1");
        app.Open(pagelumeConstants.SCENE_CAMERA);
        app.Click("btnWarning_");

        // The first visit of the run shows the book's info picture; it covers the page until closed.
        Assert.True(app.IsShown("infoImagePanel"));
        app.Click("btnInfoCross");

        List<words> unitWords;
        using (var c = new SQLiteConnection(app.Database, SQLiteOpenFlags.ReadOnly))
        {
            // Rows with an empty target have no printed place to hang on, so they are left out of
            // the expected count.
            unitWords = c.Query<words>("SELECT * FROM words WHERE booksId = '1' AND unitsId = '2' AND target <> ''");
        }

        Assert.NotEmpty(unitWords);
        app.Host.ScriptedInput.Press(Key.D2);
        // Both the count and the visibility are awaited, because word objects can exist before
        // their page is tracked and shown.
        app.WaitFor(
            () => CameraWords(app).Count == unitWords.Count && CameraWords(app).All(CameraHarness.IsShown),
            "the word buttons of the second page",
            CameraHarness.TrackerTimeout);

        Assert.Equal("2", pagelumeConstants.SELECTED_UNITS.id);
        Assert.Equal("2", app.TextOf("txtUnitNumber"));
        foreach (var w in unitWords)
        {
            var word = CameraWords(app).Single(o => o.Parent!.Name == w.target);
            var path = word.GetComponent<AudioContainer>()!.audioPath;
            Assert.Equal("file://" + app.ContentRoot + "/Pagelume_1/" + fileNameExtractor.GetFileName(w.sound!), path);
            // The prefix is cut off to turn the URL back into a plain path, which proves that the
            // clip is really installed.
            Assert.True(File.Exists(path["file://".Length..]), path);
        }

        // The last word that the interface (header, navigation bar) leaves uncovered.
        var tapped = unitWords.Last(w =>
            app.Host.ScreenPointOf!(CameraWords(app).Single(o => o.Parent!.Name == w.target)) is { } p
            && Engine.UI.UiTree.TopHit(Engine.UI.UiTree.Collect(app.Host.Stage), p) is null);
        app.Click(CameraWords(app).Single(o => o.Parent!.Name == tapped.target));
        app.WaitFor(() => app.Services.Audio.Plays.Count > 0, "the word played", CameraHarness.TrackerTimeout);
        Assert.EndsWith("/Pagelume_1/" + fileNameExtractor.GetFileName(tapped.sound!), app.Services.Audio.Plays[^1].Source, StringComparison.Ordinal);
        // A length above 0.1 shows that the clip was decoded to real audio and not just named.
        Assert.True(app.Services.Audio.Plays[^1].Length > 0.1);
    }

    /// <summary>
    /// A word object is recognised by an AudioContainer whose direct parent is a trackable; an
    /// audio holder elsewhere on the stage is not counted.
    /// </summary>
    private static List<Engine.Core.SceneObject> CameraWords(AppHarness app) =>
        app.Host.Stage.LiveObjects()
            .Where(o => o.GetComponent<AudioContainer>() is not null && o.Parent?.GetComponent<Tracking.TrackableBehaviour>() is not null)
            .ToList();
}
