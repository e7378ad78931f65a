/*
 * Sorts the arguments once, in the constructor, and the methods then look them up by name without
 * the dashes. Given "build --word cat --word dog out", Positional holds build and out, All("word")
 * gives cat and dog, and Option("word") gives the last, dog.
 */
namespace Pagelume.Authoring;

/// <summary>Positional arguments and "--name value" options, some repeatable.</summary>
public sealed class CommandLine
{
    private readonly Dictionary<string, List<string>> options = new(StringComparer.Ordinal);

    public CommandLine(IEnumerable<string> args)
    {
        var list = args.ToList();
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].StartsWith("--", StringComparison.Ordinal))
            {
                if (i + 1 >= list.Count)
                {
                    throw new ArgumentException($"option {list[i]} needs a value");
                }
                var name = list[i][2..];
                if (!options.TryGetValue(name, out var values))
                {
                    options[name] = values = [];
                }
                // Takes the next argument as the value whatever it looks like, even if it starts
                // with "--".
                values.Add(list[++i]);
            }
            else
            {
                Positional.Add(list[i]);
            }
        }
    }

    public List<string> Positional { get; } = [];

    public string? Option(string name) => options.TryGetValue(name, out var v) ? v[^1] : null;

    public string Required(string name) => Option(name) ?? throw new ArgumentException($"option --{name} is required");

    public IReadOnlyList<string> All(string name) => options.TryGetValue(name, out var v) ? v : [];

    /// <summary>
    /// Throws on a name not in the list, so a mistyped option isn't silently ignored.
    /// </summary>
    public void OnlyOptions(params string[] known)
    {
        foreach (var name in options.Keys.Where(k => !known.Contains(k)))
        {
            throw new ArgumentException($"unknown option --{name}");
        }
    }
}
