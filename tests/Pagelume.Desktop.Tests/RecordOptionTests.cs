/*
 * Checks through OptionParser.Parse that --record yields a full file path, stays null when absent,
 * and rejects unusable values.
 */
using Pagelume.Desktop.Options;

namespace Pagelume.Desktop.Tests;

/// <summary>The --record option: a video file to write, never a folder.</summary>
public sealed class RecordOptionTests
{
    [Fact]
    public void Record_names_the_video_file_to_write_and_nothing_is_recorded_without_it()
    {
        Assert.Null(OptionParser.Parse([], null).Record);
        // A relative name is expected back resolved against the current directory of the test
        // process.
        Assert.Equal(Path.GetFullPath("session.avi"), OptionParser.Parse(["--record", "session.avi"], null).Record);
    }

    [Theory]
    [InlineData("")]
    [InlineData(".")]
    public void Record_refuses_a_missing_name_or_a_folder(string value)
    {
        Assert.Throws<OptionError>(() => OptionParser.Parse(["--record", value], null));
    }
}
