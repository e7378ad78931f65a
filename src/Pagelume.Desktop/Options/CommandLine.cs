namespace Pagelume.Desktop.Options;

/// <summary>
/// The whole command line: an optional command word first ("books", "download" with its book ids
/// or --all), then the options <see cref="OptionParser"/> reads.
/// </summary>
public static class CommandLine
{
    private static readonly HashSet<string> OptionFlags = ["--headless", "--help", "--version", "--verbose"];

    /// <summary>Parses <paramref name="args"/> over the values of <paramref name="settingsFile"/>.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args, string? settingsFile)
    {
        if (args.Count == 0 || (args[0] != ShelfCommands.Books && args[0] != ShelfCommands.Download))
        {
            return OptionParser.Parse(args, settingsFile);
        }

        var command = args[0];
        var ids = new List<string>();
        var all = false;
        var rest = new List<string>();
        for (var i = 1; i < args.Count; i++)
        {
            var a = args[i];
            if (a == "--all")
            {
                all = true;
            }
            else if (!a.StartsWith("--", StringComparison.Ordinal))
            {
                ids.Add(a);
            }
            else
            {
                rest.Add(a);
                if (!a.Contains('=', StringComparison.Ordinal) && !OptionFlags.Contains(a) && i + 1 < args.Count)
                {
                    rest.Add(args[++i]);
                }
            }
        }

        if (command == ShelfCommands.Books && (ids.Count > 0 || all))
        {
            throw new OptionError("books takes no book ids. Try --help.");
        }

        if (command == ShelfCommands.Download && ids.Count == 0 && !all)
        {
            throw new OptionError("download needs book ids or --all. Try --help.");
        }

        if (ids.Count > 0 && all)
        {
            throw new OptionError("download takes book ids or --all, not both.");
        }

        return OptionParser.Parse(rest, settingsFile) with { Command = command, BookIds = ids, AllBooks = all };
    }
}
