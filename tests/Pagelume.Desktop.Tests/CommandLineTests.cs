/*
 * Feeds CommandLine.Parse with split arguments and checks the options it returns or the
 * OptionError it throws. Its second argument is the path of a settings file, or null for none, and
 * the command line overrides what that file says. Two more tests compare the help text with the
 * grammar and take the lock on a data folder. The folder dir is at first only a name that some
 * tests never create, which is why Dispose looks for it before deleting.
 */
using Pagelume.Desktop;
using Pagelume.Desktop.Options;

namespace Pagelume.Desktop.Tests;

/// <summary>The command words and the forms options take, and the data folder lock.</summary>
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

    /// <summary>
    /// Book ids may stand on both sides of an option: in the second row 2 and 3 are ids, while the
    /// address between them belongs to --catalogue. Without a command word, Command is null.
    /// </summary>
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

    /// <summary>
    /// The strings of a row are gathered into the params array, so the first row is a download with
    /// neither ids nor --all.
    /// </summary>
    [Theory]
    [InlineData("download")]
    [InlineData("download", "2", "--all")]
    [InlineData("books", "2")]
    [InlineData("books", "--no-such-option", "x")]
    public void Commands_without_what_they_need_are_refused(params string[] args) =>
        Assert.Throws<OptionError>(() => CommandLine.Parse(args, null));

    /// <summary>
    /// A switch takes the next word only if it is true or false: --headless false turns it off, but
    /// in --verbose books the word books remains the command.
    /// </summary>
    [Theory]
    // the forms a command line takes  ->  what the options then hold
    [InlineData("--camera=virtual --window=800x600", "camera=virtual window=800x600")]
    [InlineData("--window 640x480 --window 800x600", "window=800x600")]
    [InlineData("--headless false", "headless=False")]
    [InlineData("--headless=false --verbose=true", "headless=False verbose=True")]
    [InlineData("--verbose books", "command=books verbose=True")]
    [InlineData("download --data-dir=/tmp/d 7", "command=download ids=7")]
    [InlineData("--import=book.pagelume --headless", "import=book.pagelume headless=True")]
    [InlineData("books --import book.pagelume", "command=books import=book.pagelume")]
    public void Values_follow_their_option_with_a_space_or_an_equals_sign_and_the_last_one_counts(string line, string expected)
    {
        // The file sets headless and a window of 300x300, so the rows that expect headless=False
        // or 800x600 also prove that the command line wins over it.
        var settings = Path.Combine(Directory.CreateDirectory(dir).FullName, "settings.json");
        File.WriteAllText(settings, """{"headless": true, "window": "300x300"}""");

        var o = CommandLine.Parse(line.Split(' '), settings);

        // The options are turned into text so that a row can name just the ones it cares about.
        // Booleans read True and False with a capital, and the import path is made relative so
        // that it does not depend on the folder the tests run in.
        var seen = new Dictionary<string, string>
        {
            ["camera"] = o.Camera,
            ["window"] = $"{o.WindowWidth}x{o.WindowHeight}",
            ["headless"] = o.Headless.ToString(),
            ["verbose"] = o.Verbose.ToString(),
            ["command"] = o.Command ?? "",
            ["ids"] = string.Join(",", o.BookIds),
            ["import"] = o.ImportFile is null ? "" : Path.GetRelativePath(Environment.CurrentDirectory, o.ImportFile),
        };
        foreach (var pair in expected.Split(' '))
        {
            // The split is at the first equals sign, so a value could itself contain one.
            var (key, value) = (pair[..pair.IndexOf('=')], pair[(pair.IndexOf('=') + 1)..]);
            Assert.Equal(value, seen[key]);
        }
    }

    /// <summary>
    /// Each message is a fragment that the full error must contain. An option in the place of a
    /// value is reported as a bad value, an argument with @ is not expanded as a response file, and
    /// after a bare -- even --headless counts as a plain argument.
    /// </summary>
    [Theory]
    [InlineData("--camera --headless", "--camera: '--headless' is neither")]
    [InlineData("--frobnicate=3", "Unknown option '--frobnicate'")]
    [InlineData("-x", "Unknown option '-x'")]
    [InlineData("--import", "--import needs a book file")]
    [InlineData("--import=", "--import needs a book file")]
    [InlineData("@arguments.txt", "Unexpected argument '@arguments.txt'")]
    [InlineData("-- --headless", "Unexpected argument '--headless'")]
    [InlineData("books 2", "books takes no book ids")]
    [InlineData("books --all", "books takes no book ids")]
    [InlineData("download", "download needs book ids or --all")]
    [InlineData("download 2 --all", "download takes book ids or --all, not both")]
    [InlineData("download 2 --verbose=loud", "--verbose takes no value other than true or false, not 'loud'")]
    public void A_refused_command_line_says_what_is_wrong(string line, string message)
    {
        var e = Assert.Throws<OptionError>(() => CommandLine.Parse(line.Split(' '), null));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_book_file_to_import_is_never_a_standing_setting()
    {
        var settings = Path.Combine(Directory.CreateDirectory(dir).FullName, "settings.json");
        // The key is refused as unknown although --import is valid on the command line; otherwise
        // each start would import the same book again.
        File.WriteAllText(settings, """{"import": "book.pagelume"}""");

        var e = Assert.Throws<OptionError>(() => CommandLine.Parse([], settings));
        Assert.Contains("unknown key 'import'", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_option_and_command_the_program_takes_is_in_its_help()
    {
        var grammar = new CommandGrammar();
        var help = OptionParser.Usage + ShelfCommands.Usage;
        // The command names get the program name in front, so that a common word such as books
        // must appear as a command and not just somewhere in the text. Only the options of the
        // root and of download are gathered, so those of another command would have to be added
        // here.
        var words = grammar.Root.Options.Select(o => o.Name)
            .Concat(grammar.Root.Subcommands.Select(c => "pagelume " + c.Name))
            .Concat(grammar.Download.Options.Select(o => o.Name));

        Assert.All(words, w => Assert.Contains(w, help, StringComparison.Ordinal));
    }

    [Fact]
    public void A_data_folder_is_locked_for_one_program_at_a_time()
    {
        using (var first = DataFolderLock.TryTake(dir))
        {
            Assert.NotNull(first);
            // A second attempt gives null instead of throwing or waiting, even within the same
            // process.
            Assert.Null(DataFolderLock.TryTake(dir));
        }

        // The using block above has released the lock, so the folder can be taken again.
        using var again = DataFolderLock.TryTake(dir);
        Assert.NotNull(again);
    }
}
