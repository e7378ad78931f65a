using System.IO.Compression;
using Pagelume.App.run;
using Pagelume.Engine.Platform;

namespace Pagelume.App.content;

/// <summary>Installing the package assets: the starter database and the starter archive.</summary>
public sealed partial class DataService
{
    /// <summary>Reads the package asset <paramref name="DatabaseName"/> and writes it to <paramref name="filepath"/> as it is.</summary>
    public static void CopyDatabase(string filepath, string DatabaseName)
    {
        var bytes = ReadPackageAsset(DatabaseName);

        // A journal left by an interrupted transaction on the old file would be rolled into the
        // new one at its first open; it belongs to the file being replaced.
        foreach (var suffix in (string[])["-journal", "-wal", "-shm"])
        {
            if (File.Exists(filepath + suffix))
            {
                File.Delete(filepath + suffix);
            }
        }

        AtomicFile.WriteAllBytes(filepath, bytes);
    }

    /// <summary>Reads the package asset <paramref name="assetsZip"/> and extracts it over the persistent data folder.</summary>
    public static void CopyARAssets(string assetsZip) => _ = ExtractStarterArchive(assetsZip);

    /// <summary>
    /// Extracts every file entry of the archive in <paramref name="data"/> under <paramref name="outFolder"/>.
    /// Failures end the walk with an "Error: " log line and keep the files written so far.
    /// </summary>
    public static void ExtractBytesZipFile(byte[] data, string outFolder) => _ = TryExtractBytes(data, outFolder);

    // Why the starter archive could not be installed whole, or null when it was.
    private static string? ExtractStarterArchive(string assetsZip)
    {
        var bytes = ReadPackageAsset(assetsZip);
        if (bytes.Length == 0)
        {
            return "it is missing";
        }

        // Said to a reader: the kind of failure, not the file it happened on.
        return TryExtractBytes(bytes, ContentFiles.PersistentRoot + "/") is { } failure
            ? StorageProblem.Of(failure) == pagelumeMessages.MESSAGE_DISK_FULL ? "the disk is full"
            : StorageProblem.Of(failure) is not null ? "the data folder cannot be written to"
            : "the archive is damaged"
            : null;
    }

    // The walk of ExtractBytesZipFile; the failure, or null when the walk finished.
    private static Exception? TryExtractBytes(byte[] data, string outFolder)
    {
        Exception? failure = null;
        try
        {
            using var archive = ZipExtraction.OpenChecked(new MemoryStream(data, writable: false));
            ZipExtraction.Extract(archive, outFolder);
        }
        catch (Exception e)
        {
            DebugLog.Write("Error: " + e.Message);
            failure = e;
        }

        DebugLog.Write("Unzip DONE!");
        return failure;
    }

    /// <summary>
    /// Extracts every file entry of the archive file <paramref name="archiveFilenameIn"/> under
    /// <paramref name="outFolder"/>; failures reach the caller. Encrypted archives are not supported:
    /// a password is refused before anything is written.
    /// </summary>
    public static void ExtractZipFile(string archiveFilenameIn, string? password, string outFolder)
    {
        if (!string.IsNullOrEmpty(password))
        {
            DebugLog.Write("Encrypted zip entries are not supported, not extracting " + archiveFilenameIn);
            throw new NotSupportedException("Encrypted zip entries are not supported.");
        }

        using var archive = ZipExtraction.OpenChecked(File.OpenRead(archiveFilenameIn));
        ZipExtraction.Extract(archive, outFolder);
    }

    // The whole asset, read at once; a missing or unreadable asset gives no bytes (and a log line),
    // as the installation goes on regardless.
    private static byte[] ReadPackageAsset(string name)
    {
        if (!ContentFiles.IsSafeSegment(name))
        {
            DebugLog.Write("Package asset name refused: " + name);
            return [];
        }

        try
        {
            return File.ReadAllBytes(Path.Combine(AppRun.Current.Services.Paths.AssetsPath, name));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLog.Write("Package asset unreadable: " + name + ": " + e.Message);
            return [];
        }
    }
}
