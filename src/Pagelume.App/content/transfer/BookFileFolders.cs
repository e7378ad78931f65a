using Pagelume.App.run;

namespace Pagelume.App.content.transfer;

/// <summary>
/// Where book files are saved and looked for: a "Pagelume books" folder in the home folder, the
/// usual download and document folders, and the top of each removable drive (a teacher's USB stick).
/// </summary>
public static class BookFileFolders
{
    /// <summary>Where "Save to a file" writes under <paramref name="options"/>.</summary>
    public static string ExportFolder(AppOptions options) => options.BookFileFolder ?? Path.Combine(Home(), "Pagelume books");

    /// <summary>Book files found in the folders, newest first; at most <paramref name="limit"/>.</summary>
    public static List<string> Find(AppOptions options, int limit = 50)
    {
        var found = new List<FileInfo>();
        foreach (var folder in Candidates(options).Distinct(StringComparer.Ordinal))
        {
            try
            {
                if (Directory.Exists(folder))
                {
                    found.AddRange(new DirectoryInfo(folder).EnumerateFiles("*" + BookArchive.Extension, SearchOption.TopDirectoryOnly));
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
            {
                // A folder that cannot be read has no book files for us.
            }
        }

        return found.DistinctBy(f => f.FullName).OrderByDescending(f => f.LastWriteTimeUtc).Take(limit).Select(f => f.FullName).ToList();
    }

    private static IEnumerable<string> Candidates(AppOptions options)
    {
        foreach (var e in options.BookFileSearch)
        {
            yield return e;
        }

        yield return ExportFolder(options);
        var home = Home();
        foreach (var sub in new[] { "Downloads", "Desktop", "Documents", "" })
        {
            yield return Path.Combine(home, sub);
        }

        if (OperatingSystem.IsWindows())
        {
            foreach (var d in DriveInfo.GetDrives().Where(d => d.DriveType == DriveType.Removable && d.IsReady))
            {
                yield return d.RootDirectory.FullName;
            }
        }

        var user = Environment.UserName;
        foreach (var mounts in new[] { Path.Combine("/media", user), "/media", "/mnt", Path.Combine("/run/media", user) })
        {
            string[] drives;
            try
            {
                drives = Directory.Exists(mounts) ? Directory.GetDirectories(mounts) : [];
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                drives = [];
            }

            foreach (var d in drives)
            {
                yield return d;
            }
        }
    }

    private static string Home() =>
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) is { Length: > 0 } h ? h : Path.GetTempPath();
}
