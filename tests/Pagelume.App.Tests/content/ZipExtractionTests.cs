/*
 * Feeds awkward archives to the extraction code and checks what reaches the disk and the log. Some
 * tests go through box.Open, which installs the packaged archive on the way; others call
 * DataService directly. The two variants differ on failure: ExtractBytesZipFile logs and returns,
 * so the app can still start, while ExtractZipFile throws to its caller. The constructor supplies
 * a good packaged database, so that the archive is the only thing that can go wrong.
 */
using Pagelume.App.content;
using Pagelume.TestSupport.Books;

namespace Pagelume.App.Tests.content;

/// <summary>Extracting starter archives, hostile ones included: nothing may land outside the content root.</summary>
[Collection(AppSharedState.Name)]
public sealed class ZipExtractionTests : IDisposable
{
    /// <summary>
    /// The value is 3,221,225,472, beyond the range of an int, hence the long operand.
    /// </summary>
    private const long ThreeGiB = 3L << 30;

    private readonly ContentSandbox box = new();

    public ZipExtractionTests()
    {
        TestDatabase.Create(box.PackagedDatabase, box.Version, c => c.Execute("INSERT INTO books (id, name) VALUES ('1', 'Starter')"));
    }

    public void Dispose() => box.Dispose();

    private long BytesUnder(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);

    /// <summary>
    /// Opening also extracts the packaged archive, so tests call this before they look at files or
    /// the log.
    /// </summary>
    private void AssertDatabaseOpens()
    {
        using var s = box.Open();
        Assert.Equal("Starter", s.GetAllBooks().Single().name);
    }

