using System.Security.Cryptography;
using System.Text;
using Pagelume.App.content;
using Pagelume.Engine.Platform;

namespace Pagelume.App.catalogue;

/// <summary>
/// Where downloads are written before they are checked and renamed into place: a folder of the
/// content root that no catalogue name can reach (book folders are "Pagelume_" + id, target files
/// end in .dat or .xml). A cut download stays here with its ETag so the next attempt resumes it.
/// </summary>
public static class IncomingFiles
{
    /// <summary>The folder's name under the content root.</summary>
    public const string FolderName = ".incoming";

    /// <summary>Partial downloads older than this are swept at start-up; a resume after longer starts over anyway.</summary>
    public static readonly TimeSpan KeepPartials = TimeSpan.FromDays(7);

    /// <summary>The folder under the content root.</summary>
    public static string Folder => ContentFiles.ContentRoot + "/" + FolderName;

    /// <summary>The partial file of <paramref name="file"/>: one name per address and destination, so a resume never mixes two files.</summary>
    public static string PartialPathFor(ContentFile file) => Folder + "/" + NameFor(file.Url, file.LocalPath);

    /// <summary>The partial file name of an address saved at a path.</summary>
    public static string NameFor(string url, string localPath)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(url + "\n" + localPath));
        return Convert.ToHexStringLower(hash.AsSpan(0, 12)) + ".part";
    }

    /// <summary>
    /// Makes the folder when missing. False when it cannot be a plain folder of the content root
    /// (a file or a link stands there and cannot be removed).
    /// </summary>
    public static bool Ensure(string folder)
    {
        try
        {
            var info = new DirectoryInfo(folder);
            if (info.LinkTarget is not null || File.Exists(folder))
            {
                // Never written through: the link or file itself goes, not what it points at.
                DebugLog.Write("Removed what stood in place of the downloads folder: " + folder);
                File.Delete(folder);
            }

            Directory.CreateDirectory(folder);
            return new DirectoryInfo(folder).LinkTarget is null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLog.Write("Downloads folder unusable: " + folder + ": " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Deletes partial downloads older than <paramref name="maxAge"/> from the downloads folder of
    /// <paramref name="contentRoot"/>, and nothing else anywhere. A link in place of the folder is
    /// removed itself, never followed. Returns how many files went.
    /// </summary>
    public static int Sweep(string contentRoot, TimeSpan maxAge)
    {
        var folder = Path.Combine(contentRoot, FolderName);
        var removed = 0;
        try
        {
            var info = new DirectoryInfo(folder);
            if (info.LinkTarget is not null)
            {
                File.Delete(folder);
                return 0;
            }

            if (!info.Exists)
            {
                return 0;
            }

            var cutoff = DateTime.UtcNow - maxAge;
            foreach (var entry in info.EnumerateFileSystemInfos())
            {
                // Links are removed themselves (File.Delete does not follow them); folders are left alone.
                if (entry is FileInfo && (entry.LinkTarget is not null || entry.LastWriteTimeUtc < cutoff))
                {
                    entry.Delete();
                    removed++;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLog.Write("Sweep of the downloads folder stopped: " + e.Message);
        }

        return removed;
    }

    /// <summary>
    /// Renames a checked download over its destination. Refused (false, with a log line) when a link
    /// on the way leads out of the content root; a link at the destination itself is replaced, not followed.
    /// </summary>
    public static bool Place(string partialPath, string localPath, string contentRoot)
    {
        if (ContentFiles.LeadsOutsideRoot(contentRoot, localPath))
        {
            DebugLog.Write("Refused to save through a link leading out of the data folder: " + localPath);
            return false;
        }

        File.Move(partialPath, localPath, overwrite: true);
        return true;
    }
}
