/*
 * Checks how a content address becomes a local file name and how the save operations write below
 * the persistent data folder. Each test gets its own sandbox, whose constructor makes its temp
 * folders those of the current run, so the static save methods write there and the tests read the
 * results back from disk. The shared app state is left as it is, which lets these tests run beside
 * others. Refusals are told apart by exception type, because Assert.Throws accepts only the exact
 * type and not a derived one.
 */
using Pagelume.App.content;

namespace Pagelume.App.Tests.content;

/// <summary>Local file names of content addresses and the save operations of the content layout.</summary>
public sealed class ContentFilesTests : IDisposable
{
    private readonly ContentSandbox box = new(freshSharedState: false);

    public void Dispose() => box.Dispose();

    /// <summary>
    /// An existing %20 is kept and not escaped again to %2520, while a raw space becomes %20, so
    /// both spellings of an address lead to one file. Query and fragment are dropped, and an
    /// address that ends in a slash or has no path gives an empty name.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5080/media/pictures/cat%20one.png?time=12#top", "cat%20one.png")]
    [InlineData("http://127.0.0.1:5080/media/pictures/cat one.png", "cat%20one.png")]
    [InlineData("http://127.0.0.1:5080/media/book_1", "book_1")]
    [InlineData("http://127.0.0.1:5080/media/pictures/", "")]
    [InlineData("http://127.0.0.1:5080", "")]
    [InlineData("file:///srv/media/owl.mp3", "owl.mp3")]
    public void File_name_is_the_escaped_last_path_segment(string url, string expected) =>
        Assert.Equal(expected, fileNameExtractor.GetFileName(url));

    [Theory]
    [InlineData("")]
    [InlineData("cat.png")]
    [InlineData("media/cat.png")]
    [InlineData("/srv/media/cat.png")]
    public void File_name_of_a_text_that_is_no_absolute_address_fails(string url) =>
        Assert.Throws<UriFormatException>(() => fileNameExtractor.GetFileName(url));

    [Fact]
    public void Saves_replace_whole_files_in_the_layout()
    {
        // The save does not make the book folder, so the test has to.
        Directory.CreateDirectory(Path.Combine(box.Persistent, "Pagelume_7"));

        ContentFiles.SaveBookImageAsset([1, 2, 3, 4, 5], "cat.png", "Pagelume_7");
        // The second save is shorter on purpose: writing over the old bytes without cutting the
        // file would leave 9, 2, 3, 4, 5.
        ContentFiles.SaveBookImageAsset([9], "cat.png", "Pagelume_7");
        ContentFiles.SaveBookAudioAsset([7, 7], "cat.mp3", "Pagelume_7");

        // A word's target pair and its unit's dataset share their names: the last save wins.
        ContentFiles.SaveDatAsset([1], "unit_3");
        // The same name with another extension is a separate file, so this save does not take part
        // in the replacement of unit_3.dat.
        ContentFiles.SaveXmlAsset([2], "unit_3");
        ContentFiles.SaveDatAsset([3, 3], "unit_3");

        Assert.Equal([9], File.ReadAllBytes(Path.Combine(box.Persistent, "Pagelume_7/cat.png")));
        Assert.Equal([7, 7], File.ReadAllBytes(Path.Combine(box.Persistent, "Pagelume_7/cat.mp3")));
        Assert.Equal([3, 3], File.ReadAllBytes(Path.Combine(box.Persistent, "unit_3.dat")));
        Assert.Equal([2], File.ReadAllBytes(Path.Combine(box.Persistent, "unit_3.xml")));
        // A save must not leave a temporary file behind, in the book folders either.
        Assert.Empty(Directory.EnumerateFiles(box.Persistent, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void Saving_into_a_missing_book_folder_fails_and_makes_no_folder()
    {
        // DirectoryNotFoundException derives from IOException, so the exact type separates a
        // missing folder from a refused name, which throws a plain IOException.
        Assert.Throws<DirectoryNotFoundException>(() => ContentFiles.SaveBookImageAsset([1], "cat.png", "Pagelume_8"));
        Assert.False(Directory.Exists(Path.Combine(box.Persistent, "Pagelume_8")));
    }

    /// <summary>
    /// Either argument can break out: "Pagelume_1/../.." climbs above the persistent folder, and a
    /// rooted folder such as "/tmp" would make Path.Combine drop the root. "a/b.png" would stay
    /// inside but is refused as well.
    /// </summary>
    [Theory]
    [InlineData("../cat.png", "Pagelume_1")]
    [InlineData("cat.png", "..")]
    [InlineData("a/b.png", "Pagelume_1")]
    [InlineData("cat.png", "/tmp")]
    [InlineData("", "Pagelume_1")]
    [InlineData("..", "Pagelume_1")]
    [InlineData("cat.png", "Pagelume_1/../..")]
    public void Names_that_would_leave_the_content_root_are_refused(string file, string folder)
    {
        // With the folder present, a failure can only come from the name check and not from a
        // missing folder.
        Directory.CreateDirectory(Path.Combine(box.Persistent, "Pagelume_1"));

        Assert.Throws<IOException>(() => ContentFiles.SaveBookImageAsset([1], file, folder));
        Assert.Contains(box.Log, l => l.StartsWith("Refused content file name: ", StringComparison.Ordinal));
        // The search starts at the sandbox root, one level above the persistent folder, so a file
        // that climbed out by one step would be found too.
        Assert.Empty(Directory.EnumerateFiles(box.Root, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void Target_names_with_separators_are_refused()
    {
        Assert.Throws<IOException>(() => ContentFiles.SaveDatAsset([1], "../up"));
        // This name would stay below the root, so the rule is about the separator itself and not
        // just about leaving the folder.
        Assert.Throws<IOException>(() => ContentFiles.SaveXmlAsset([1], "sub/name"));
    }

    [Fact]
    public void A_development_host_keeps_screen_content_in_the_app_data_folder()
    {
        // Platform code 0 replaces the sandbox default of 1, and the new sandbox becomes the
        // current run, so ContentFiles answers with its folders and not with those of the outer
        // box.
        using var dev = new ContentSandbox(platformCode: 0, freshSharedState: false);
        Assert.Equal(dev.Install, ContentFiles.ContentRoot);
        Assert.Equal(dev.Persistent, ContentFiles.PersistentRoot);
    }
}
