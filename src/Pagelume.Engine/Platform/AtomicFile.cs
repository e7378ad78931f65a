namespace Pagelume.Engine.Platform;

/// <summary>Whole-file writes that never leave a half-written file behind.</summary>
public static class AtomicFile
{
    private static readonly System.Text.RegularExpressions.Regex TempName =
        new(@"^\..+\.[0-9a-f]{8}\.tmp$", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    /// <summary>Writes <paramref name="bytes"/> to a temp file beside <paramref name="path"/>, flushes it, then renames it over the target.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var tmp = TempPathFor(path);
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }

            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    /// <summary>Text form of <see cref="WriteAllBytes"/> (UTF-8).</summary>
    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>A unique temp name in the same folder, so the final rename stays on one file system.</summary>
    public static string TempPathFor(string path) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".", "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");

    /// <summary>Whether <paramref name="fileName"/> is one of the temp names <see cref="TempPathFor"/> makes.</summary>
    public static bool IsTempName(string fileName) => TempName.IsMatch(fileName);

    /// <summary>
    /// Deletes temp files that a killed run left in <paramref name="folder"/> and its direct
    /// subfolders, when older than <paramref name="minAge"/> (a write in flight is younger).
    /// Returns how many went.
    /// </summary>
    public static int SweepLeftovers(string folder, TimeSpan minAge)
    {
        if (!Directory.Exists(folder))
        {
            return 0;
        }

        var removed = 0;
        var cutoff = DateTime.UtcNow - minAge;
        var folders = new[] { folder }.Concat(Directory.EnumerateDirectories(folder));
        foreach (var dir in folders)
        {
            foreach (var file in Directory.EnumerateFiles(dir, ".*.tmp"))
            {
                if (IsTempName(Path.GetFileName(file)) && File.GetLastWriteTimeUtc(file) < cutoff)
                {
                    TryDelete(file);
                    removed += File.Exists(file) ? 0 : 1;
                }
            }
        }

        return removed;
    }

    private static void TryDelete(string p)
    {
        try
        {
            File.Delete(p);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
