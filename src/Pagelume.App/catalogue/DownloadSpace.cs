using System.Globalization;
using System.Text.RegularExpressions;
using Pagelume.App.content;
using Pagelume.Engine.Platform;

namespace Pagelume.App.catalogue;

/// <summary>
/// Whether a book's download fits on the disk of the content root, with a margin for the database,
/// the partial files and the rest of the system. The size is the catalogue's sizes of the files still
/// missing when it gives them all, else the book's "download_size" text ("5.5 MB").
/// </summary>
public static partial class DownloadSpace
{
    /// <summary>Kept free beyond the download itself.</summary>
    public const long MarginBytes = 32L * 1024 * 1024;

    /// <summary>Share of the download size kept free on top of it.</summary>
    public const double MarginShare = 0.1;

    /// <summary>Whether <paramref name="book"/> fits on the disk (true when its size is not known).</summary>
    public static bool Fits(books book) => Check(book).Fits;

    /// <summary>The check of <paramref name="book"/>: what it needs and what is free; <paramref name="neededBytes"/> overrides the size when known.</summary>
    public static DownloadSpaceCheck Check(books book, long? neededBytes = null)
    {
        var needed = neededBytes ?? ParseSize(book.download_size) ?? 0;
        var free = FreeBytes(ContentFiles.ContentRoot);
        var wanted = needed == 0 ? 0 : needed + MarginBytes + (long)(needed * MarginShare);
        return new DownloadSpaceCheck(free is not { } f || f >= wanted, needed, free);
    }

    /// <summary>The bytes the catalogue gives for the files of <paramref name="missing"/>, or null when it does not give all of them.</summary>
    public static long? SizeOf(IEnumerable<ContentFile> missing, ContentManifest manifest)
    {
        long total = 0;
        foreach (var f in missing)
        {
            if (manifest.Find(f.Url)?.Size is not { } size)
            {
                return null;
            }

            total += size;
        }

        return total;
    }

    /// <summary>Bytes free for this user on the disk holding <paramref name="folder"/>, or null when the system does not say.</summary>
    public static long? FreeBytes(string folder)
    {
        try
        {
            return new DriveInfo(Path.GetFullPath(folder)).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            DebugLog.Write("Free space unknown for " + folder + ": " + e.Message);
            return null;
        }
    }

    /// <summary>Bytes of a size text such as "5.5 MB", "700 KB", "1 GB" or "2048"; null when it is none.</summary>
    public static long? ParseSize(string? text)
    {
        var m = SizeText().Match(text ?? "");
        if (!m.Success || !double.TryParse(m.Groups[1].Value.Replace(',', '.'), NumberStyles.Float, CultureInfo.InvariantCulture, out var n))
        {
            return null;
        }

        var unit = m.Groups[2].Value.ToUpperInvariant();
        var factor = unit.StartsWith('K') ? 1024.0 : unit.StartsWith('M') ? 1024.0 * 1024 : unit.StartsWith('G') ? 1024.0 * 1024 * 1024 : unit.StartsWith('T') ? 1024.0 * 1024 * 1024 * 1024 : 1;
        var bytes = n * factor;
        return bytes is >= 0 and < long.MaxValue ? (long)bytes : null;
    }

    [GeneratedRegex(@"^\s*([0-9]+(?:[.,][0-9]+)?)\s*([KMGT]i?B|B|bytes?)?\s*$", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex SizeText();
}
