/*
 * Puts the camera screen into states that earlier use or a catalogue can leave behind, and checks
 * that it carries on. Each test owns a CameraHarness and prepares the fault before OpenCamera,
 * because the screen picks up its units and words as it starts. Results are read from the scene,
 * the log and the recorded plays.
 */
using Pagelume.App.content;
using Pagelume.TestSupport.Books;
using SQLite;

namespace Pagelume.App.Tests.camera;

/// <summary>What the app's state or a catalogue can hand the camera screen that must not strand it.</summary>
[Collection(AppSharedState.Name)]
public sealed class CameraFaultTests
{
    [Theory]
    [InlineData("9", "Big_Unit_8")]
    [InlineData("", "Lake_Unit_9")]
    public void A_previous_unit_past_the_end_of_the_book_does_not_stop_the_unit_switch(string previousBook, string previousDataset)
    {
        using var h = new CameraHarness("12", startPage: 0);
        // The last unit seen in a book with more units than this one.
        pagelumeConstants.PREVIOUS_SELECTED_UNITS = new units { id = "95", num = "5", booksId = previousBook, recog = CameraBook.Host + "/targets/" + previousDataset };
        h.OpenCamera();

        // By 1.7 seconds the switch must be complete: the loading indicator gone and one object
        // for each word of unit 12.
        h.Host.Advance(1.7);

        Assert.Equal("12", h.Manager.selectedUnit.id);
        Assert.False(h.Manager.loadingObj!.ActiveSelf);
        Assert.Equal(CameraBook.WordsPerPage, h.WordObjects.Count);
        Assert.DoesNotContain(h.Host.LogLines, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void Coming_back_from_a_pause_sets_the_autofocus_again()
    {
        using var h = new CameraHarness("-1", startPage: 0);
        h.OpenCamera();
        h.WaitFor(() => h.Host.LogLines.Contains("Autofocus set"), "the autofocus set once the tracker runs");
        int Count() => h.Host.LogLines.Count(l => l == "Autofocus set");
        // The start-up may set the autofocus more than once, so the check counts from here.
        // Pausing adds nothing; resuming adds exactly one.
        var before = Count();

        h.Host.SetPaused(true);
        Assert.Equal(before, Count());
        h.Host.SetPaused(false);
        Assert.Equal(before + 1, Count());
    }

    [Fact]
    public void A_word_sound_whose_name_unescapes_to_another_folder_gets_no_sound_path()
    {
        using var h = new CameraHarness();
        var outside = Path.Combine(h.Root, "x.mp3");
        // A real sound is placed outside the content folder, so the empty path cannot be blamed on
        // a missing file.
        File.Copy(Path.Combine(h.ContentRoot, pagelumeConstants.FOLDER_BOOK_PREFIX + CameraBook.BookId, CameraBook.WordId(2, 0) + ".mp3"), outside);
        using (var c = new SQLiteConnection(Path.Combine(h.ContentRoot, pagelumeConstants.DATABASE_AR)))
        {
            c.Execute("UPDATE words SET sound = ? WHERE id = ?", CameraBook.Host + "/content/..%2F..%2Fx.mp3", CameraBook.WordId(2, 0));
        }

        h.OpenCamera();
        h.Host.Click("btnWarning_");
        h.ShowPageAndWaitForWords(2);

        var word = h.WordObject(CameraBook.WordTarget(2, 0));
        Assert.Equal("", word.GetComponent<AudioContainer>()!.audioPath);
        Assert.Contains(h.Host.LogLines, l => l.StartsWith("Refused content file name:", StringComparison.Ordinal));
        h.Host.Click(word);
        // Twenty frames give a wrongly started sound time to appear among the plays.
        h.Host.Step(20);
        Assert.Empty(h.Services.Audio.Plays);
        Assert.Equal(CameraBook.SoundUrl(h.ContentRoot, 2, 1), h.WordObject(CameraBook.WordTarget(2, 1)).GetComponent<AudioContainer>()!.audioPath);
    }
}
