/*
 * Checks how learners' recordings are kept on disk: saving, replacing, loading, deleting, the size
 * cap and the folder they land in. Each test works on a RecordingStore over a new temporary
 * folder, so no recordings carry over between tests.
 */
using Pagelume.App.practice;

namespace Pagelume.App.Tests.practice;

public sealed class RecordingStoreTests
{
    [Fact]
    public void TriesAreKeptPerLearnerAndWordAndComeBack()
    {
        var data = Directory.CreateTempSubdirectory("pagelume-store-").FullName;
        var store = new RecordingStore(data);
        var tone = Enumerable.Range(0, 8000).Select(i => (float)(0.3 * Math.Sin(i / 10.0))).ToArray();

        store.Save("Aroha", "1", "cow", tone, 16000);
        // Same learner, book and word as the line before, so this take replaces the longer one:
        // 4000 samples come back, not 8000.
        store.Save("Aroha", "1", "cow", tone[..4000], 16000);
        store.Save("Tama", "1", "cow", tone, 16000);

        Assert.Equal(4000, store.Load("Aroha", "1", "cow")!.Value.Samples.Length);
        Assert.Equal(8000, store.Load("Tama", "1", "cow")!.Value.Samples.Length);
        Assert.Null(store.Load("Aroha", "1", "horse"));

        store.Delete("Aroha", "1", "cow");
        Assert.Null(store.Load("Aroha", "1", "cow"));
        store.DeleteAll("Tama");
        Assert.Equal(0, store.TotalBytes());
    }

    [Fact]
    public void TheOldestTriesGoWhenTheCapIsReachedAndTheNewestStays()
    {
        var data = Directory.CreateTempSubdirectory("pagelume-store-").FullName;
        var store = new RecordingStore(data, capBytes: 100_000);
        var second = new float[16000];
        foreach (var word in new[] { "a", "b", "c", "d" })
        {
            store.Save("Aroha", "1", word, second, 16000);
            // Saves in quick succession could carry nearly equal times, so each file is backdated
            // by its letter: "a" by 25 minutes, "d" by 22. That makes "a" the oldest when a later
            // save has to free room.
            File.SetLastWriteTimeUtc(store.PathOf("Aroha", "1", word), DateTime.UtcNow.AddMinutes(word[0] - 'z'));
        }

        Assert.True(store.TotalBytes() <= 100_000);
        Assert.Null(store.Load("Aroha", "1", "a"));
        Assert.NotNull(store.Load("Aroha", "1", "d"));
    }

    [Theory]
    [InlineData("../../escape")]
    [InlineData("/etc/passwd")]
    [InlineData("..")]
    [InlineData("")]
    [InlineData("Ngā Kai ✓")]
    public void AnyIdStaysInsideTheRecordingsFolder(string id)
    {
        var data = Directory.CreateTempSubdirectory("pagelume-store-").FullName;
        var store = new RecordingStore(data);
        var path = store.Save(id, id, id, new float[160], 16000);
        // GetFullPath resolves any ".." first, and the trailing separator keeps a sibling folder
        // with the same prefix from passing.
        Assert.StartsWith(Path.Combine(data, "recordings") + Path.DirectorySeparatorChar, Path.GetFullPath(path), StringComparison.Ordinal);
        Assert.NotNull(store.Load(id, id, id));
    }
}
