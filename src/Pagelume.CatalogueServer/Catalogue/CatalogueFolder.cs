namespace Pagelume.CatalogueServer.Catalogue;

/// <summary>
/// The on-disk form of a catalogue, shared by the server (reader) and the authoring tool (writer).
/// A catalogue folder holds <c>catalogue.json</c> and the content files under <c>files/</c>.
/// Address members in <c>catalogue.json</c> are paths relative to <c>files/</c>; the server turns
/// them into absolute addresses on the host that was asked.
/// </summary>
public static class CatalogueFolder
{
    public const string IndexFileName = "catalogue.json";
    public const string FilesFolderName = "files";
    public const string FilesUrlPrefix = "/files/";
    public const int FormatVersion = 1;

    /// <summary>Largest index file the server reads; a bigger one is refused as damaged.</summary>
    public const long MaxIndexBytes = 32L * 1024 * 1024;

    /// <summary>Book members that hold a content address.</summary>
    public static readonly IReadOnlyList<string> BookAddressMembers = ["img", "recog", "info"];

    /// <summary>Unit members that hold a content address.</summary>
    public static readonly IReadOnlyList<string> UnitAddressMembers = ["recog"];

    /// <summary>Word members that hold a content address ("target" is a plain target name).</summary>
    public static readonly IReadOnlyList<string> WordAddressMembers = ["img", "sound"];

    /// <summary>Book members of the book list answer, in order, with their defaults.</summary>
    public static readonly IReadOnlyList<string> BookMembers =
        ["id", "name", "img", "api", "recog", "version", "info", "download_size"];

    public static readonly IReadOnlyList<string> UnitMembers =
        ["id", "book", "num", "la_name", "eng_name", "recog", "version"];

    public static readonly IReadOnlyList<string> WordMembers =
        ["id", "book", "unit", "la", "en", "img", "sound", "target", "ar_only", "version"];

    public static string IndexPath(string catalogueDir) => Path.Combine(catalogueDir, IndexFileName);

    public static string FilesRoot(string catalogueDir) => Path.Combine(catalogueDir, FilesFolderName);

    /// <summary>
    /// Maps a relative content path ("1/kiwi.png") to a file under <paramref name="filesRoot"/>,
    /// or null when the path is not a plain relative path that stays inside the root.
    /// </summary>
    public static string? ResolveContentPath(string filesRoot, string relativePath)
    {
        if (!IsSafeRelativePath(relativePath))
        {
            return null;
        }
        var root = Path.GetFullPath(filesRoot);
        var full = Path.GetFullPath(Path.Combine(root, relativePath.Replace('/', Path.DirectorySeparatorChar)));
        var rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(rootWithSep, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>
    /// True for "a/b.png"-style paths: non-empty segments of safe characters, none starting with '.',
    /// no backslash, colon or rooted form.
    /// </summary>
    public static bool IsSafeRelativePath(string relativePath)
    {
        if (string.IsNullOrEmpty(relativePath) || relativePath.Length > 1024)
        {
            return false;
        }
        foreach (var segment in relativePath.Split('/'))
        {
            if (!IsSafeSegment(segment))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>One file or folder name: letters, digits, '-', '_', '.', not starting with '.'.</summary>
    public static bool IsSafeSegment(string segment)
    {
        if (segment.Length == 0 || segment.Length > 255 || segment[0] == '.')
        {
            return false;
        }
        foreach (var c in segment)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.'))
            {
                return false;
            }
        }
        return true;
    }
}