    [Fact]
    public void Escaping_names_are_skipped_and_logged_and_the_rest_installs()
    {
        var outside = Path.Combine(box.Root, "outside");
        // The first five names try a parent folder, an absolute path, a climb out of a subfolder,
        // a backslash and a drive letter. The last contains "./" but stays inside, so it must
        // install as Pagelume_1/fine.txt.
        File.WriteAllBytes(box.PackagedArchive, TestArchive.Of(
            ("../escape.txt", "x"),
            (outside + "/absolute.txt", "x"),
            ("Pagelume_1/../../climb.txt", "x"),
            ("..\\back.txt", "x"),
            ("C:\\drive.txt", "x"),
            ("folder/", ""),
            ("Pagelume_1/./fine.txt", "fine")));

        AssertDatabaseOpens();

        Assert.Equal("fine", File.ReadAllText(Path.Combine(box.Persistent, "Pagelume_1/fine.txt")));
        Assert.False(Directory.Exists(outside));
        // Comparing the full listing catches any stray entry: "../escape.txt", for one, would land
        // here beside the persistent folder.
        Assert.Equal(["install", "persistent", "settings.json"], Directory.EnumerateFileSystemEntries(box.Root).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        foreach (var name in (string[])["../escape.txt", outside + "/absolute.txt", "Pagelume_1/../../climb.txt", "..\\back.txt", "C:\\drive.txt"])
        {
            Assert.Contains("Zip entry skipped, its path leaves the content folder: " + name, box.Log);
        }

        // The listing also shows that the entry "folder/" creates nothing, and that names with
        // backslashes did not become oddly named files.
        Assert.Equal(["Pagelume_1", "pagelumeDatabase.db"], Directory.EnumerateFileSystemEntries(box.Persistent).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    // The honest header is refused for its ratio before anything is read; the lying one claims a
    // kilobyte, and the reader stops there, so its size and checksum give it away.
    [Theory]
    [InlineData(ThreeGiB)]
    [InlineData(1000L)]
    public void An_entry_that_expands_to_gigabytes_is_refused(long declared)
    {
        // The small entry behind the bomb shows that refusing one entry does not end the walk.
        File.WriteAllBytes(box.PackagedArchive, ZipBomb.Of("Pagelume_1/zeros.png", ThreeGiB, declared, ("after.txt", "after")));

        AssertDatabaseOpens();

        Assert.False(File.Exists(Path.Combine(box.Persistent, "Pagelume_1/zeros.png")));
        // The limit is 64 MiB, measured over the whole sandbox so that output left outside the
        // persistent folder would count too.
        Assert.True(BytesUnder(box.Root) < 64L << 20, "only small files were written");
        Assert.Equal("after", File.ReadAllText(Path.Combine(box.Persistent, "after.txt")));
        Assert.Contains(box.Log, l => l.StartsWith("Zip entry skipped, ", StringComparison.Ordinal) && l.EndsWith(": Pagelume_1/zeros.png", StringComparison.Ordinal));
        Assert.Empty(Directory.EnumerateFiles(box.Persistent, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void An_archive_that_is_no_zip_logs_the_error_and_the_database_still_opens()
    {
        File.WriteAllText(box.PackagedArchive, "not an archive");

        AssertDatabaseOpens();

        var error = Assert.Single(box.Log, l => l.StartsWith("Error: ", StringComparison.Ordinal));
        // IndexOf gives -1 for a missing line, so this proves both that the closing line was
        // logged and that it follows the error.
        Assert.True(box.Log.ToList().IndexOf("Unzip DONE!") > box.Log.ToList().IndexOf(error));
    }

    [Fact]
    public void A_failing_entry_ends_the_walk_and_keeps_what_was_written()
    {
        // "blocker" is a file, so the next entry cannot make it a folder.
        var data = TestArchive.Of(("one.txt", "1"), ("blocker", "b"), ("blocker/two.txt", "2"), ("three.txt", "3"));

        // The walk writes one.txt and blocker, fails on blocker/two.txt and never reaches
        // three.txt. An escaping name is only skipped, but a failed write stops the extraction.
        DataService.ExtractBytesZipFile(data, box.Persistent + "/");

        Assert.True(File.Exists(Path.Combine(box.Persistent, "one.txt")));
        Assert.False(File.Exists(Path.Combine(box.Persistent, "three.txt")));
        Assert.Contains(box.Log, l => l.StartsWith("Error: ", StringComparison.Ordinal));
        Assert.Equal("Unzip DONE!", box.Log[^1]);
    }

    [Fact]
    public void Extraction_replaces_existing_files_whole()
    {
        // The old file is far longer than the new one; writing over it without truncating would
        // leave 4,997 old characters behind "new".
        File.WriteAllText(Path.Combine(box.Persistent, "word.xml"), new string('o', 5000));

        DataService.ExtractBytesZipFile(TestArchive.Of(("word.xml", "new")), box.Persistent + "/");

        Assert.Equal("new", File.ReadAllText(Path.Combine(box.Persistent, "word.xml")));
    }

    [Fact]
    public void An_archive_listing_too_many_entries_is_refused_before_writing()
    {
        // Not even the first entry may be written, so the count must be checked before the walk
        // starts.
        var names = Enumerable.Range(0, 100_001).Select(i => ("f" + i, "")).ToArray();
        DataService.ExtractBytesZipFile(TestArchive.Of(names), box.Persistent + "/");

        Assert.Empty(Directory.EnumerateFiles(box.Persistent));
        Assert.Contains(box.Log, l => l.StartsWith("Error: archive lists 100001 entries", StringComparison.Ordinal));
    }

    [Fact]
    public void The_file_variant_passes_failures_on_and_refuses_passwords()
    {
        var archive = Path.Combine(box.Root, "content.zip");
        File.WriteAllBytes(archive, TestArchive.Of(("a/b/c.png", "deep"), ("../escape.txt", "x")));
        var output = Path.Combine(box.Root, "out");

        DataService.ExtractZipFile(archive, null, output);
        Assert.Equal("deep", File.ReadAllText(Path.Combine(output, "a/b/c.png")));
        Assert.False(File.Exists(Path.Combine(box.Root, "escape.txt")));

        var locked = Path.Combine(box.Root, "locked");
        // The password is refused before the output folder is made, so nothing is left behind.
        Assert.Throws<NotSupportedException>(() => DataService.ExtractZipFile(archive, "secret", locked));
        Assert.False(Directory.Exists(locked));
        Assert.Contains(box.Log, l => l.StartsWith("Encrypted zip entries are not supported", StringComparison.Ordinal));

        // From here on the path holds no valid zip; both this and a missing file must reach the
        // caller as exceptions.
        File.WriteAllText(archive, "broken");
        Assert.Throws<InvalidDataException>(() => DataService.ExtractZipFile(archive, "", output));
        Assert.Throws<FileNotFoundException>(() => DataService.ExtractZipFile(Path.Combine(box.Root, "none.zip"), null, output));
    }
}
