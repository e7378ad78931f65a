using System.CommandLine;
using System.CommandLine.Parsing;

namespace Pagelume.Desktop.Options;

/// <summary>
/// The whole command line: an optional command word ("books", "download" with its book ids or --all)
/// and the options, parsed with System.CommandLine over the values of the settings file, which the
/// command line overrides. Every refusal is an <see cref="OptionError"/> that says what is wrong.
/// </summary>
public static class CommandLine
{
    // "@file" is an ordinary value here (a camera file may start with @), not a file of arguments.
    private static readonly ParserConfiguration Configuration = new() { ResponseFileTokenReplacer = null };

    /// <summary>Parses <paramref name="args"/> over the values of <paramref name="settingsFile"/> (if it exists).</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args, string? settingsFile)
    {
        var values = OptionParser.ReadSettingsFile(settingsFile);
        RefuseValuesOnFlags(args);
        var grammar = new CommandGrammar();
        var result = grammar.Root.Parse(args, Configuration);
        var command = result.CommandResult.Command;
        var ids = command == grammar.Download ? result.GetValue(grammar.BookIds) ?? [] : [];
        var all = command == grammar.Download && result.GetValue(grammar.All);

        if (result.UnmatchedTokens.Count > 0)
        {
            throw new OptionError(Unmatched(result.UnmatchedTokens[0], command == grammar.Books, AfterDoubleDash(args, result.UnmatchedTokens[0])));
        }

        if (result.Errors.Count > 0)
        {
            throw new OptionError(Refusal(result.Errors[0], grammar));
        }

        if (command == grammar.Download && ids.Length == 0 && !all)
        {
            throw new OptionError("download needs book ids or --all. Try --help.");
        }

        if (ids.Length > 0 && all)
        {
            throw new OptionError("download takes book ids or --all, not both.");
        }

        foreach (var (name, option) in grammar.Flags)
        {
            if (result.GetResult(option) is { Implicit: false })
            {
                values[name] = result.GetValue(option) ? "true" : "false";
            }
        }

        string? import = null;
        foreach (var (name, option) in grammar.Valued)
        {
            if (result.GetValue(option) is not { Length: > 0 } given)
            {
                continue;
            }

            if (name == CommandGrammar.ImportName)
            {
                import = given[^1];
            }
            else
            {
                values[name] = given[^1];
            }
        }

        return OptionParser.Build(values) with
        {
            Command = command == grammar.Root ? null : command.Name,
            BookIds = ids,
            AllBooks = all,
            ImportFile = import is null ? null : ImportFile(import),
        };
    }

    // The library reads "--headless=maybe" as the flag and a stray word; say what is really wrong.
    private static void RefuseValuesOnFlags(IReadOnlyList<string> args)
    {
        foreach (var a in args.TakeWhile(a => a != "--"))
        {
            var eq = a.IndexOf('=', StringComparison.Ordinal);
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 2
                && CommandGrammar.FlagNames.Contains(a[2..eq], StringComparer.Ordinal)
                && a[(eq + 1)..] is not ("true" or "false"))
            {
                throw new OptionError($"{a[..eq]} takes no value other than true or false, not '{a[(eq + 1)..]}'.");
            }
        }
    }

    // Everything after "--" is a plain word, however it looks.
    private static bool AfterDoubleDash(IReadOnlyList<string> args, string token)
    {
        var dash = args.ToList().IndexOf("--");
        return dash >= 0 && args.Skip(dash + 1).Contains(token, StringComparer.Ordinal);
    }

    private static string Unmatched(string token, bool books, bool plainWord)
    {
        if (!plainWord && token.StartsWith('-') && token.Length > 1)
        {
            var eq = token.IndexOf('=', StringComparison.Ordinal);
            var name = eq > 0 ? token[..eq] : token;
            return books && name == "--all" ? "books takes no book ids. Try --help." : $"Unknown option '{name}'. Try --help.";
        }

        return books ? "books takes no book ids. Try --help." : $"Unexpected argument '{token}'. Try --help.";
    }

    private static string Refusal(ParseError error, CommandGrammar grammar)
    {
        if (error.SymbolResult is OptionResult { Tokens.Count: 0, Option: Option<string[]> valued } && grammar.Valued.ContainsValue(valued))
        {
            return valued == grammar.Valued[CommandGrammar.ImportName]
                ? "--import needs a book file. Try --help."
                : $"{valued.Name} needs a value. Try --help.";
        }

        return error.Message + " Try --help.";
    }

    private static string ImportFile(string file) =>
        file.Length == 0 ? throw new OptionError("--import needs a book file. Try --help.") : Path.GetFullPath(file);
}
