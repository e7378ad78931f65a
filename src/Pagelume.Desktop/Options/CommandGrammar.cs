using System.CommandLine;

namespace Pagelume.Desktop.Options;

/// <summary>
/// The program's grammar for System.CommandLine: the options the app and its commands share, and the
/// commands "books" and "download". The library's own help, version and directives are left out:
/// --help prints <see cref="OptionParser.Usage"/>, and the parse result is read by <see cref="CommandLine"/>.
/// </summary>
internal sealed class CommandGrammar
{
    /// <summary>Options that take no value; settings.json may set them to true or false.</summary>
    internal static readonly string[] FlagNames = ["headless", "help", "version", "verbose"];

    /// <summary>Options that take one value, on the command line or in settings.json.</summary>
    internal static readonly string[] ValuedNames =
        ["catalogue", "probe", "language-site", "ui-language", "data-dir", "assets-dir", "camera", "microphone", "window", "quit-after", "screenshot-dir", "record"];

    /// <summary>A book file to bring in comes from the command line only, never from the settings file.</summary>
    internal const string ImportName = "import";

    public CommandGrammar()
    {
        Root = new RootCommand { TreatUnmatchedTokensAsErrors = false };
        Root.Options.Clear();
        Root.Directives.Clear();

        // Without a command the app itself runs; the library would otherwise ask for one.
        Root.SetAction(_ => 0);

        foreach (var name in FlagNames)
        {
            var option = new Option<bool>("--" + name) { Recursive = true };
            Flags[name] = option;
            Root.Options.Add(option);
        }

        foreach (var name in ValuedNames.Append(ImportName))
        {
            // One value a use; said twice, the last one counts, as in most programs.
            var option = new Option<string[]>("--" + name) { Recursive = true, Arity = ArgumentArity.OneOrMore, AllowMultipleArgumentsPerToken = false };
            Valued[name] = option;
            Root.Options.Add(option);
        }

        Books = new Command(ShelfCommands.Books) { TreatUnmatchedTokensAsErrors = false };
        Download = new Command(ShelfCommands.Download) { TreatUnmatchedTokensAsErrors = false };
        Download.Options.Add(All);
        Download.Arguments.Add(BookIds);
        Root.Subcommands.Add(Books);
        Root.Subcommands.Add(Download);
    }

    public RootCommand Root { get; }

    public Command Books { get; }

    public Command Download { get; }

    /// <summary>"download --all": every listed book.</summary>
    public Option<bool> All { get; } = new("--all");

    /// <summary>"download ID...": the books asked for.</summary>
    public Argument<string[]> BookIds { get; } = new("ids") { Arity = ArgumentArity.ZeroOrMore };

    public Dictionary<string, Option<bool>> Flags { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, Option<string[]>> Valued { get; } = new(StringComparer.Ordinal);
}
