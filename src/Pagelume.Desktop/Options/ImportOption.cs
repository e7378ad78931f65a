/*
 * Separates the import option from the other arguments, which Take hands back in their order
 * through rest, and returns the file as a full path, or null when the option is absent.
 */
namespace Pagelume.Desktop.Options;

/// <summary>"--import FILE" (or "--import=FILE"): taken off the command line before the other options are read.</summary>
public static class ImportOption
{
    public static string? Take(IReadOnlyList<string> args, out List<string> rest)
    {
        rest = [];
        string? file = null;
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == "--import")
            {
                if (i + 1 >= args.Count)
                {
                    throw new OptionError("--import needs a book file. Try --help.");
                }

                // The increment keeps the value out of rest. A later use overwrites an earlier
                // one, so '--import a --import=b' gives b.
                file = args[++i];
            }
            else if (args[i].StartsWith("--import=", StringComparison.Ordinal))
            {
                file = args[i]["--import=".Length..];
            }
            else
            {
                rest.Add(args[i]);
            }
        }

        if (file is { Length: 0 })
        {
            throw new OptionError("--import needs a book file. Try --help.");
        }

        return file is null ? null : Path.GetFullPath(file);
    }
}
