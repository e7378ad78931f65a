/*
 * Follows a page from the moment the tracker sees it to the selected unit, its word objects and
 * the sounds they play. A test opens the camera, brings a page into view through the harness and
 * then reads the manager, the tracker's active datasets and the recorded audio plays. Selection
 * lives in static pagelumeConstants members as well as in the settings and the manager, so the
 * class belongs to the shared-state collection. Tracking takes several frames, which is why
 * results are waited for rather than read at once.
 */
using Pagelume.App.content;
using Pagelume.Engine.Platform;
using Pagelume.Engine.Scene3D;
using Pagelume.TestSupport.Books;

namespace Pagelume.App.Tests.camera;

/// <summary>The camera screen with the real tracker watching the virtual camera's pages.</summary>
[Collection(AppSharedState.Name)]
public sealed class PageTrackingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so every test gets its own harness, and Dispose
    /// tears it down.
    /// </summary>
    private readonly CameraHarness h = new();

    public void Dispose() => h.Dispose();

    [Fact]
    public void A_page_of_unit_2_selects_unit_2_and_its_word_objects_carry_their_sounds()
    {
        h.OpenCamera();
        h.ShowPageAndWaitForWords(2);

        // The selection is kept in three places, static, stored setting and manager, and they must
        // agree; page 2 belongs to the unit with id 12.
        Assert.Equal("12", pagelumeConstants.SELECTED_UNITS.id);
        Assert.Equal("12", h.Services.Settings.GetString(pagelumeConstants.SELECTED_UNITID_KEY));
        Assert.Equal("12", h.Manager.selectedUnit.id);
        Assert.Equal("2", h.Manager.txtUnitNumber!.Content);
        Assert.Equal("2. Awa", h.Manager.txtUnitLa!.Content);
        Assert.Equal("River", h.Manager.txtUnitEngWord!.Content);

        var words = h.WordObjects;
        Assert.Equal(CameraBook.WordsPerPage, words.Count);
        for (var i = 0; i < CameraBook.WordsPerPage; i++)
        {
            var word = h.WordObject(CameraBook.WordTarget(2, i));
            Assert.Equal(CameraBook.SoundUrl(h.ContentRoot, 2, i), word.GetComponent<AudioContainer>()!.audioPath);
        }
    }

    [Fact]
    public void A_click_on_a_word_button_plays_that_word_and_a_click_on_the_desk_plays_nothing()
    {
        h.OpenCamera();
        // The warning panel is closed first, since the clicks that follow are meant for the page
        // beneath it.
        h.Host.Click("btnWarning_");
        Assert.False(h.Manager.WarningPanel_!.ActiveSelf);
        h.ShowPageAndWaitForWords(2);
        var audio = h.Services.Audio;

        // A point near the left edge lies beside the page. The 30 steps give a wrongly started
        // sound time to show up before the list is checked.
        h.Host.ClickAt(new System.Numerics.Vector2(8, 360));
        h.Host.Step(30);
        Assert.Empty(audio.Plays);

        foreach (var index in new[] { 4, 0 })
        {
            var target = CameraBook.WordTarget(2, index);
            // Plays keeps growing across the loop, so the wait is for a count above the earlier
            // one and the newest entry is then read.
            var before = audio.Plays.Count;
            h.Host.Click(h.WordObject(target));
            h.WaitFor(() => audio.Plays.Count > before, "the tap on " + target + " played");
            Assert.Equal(CameraBook.SoundUrl(h.ContentRoot, 2, index), audio.Plays[^1].Source);
            Assert.Equal(1f, audio.Plays[^1].Volume);
        }
    }

    [Fact]
    public void A_page_that_leaves_the_view_hides_its_word_buttons_and_they_can_no_longer_be_tapped()
    {
        h.OpenCamera();
        h.Host.Click("btnWarning_");
        h.ShowPageAndWaitForWords(2);
        var word = h.WordObject(CameraBook.WordTarget(2, 1));
        // The screen point is taken while the button is still visible, so the later click lands
        // exactly where it used to be.
        var where = h.Host.ScreenPointOf!(word)!.Value;

        h.Press(Key.D0);
        // Inactive children are included, so a renderer left enabled under a switched-off object
        // would still fail the wait.
        h.WaitFor(() => h.WordObjects.All(o => !o.GetComponentsInChildren<PictureRenderer>(includeInactive: true).Any(r => r.Enabled)), "word buttons hidden");
        // Hiding the picture is not enough: the collider must be off too, or the invisible word
        // could still be tapped.
        Assert.All(h.WordObjects, o => Assert.False(o.GetComponent<BoxCollider>()!.Enabled));

        h.Host.ClickAt(where);
        h.Host.Step(30);
        Assert.Empty(h.Services.Audio.Plays);
    }

    [Fact]
    public void Switching_from_unit_2_to_unit_3_swaps_book_and_unit_datasets()
    {
        h.OpenCamera();
        h.ShowPageAndWaitForWords(2);
        var m = h.Manager;
        var unit2Book = m.dataSetBooks[1]!;
        var unit3Book = m.dataSetBooks[2]!;
        var unit2Set = m.dataSet!;
        // The selected unit's book dataset is inactive while the other units' stay active, so
        // another page can still switch units; the unit's own set supplies the word targets.
        Assert.DoesNotContain(unit2Book, h.Tracker.ActiveDataSets);
        Assert.Contains(unit3Book, h.Tracker.ActiveDataSets);
        Assert.Contains(unit2Set, h.Tracker.ActiveDataSets);

        h.Host.Click("btnNext");

        // The switch begins: unit 3's page no longer names its unit, unit 2's words are gone.
        Assert.Equal("13", pagelumeConstants.SELECTED_UNITS.id);
        Assert.Equal("12", pagelumeConstants.PREVIOUS_SELECTED_UNITS.id);
        Assert.True(m.loadingObj!.ActiveSelf);
        Assert.DoesNotContain(unit3Book, h.Tracker.ActiveDataSets);
        Assert.DoesNotContain(unit2Set, h.Tracker.ActiveDataSets);
        Assert.False(h.Tracker.IsActive);
        // The old set is still referenced but already inactive; the replacement arrives only when
        // the pending loadDataSet_ call runs.
        Assert.Same(unit2Set, m.dataSet);
        Assert.True(m.IsInvoking("loadDataSet_"));
        // The word objects are checked after one more step, not right after the click.
        h.Host.Step();
        Assert.Empty(h.WordObjects);

        // Half a second later: unit 2's page names its unit again, unit 3's words hang on their targets.
        h.Host.Advance(0.5);
        Assert.False(m.IsInvoking("loadDataSet_"));
        Assert.NotSame(unit2Set, m.dataSet);
        Assert.Contains(unit2Book, h.Tracker.ActiveDataSets);
        Assert.DoesNotContain(unit3Book, h.Tracker.ActiveDataSets);
        Assert.Contains(m.dataSet!, h.Tracker.ActiveDataSets);
        Assert.True(h.Tracker.IsActive);
        Assert.False(m.loadingObj.ActiveSelf);
        // Sorting both sides makes this a comparison of names that ignores the order in which the
        // objects were created.
        Assert.Equal(
            Enumerable.Range(0, CameraBook.WordsPerPage).Select(i => CameraBook.WordTarget(3, i)).Order(),
            h.WordObjects.Select(o => o.Parent!.Name).Order());
        Assert.All(h.WordObjects, o => Assert.StartsWith("file://", o.GetComponent<AudioContainer>()!.audioPath, StringComparison.Ordinal));
    }
}
