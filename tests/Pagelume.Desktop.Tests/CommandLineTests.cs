using Pagelume.Desktop;
using Pagelume.Desktop.Options;

namespace Pagelume.Desktop.Tests;

/// <summary>The command words before the options, and the data folder lock.</summary>
public sealed class CommandLineTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "pagelume-cmd-" + Guid.NewGuid().ToString("N")[..10]);

    public void Dispose()
    {
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData(new[] { "books", "--data-dir", "/tmp/d" }, "books", "", false)]
    [InlineData(new[] { "download", "2", "--catalogue", "http://127.0.0.1:9", "3" }, "download", "2 3", false)]
    [InlineData(new[] { "download", "--all", "--data-dir=/tmp/d" }, "download", "", true)]
    [InlineData(new[] { "--headless" }, null, "", false)]
    public void Commands_take_their_ids_and_the_usual_options(string[] args, string? command, string ids, bool all)
    {
        var o = CommandLine.Parse(args, null);

        Assert.Equal(command, o.Command);
        Assert.Equal(ids, string.Join(" ", o.BookIds));
        Assert.Equal(all, o.AllBooks);
    }

    [Theory]
    [InlineData("download")]
    [InlineData("download", "2", "--all")]
    [InlineData("books", "2")]
    [InlineData("books", "--no-such-option", "x")]
    public void Commands_without_what_they_need_are_refused(params string[] args) =>
        Assert.Throws<OptionError>(() => CommandLine.Parse(args, null));

    [Fact]
    public void A_data_folder_is_locked_for_one_program_at_a_time()
    {
        using (var first = DataFolderLock.TryTake(dir))
        {
            Assert.NotNull(first);
            Assert.Null(DataFolderLock.TryTake(dir));
        }

        using var again = DataFolderLock.TryTake(dir);
        Assert.NotNull(again);
    }
}
