using System.Globalization;
using System.IO.Compression;
using Pagelume.Engine.Platform;

namespace Pagelume.App.content;

/// <summary>
/// The walk over a zip archive that installs content. Every entry lands inside the output folder,
/// and the archive cannot grow without bound on disk: a cap on entries, on total bytes and on how
/// far a single entry may expand beyond its compressed size.
/// </summary>
internal static class ZipExtraction
{
    /// <summary>Most entries an archive may list.</summary>
    internal const int MaxEntries = 100_000;

    /// <summary>Most bytes an archive may write in total.</summary>
    internal const long MaxTotalBytes = 2L << 30;

    /// <summary>Most an entry may expand over its compressed size once past <see cref="RatioFloorBytes"/>.</summary>
    internal const long MaxExpansionRatio = 200;

    /// <summary>Entries below this size are never refused for their ratio (tiny files compress oddly).</summary>
    internal const long RatioFloorBytes = 1L << 20;

    private const int BufferSize = 4096;

    /// <summary>
    /// Extracts every file entry under <paramref name="outFolder"/>. Unsafe names, encrypted entries
    /// and over-expanding entries are skipped with a log line; a broken archive, an I/O failure or
    /// the entry/total caps end the walk with an exception.
    /// </summary>
    internal static void Extract(ZipArchive archive, string outFolder)
    {
        var entries = archive.Entries;
        if (entries.Count > MaxEntries)
        {
            throw new InvalidDataException(string.Format(
                CultureInfo.InvariantCulture, "archive lists {0} entries, more than the {1} allowed", entries.Count, MaxEntries));
        }

        var buffer = new byte[BufferSize];
        long total = 0;
        foreach (var entry in entries)
        {
            var name = entry.FullName;
            if (name.EndsWith('/') || name.EndsWith('\\'))
            {
                continue;
            }

            if (!ContentFiles.TryResolveInside(outFolder, name, out var target))
            {
                DebugLog.Write("Zip entry skipped, its path leaves the content folder: " + name);
                continue;
            }

            if (entry.IsEncrypted)
            {
                DebugLog.Write("Zip entry skipped, encrypted entries are not supported: " + name);
                continue;
            }

            if (entry.Length > MaxTotalBytes - total)
            {
                throw new InvalidDataException("archive expands beyond " + MaxTotalBytes + " bytes at " + name);
            }

            if (TooExpanded(entry.Length, entry.CompressedLength))
            {
                DebugLog.Write("Zip entry skipped, it expands too far beyond its compressed size: " + name);
                continue;
            }

            var folder = Path.GetDirectoryName(target);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            var written = CopyEntry(entry, target, buffer, MaxTotalBytes - total);
            if (written < 0)
            {
                DebugLog.Write("Zip entry skipped, it expands too far beyond its compressed size: " + name);
                continue;
            }

            total += written;
        }
    }

    // Streams one entry to a temp file beside the target and renames it over the target, so a
    // refused or failed entry never leaves a half-written file under its real name. The sizes in
    // the archive's headers are not trusted: the bytes actually produced are counted.
    // Returns the bytes written, or -1 when the entry was refused for its expansion.
    private static long CopyEntry(ZipArchiveEntry entry, string target, byte[] buffer, long budget)
    {
        var tmp = AtomicFile.TempPathFor(target);
        var refused = false;
        long written = 0;
        try
        {
            using (var src = entry.Open())
            using (var dst = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                int n;
                while ((n = src.Read(buffer, 0, buffer.Length)) > 0)
                {
                    written += n;
                    if (written > budget)
                    {
                        throw new InvalidDataException("archive expands beyond " + MaxTotalBytes + " bytes at " + entry.FullName);
                    }

                    if (TooExpanded(written, entry.CompressedLength))
                    {
                        refused = true;
                        break;
                    }

                    dst.Write(buffer, 0, n);
                }
            }

            if (refused)
            {
                File.Delete(tmp);
                return -1;
            }

            File.Move(tmp, target, overwrite: true);
            return written;
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    private static bool TooExpanded(long length, long compressed) =>
        length > RatioFloorBytes && length / Math.Max(1, compressed) > MaxExpansionRatio;

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
