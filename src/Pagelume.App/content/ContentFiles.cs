using Pagelume.App.run;
using Pagelume.Engine.Platform;

namespace Pagelume.App.content;

/// <summary>
/// Where content files live and how a downloaded file is written into that layout. The shelf and
/// the service component both save through here, so the checks are in one place.
/// </summary>
public static class ContentFiles
{
    /// <summary>The folder the screens and the save operations use: the persistent data folder on a device platform, the app data folder on a development host (platform code 0).</summary>
    public static string ContentRoot =>
        AppRun.Current.Services.Paths.PlatformCode == 0 ? AppRun.Current.Services.Paths.DataPath : AppRun.Current.Services.Paths.PersistentDataPath;

    /// <summary>The folder of the local database and the starter archive, on every platform.</summary>
    public static string PersistentRoot => AppRun.Current.Services.Paths.PersistentDataPath;

    /// <summary>The folder name of a book: prefix + id (Pagelume_7).</summary>
    public static string BookFolderName(string? bookId) => pagelumeConstants.FOLDER_BOOK_PREFIX + bookId;

    /// <summary>Writes a picture to content root/<paramref name="foldername"/>/<paramref name="filename"/>. The folder must exist.</summary>
    public static void SaveBookImageAsset(byte[] bytes, string filename, string foldername) =>
        Write(bytes, foldername, filename);

    /// <summary>Writes a sound to content root/<paramref name="foldername"/>/<paramref name="filename"/>. The folder must exist.</summary>
    public static void SaveBookAudioAsset(byte[] bytes, string filename, string foldername) =>
        Write(bytes, foldername, filename);

    /// <summary>Writes a target data file to content root/<paramref name="filename"/>.dat.</summary>
    public static void SaveDatAsset(byte[] bytes, string filename) =>
        Write(bytes, null, filename + ".dat");

    /// <summary>Writes a target description file to content root/<paramref name="filename"/>.xml.</summary>
    public static void SaveXmlAsset(byte[] bytes, string filename) =>
        Write(bytes, null, filename + ".xml");

    /// <summary>
    /// Whether <paramref name="name"/> can be one path segment under a root: not empty, not "." or "..",
    /// no separator, no NUL, not rooted.
    /// </summary>
    public static bool IsSafeSegment(string? name) =>
        !string.IsNullOrEmpty(name)
        && name != "."
        && name != ".."
        && name.IndexOfAny(['/', '\\', '\0']) < 0
        && !Path.IsPathRooted(name)
        && !(name.Length >= 2 && name[1] == ':' && char.IsAsciiLetter(name[0]));

    /// <summary>
    /// Resolves a relative path with "/" (or "\") separators under <paramref name="root"/>. False when the
    /// path is rooted, climbs with "..", names nothing, or would otherwise land outside the root.
    /// </summary>
    public static bool TryResolveInside(string root, string? relativePath, out string fullPath)
    {
        fullPath = "";
        if (string.IsNullOrEmpty(relativePath) || relativePath.Contains('\0', StringComparison.Ordinal))
        {
            return false;
        }

        var normalized = relativePath.Replace('\\', '/');
        if (normalized.StartsWith('/') || Path.IsPathRooted(normalized)
            || (normalized.Length >= 2 && normalized[1] == ':' && char.IsAsciiLetter(normalized[0])))
        {
            return false;
        }

        var segments = new List<string>();
        foreach (var s in normalized.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (s == "..")
            {
                return false;
            }

            if (s != ".")
            {
                segments.Add(s);
            }
        }

        if (segments.Count == 0)
        {
            return false;
        }

        var fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
        var candidate = Path.GetFullPath(Path.Combine(fullRoot, Path.Combine([.. segments])));
        if (!candidate.StartsWith(fullRoot, StringComparison.Ordinal))
        {
            return false;
        }

        fullPath = candidate;
        return true;
    }

    /// <summary>
    /// Whether a link on the way from the content root to <paramref name="path"/> (the path itself
    /// excluded: a rename replaces a link, it does not write through it) leads out of the content
    /// root. A path outside the root counts as leading outside.
    /// </summary>
    public static bool LeadsOutsideRoot(string path) => LeadsOutsideRoot(ContentRoot, path);

    /// <summary>The same under a given <paramref name="contentRoot"/>, for workers that do not see this thread's services.</summary>
    public static bool LeadsOutsideRoot(string contentRoot, string path)
    {
        try
        {
            var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(contentRoot));
            var realRoot = RealPath(root);
            var full = Path.GetFullPath(path);
            var relative = Path.GetRelativePath(root, full);
            if (relative == "." || relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative))
            {
                return true;
            }

            var segments = relative.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
            var current = root;
            for (var i = 0; i < segments.Length - 1; i++)
            {
                current = Path.Combine(current, segments[i]);
                var info = new DirectoryInfo(current);
                if (info.LinkTarget is null)
                {
                    continue;
                }

                var target = info.ResolveLinkTarget(returnFinalTarget: true);
                if (target is null || !IsInside(realRoot, RealPath(target.FullName)))
                {
                    return true;
                }
            }

            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return true;
        }
    }

    // The root itself may be a link (a data folder moved to another disk); its target is the real root.
    private static string RealPath(string path)
    {
        var info = new DirectoryInfo(path);
        var target = info.LinkTarget is null ? null : info.ResolveLinkTarget(returnFinalTarget: true);
        return Path.TrimEndingDirectorySeparator(Path.GetFullPath(target?.FullName ?? path));
    }

    private static bool IsInside(string root, string path) =>
        path == root || path.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    private static void Write(byte[] bytes, string? folder, string file)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if ((folder is not null && !IsSafeSegment(folder)) || !IsSafeSegment(file))
        {
            var shown = folder is null ? file : folder + "/" + file;
            DebugLog.Write("Refused content file name: " + shown);
            throw new IOException("Refused content file name: " + shown);
        }

        var root = ContentRoot;
        var path = folder is null ? root + "/" + file : root + "/" + folder + "/" + file;

        if (LeadsOutsideRoot(path))
        {
            DebugLog.Write("Refused to save through a link leading out of the data folder: " + path);
            throw new IOException("Refused to save through a link leading out of the data folder: " + path);
        }

        // Saving never makes a folder: the book list synchronisation makes book folders, and a
        // save into a missing one is a failure its caller reports.
        AtomicFile.WriteAllBytes(path, bytes);
    }
}
