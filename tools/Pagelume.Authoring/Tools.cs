/*
 * Looks through the folders of PATH in their order and returns the first existing file with the
 * given name, or null.
 */
namespace Pagelume.Authoring;

/// <summary>Finds external programs on PATH.</summary>
public static class Tools
{
    public static bool Exists(string program) => Find(program) is not null;

    /// <summary>
    /// The name is used exactly as given: "tool" does not find "tool.exe".
    /// </summary>
    public static string? Find(string program)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (folder.Length == 0)
            {
                continue;
            }
            var candidate = Path.Combine(folder, program);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }
}
