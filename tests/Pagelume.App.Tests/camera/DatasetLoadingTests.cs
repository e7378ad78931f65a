/*
 * Checks the link between files on disk, rows in the words table and what the camera screen ends
 * up holding. Two tests spoil the content root after the harness has built it and before
 * OpenCamera, because the screen reads both while opening. The theories call the static
 * cameraManager.BookDatasetPosition directly and need no harness.
 */
using Pagelume.App.content;
using Pagelume.TestSupport.Books;
using SQLite;

namespace Pagelume.App.Tests.camera;

/// <summary>Which datasets the camera screen loads from the content root, and what its word objects carry.</summary>
[Collection(AppSharedState.Name)]
public sealed class DatasetLoadingTests
{
    [Fact]
    public void A_unit_whose_book_dataset_is_missing_keeps_its_place_and_the_others_are_active()
    {
        using var h = new CameraHarness("-1", startPage: 0);
        // Only unit 1's file goes, so its slot 0 must stay as an empty dataset; dropping it would
        // shift units 2 and 3 to wrong positions.
        File.Delete(Path.Combine(h.ContentRoot, CameraBook.Recog + "_1.xml"));
        h.OpenCamera();
        h.Host.Step();

        var books = h.Manager.dataSetBooks;
        Assert.Equal(CameraBook.UnitIds.Length, books.Count);
        Assert.Empty(books[0]!.Trackables);
        Assert.Single(h.Host.LogLines, l => l == "Dataset does not exist");
        Assert.Equal([books[1]!, books[2]!], h.Tracker.ActiveDataSets);
        Assert.Equal(
            [CameraBook.Recog + "_Page_12", CameraBook.Recog + "_Page_13"],
            h.Tracker.GetTrackableBehaviours().Select(t => t.SceneObject.Name));
        Assert.All(h.Tracker.GetTrackableBehaviours(), t => Assert.NotNull(t.GetComponent<screens.camera.PageTrackableEventHandler>()));
    }

    [Fact]
    public void A_word_object_plays_the_last_word_naming_its_target_and_nothing_when_none_does()
    {
        using var h = new CameraHarness("12", startPage: 0);
        using (var c = new SQLiteConnection(Path.Combine(h.ContentRoot, pagelumeConstants.DATABASE_AR)))
        {
            // With its target blanked, no row names word 0's target, so its object still exists
            // but carries an empty audio path.
            c.Execute("UPDATE words SET target = '' WHERE id = ?", CameraBook.WordId(2, 0));
            // This row repeats the target of word 1 and comes later, so its sound must win; its
            // URL is reduced to extra.mp3 in the book's folder.
            c.Execute(
                "INSERT INTO words (id, la_word, en_word, img, sound, booksId, unitsId, ar_only, target, isSoundPlay, version) VALUES (?,?,?,?,?,?,?,?,?,?,?)",
                "extra", "kupu", "word", "", CameraBook.Host + "/content/extra.mp3", CameraBook.BookId, "13", "1", CameraBook.WordTarget(2, 1), "0", 1);
        }

        h.OpenCamera();
        h.Host.Advance(1.6);

        Assert.Equal(CameraBook.WordsPerPage, h.WordObjects.Count);
        Assert.Equal("", h.WordObject(CameraBook.WordTarget(2, 0)).GetComponent<AudioContainer>()!.audioPath);
        Assert.Equal(
            "file://" + h.ContentRoot + "/Pagelume_" + CameraBook.BookId + "/extra.mp3",
            h.WordObject(CameraBook.WordTarget(2, 1)).GetComponent<AudioContainer>()!.audioPath);
        // Word 2 was left alone and shows that the two edits affect only their own targets.
        Assert.Equal(CameraBook.SoundUrl(h.ContentRoot, 2, 2), h.WordObject(CameraBook.WordTarget(2, 2)).GetComponent<AudioContainer>()!.audioPath);
    }

    /// <summary>
    /// Digits are picked out of the third part, so 03x gives 3. A four-part name gives null,
    /// although its third part, Unit, holds no digits.
    /// </summary>
    [Theory]
    [InlineData("Lake_Unit_3", 3)]
    [InlineData("Lake_Unit_03x", 3)]
    [InlineData("Lake_Big_Unit_3", null)]
    public void The_book_dataset_of_a_unit_is_found_by_the_third_part_of_its_name(string name, int? position) =>
        Assert.Equal(position, screens.camera.cameraManager.BookDatasetPosition(name));

    /// <summary>
    /// Too few parts, no digits, or position 0 must throw, unlike the null of a four-part name:
    /// positions count from 1.
    /// </summary>
    [Theory]
    [InlineData("Lake_3")]
    [InlineData("Lake_Unit_three")]
    [InlineData("Lake_Unit_0")]
    public void A_unit_dataset_name_without_a_book_position_is_an_error(string name) =>
        Assert.ThrowsAny<FormatException>(() => screens.camera.cameraManager.BookDatasetPosition(name));
}
