using System.Globalization;
using System.IO.Compression;
using System.IO.Hashing;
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
    /// Opens the archive in <paramref name="zip"/> (a seekable stream, closed with the archive) for
    /// reading. Throws <see cref="InvalidDataException"/>, closing the stream, when entries share
    /// their data: nothing of such an archive is extracted.
    /// </summary>
    internal static ZipArchive OpenChecked(Stream zip)
    {
        try
        {
            if (ZipLayout.OverlapOf(zip) is { } overlap)
            {
                throw new InvalidDataException("the archive is refused, its " + overlap);
            }

            zip.Position = 0;
            return new ZipArchive(zip, ZipArchiveMode.Read, leaveOpen: false);
        }
        catch
        {
            zip.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Extracts every file entry under <paramref name="outFolder"/>. Unsafe names, encrypted entries,
    /// over-expanding entries, entries past the total cap and entries whose content does not match
    /// their header are skipped with a log line; a broken archive, an I/O failure or too many
    /// entries end the walk with an exception. Caps are checked against the sizes the archive
    /// declares, and no entry may write more than it declares.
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

            if (TooExpanded(entry.Length, entry.CompressedLength))
            {
                DebugLog.Write("Zip entry skipped, it expands too far beyond its compressed size: " + name);
                continue;
            }

            if (entry.Length > MaxTotalBytes - total)
            {
                DebugLog.Write("Zip entry skipped, it would take the archive past " + MaxTotalBytes + " bytes: " + name);
                continue;
            }

            var folder = Path.GetDirectoryName(target);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            var refusal = CopyEntry(entry, target, buffer, out var written);
            if (refusal is not null)
            {
                DebugLog.Write("Zip entry skipped, " + refusal + ": " + name);
                continue;
            }

            total += written;
        }
    }

    // Streams one entry to a temp file beside the target and renames it over the target, so a
    // refused or failed entry never leaves a half-written file under its real name. The header's
    // size was checked against the caps; an entry that produces more than its header says, or
    // other bytes than its checksum says, is refused. Returns why, or null.
    internal static string? CopyEntry(ZipArchiveEntry entry, string target, byte[] buffer, out long written)
    {
        var tmp = AtomicFile.TempPathFor(target);
        string? refusal = null;
        written = 0;
        try
        {
            using (var src = entry.Open())
            using (var dst = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                // The archive reader does not check the checksum itself; a header whose sizes lie is only caught by it.
                var crc = new Crc32();
                int n;
                while ((n = src.Read(buffer, 0, buffer.Length)) > 0)
                {
                    written += n;
                    if (written > entry.Length)
                    {
                        refusal = "it holds more than its header says";
                        break;
                    }

                    crc.Append(buffer.AsSpan(0, n));
                    dst.Write(buffer, 0, n);
                }

                if (refusal is null && (written != entry.Length || crc.GetCurrentHashAsUInt32() != entry.Crc32))
                {
                    refusal = "its content does not match its header's size and checksum";
                }
            }

            if (refusal is not null)
            {
                File.Delete(tmp);
                return refusal;
            }

            File.Move(tmp, target, overwrite: true);
            return null;
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    internal static bool TooExpanded(long length, long compressed) =>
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
