using System.Globalization;
using System.Text.RegularExpressions;

namespace Pagelume.App.screens.shelf;

/// <summary>Reads a book's download size as the catalogue writes it ("5.6 MB", "800 KB", "1 GB") and says it as people do.</summary>
public static partial class DownloadSize
{
    /// <summary>The size in bytes, or null when the text is not a size.</summary>
    public static long? Parse(string? text)
    {
        var m = SizePattern().Match(text ?? "");
        if (!m.Success || !double.TryParse(m.Groups[1].Value.Replace(',', '.'), NumberStyles.Float, CultureInfo.InvariantCulture, out var n))
        {
            return null;
        }

        var unit = m.Groups[2].Value.ToUpperInvariant();
        var factor = unit switch
        {
            "K" or "KB" => 1L << 10,
            "M" or "MB" => 1L << 20,
            "G" or "GB" => 1L << 30,
            _ => 1L,
        };
        var bytes = n * factor;
        return bytes is >= 0 and < long.MaxValue / 2 ? (long)bytes : null;
    }

    /// <summary>Bytes as "1.2 GB", "350 MB" or "12 KB".</summary>
    public static string Say(long bytes) => bytes switch
    {
        >= 1L << 30 => (bytes / (double)(1L << 30)).ToString("0.0", CultureInfo.InvariantCulture) + " GB",
        >= 1L << 20 => (bytes >> 20).ToString(CultureInfo.InvariantCulture) + " MB",
        _ => Math.Max(0, bytes >> 10).ToString(CultureInfo.InvariantCulture) + " KB",
    };

    [GeneratedRegex(@"^\s*(\d+(?:[.,]\d+)?)\s*(B|K|KB|M|MB|G|GB)?\s*$", RegexOptions.IgnoreCase)]
    private static partial Regex SizePattern();
}
