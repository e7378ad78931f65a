/*
 * Checks that learners, events, rounds and the chosen learner outlive the change from a 1.0.0
 * local database to the packaged 2.0.0 one. Each test builds the old database in a ContentSandbox,
 * then opens the sandbox's data service, which does the update, and reads the result through a new
 * ProgressStore on the same path. The old store must be filled and closed before that opening.
 */
using Pagelume.App.content;
using Pagelume.App.progress;
using Pagelume.App.Tests.content;
using Pagelume.TestSupport.Books;

namespace Pagelume.App.Tests.progress;

/// <summary>An app update installs a new database: the learners and their progress come along, ids and all.</summary>
[Collection(AppSharedState.Name)]
public sealed class ProgressCarryOverTests : IDisposable
{
    private readonly ContentSandbox box = new(version: "2.0.0");

    public ProgressCarryOverTests()
    {
        TestDatabase.Create(box.PackagedDatabase, box.Version, c =>
            c.Execute("INSERT INTO books (id, name, version, isDownloadedAllData, isNeedUpdate) VALUES ('1', 'Starter', '1', '0', '0')"));
        File.WriteAllBytes(box.PackagedArchive, TestArchive.Of(("Pagelume_1/cat.png", "cat")));
    }

    public void Dispose() => box.Dispose();

    /// <summary>
    /// The second value is SQL run on the old database just before the update; null leaves it
    /// whole. Losing the books or words table must not cost the learners their progress.
    /// </summary>
    public static TheoryData<string, string?> OldDatabases => new()
    {
        { "a whole old database", null },
        { "an old database whose books cannot be read", "DROP TABLE books" },
        { "an old database whose words cannot be read", "DROP TABLE words" },
    };

    [Theory]
    [MemberData(nameof(OldDatabases))]
    public void LearnersEventsAndGamesSurviveANewAppVersion(string what, string? damage)
    {
        TestDatabase.Create(box.LocalDatabase, "1.0.0", c =>
            c.Execute("INSERT INTO books (id, name, version, isDownloadedAllData) VALUES ('9', 'Ngā Ruru', '1', '0')"));
        int tamaId;
        using (var old = new ProgressStore(box.LocalDatabase))
        {
            var aroha = old.AddLearner("Aroha", "kiwi");
            var gone = old.AddLearner("Gone", "tui");
            var tama = old.AddLearner("Tama", "tuna");
            // Gone is removed only after Tama was added, which leaves a gap in the ids. A
            // carry-over that numbered learners afresh could then give Tama another id, and the
            // stored choice would miss.
            old.RemoveLearner(gone.Id);
            old.Record(aroha.Id, "9", "u1", "ruru", ProgressKind.Heard);
            old.Record(tama.Id, "9", "u1", "ruru", ProgressKind.Found);
            old.Record(tama.Id, "9", "u1", "kiwi", ProgressKind.Missed);
            old.RecordRound(tama.Id, "9", "u1", right: 4, wrong: 1);
            tamaId = tama.Id;
        }

        box.Settings.SetInt(Learners.CurrentKey, tamaId);
        if (damage is not null)
        {
            TestDatabase.Execute(box.LocalDatabase, damage);
        }

        using (var s = box.Open())
        {
            // Shows that the new database really took the old one's place; otherwise the checks
            // below would only read the old data back.
            Assert.Equal("2.0.0", s.getAppData().Single().app_version);
        }

        using var store = new ProgressStore(box.LocalDatabase);
        Assert.Equal([("Aroha", "kiwi"), ("Tama", "tuna")], store.Learners().Select(l => (l.Name, l.Picture)).ToList());
        var current = Learners.Current(box.Settings, store);
        Assert.True(current.Id == tamaId && current.Name == "Tama", what + ": the chosen learner is still chosen");
        var units = store.Units(tamaId, "9", new Dictionary<string, int> { ["u1"] = 3 });
        // The dictionary gives the unit's word count, 3. Tama heard none, found ruru and played
        // one round, hence 3, 0, 1, 1; the missed kiwi shows up in Misses instead.
        Assert.Equal(new UnitProgress("9", "u1", 3, 0, 1, 1), units.Single());
        Assert.Equal(new Dictionary<string, int> { ["kiwi"] = 1 }, store.Misses(tamaId, "9", "u1"));
        Assert.Equal(1, store.Units(store.Learners()[0].Id, "9", new Dictionary<string, int> { ["u1"] = 3 }).Single().Heard);

        // Events recorded after the update keep counting from where the old ones ended.
        store.Record(tamaId, "9", "u1", "kiwi", ProgressKind.Found);
        // Ruru came from the old database and kiwi is new, so the count of found words goes from 1
        // to 2.
        Assert.Equal(2, store.Units(tamaId, "9", new Dictionary<string, int> { ["u1"] = 3 }).Single().Found);
    }

    [Fact]
    public void AnOldDatabaseWithoutProgressGivesAFreshStoreAndNoComplaint()
    {
        // No ProgressStore touches this database before the update, so there is no progress to
        // bring along.
        TestDatabase.Create(box.LocalDatabase, "1.0.0");

        using (box.Open())
        {
        }

        using var store = new ProgressStore(box.LocalDatabase);
        Assert.Empty(store.Learners());
        Assert.Equal("Reader", Learners.Current(box.Settings, store).Name);
        Assert.Empty(pagelumeConstants.STARTUP_NOTICES);
    }
}
