/*
 * Decides whether a path fits a pattern. Matches settles an empty pattern, which fits every path,
 * and a plain ordinal prefix itself, and hands anything with a wildcard to Glob. Unlike a prefix,
 * a glob must use up the whole path.
 */
namespace Pagelume.CatalogueServer.Faults;

/// <summary>Path matching for fault rules: a plain prefix, or a glob with '*', '**' and '?'.</summary>
public static class PathPattern
{
    public static bool Matches(string pattern, string path)
    {
        if (pattern.Length == 0)
        {
            return true;
        }
        if (pattern.IndexOfAny(['*', '?']) < 0)
        {
            return path.StartsWith(pattern, StringComparison.Ordinal);
        }
        return Glob(pattern, 0, path, 0);
    }

    private static bool Glob(string pattern, int p, string path, int s)
    {
        while (p < pattern.Length)
        {
            var c = pattern[p];
            if (c == '*')
            {
                var crossesSegments = p + 1 < pattern.Length && pattern[p + 1] == '*';
                var rest = crossesSegments ? p + 2 : p + 1;
                for (var i = s; i <= path.Length; i++)
                {
                    if (Glob(pattern, rest, path, i))
                    {
                        return true;
                    }
                    if (i < path.Length && path[i] == '/' && !crossesSegments)
                    {
                        return false;
                    }
                }
                return false;
            }
            if (s >= path.Length || (c != '?' && c != path[s]) || (c == '?' && path[s] == '/'))
            {
                return false;
            }
            p++;
            s++;
        }
        return s == path.Length;
    }
}
