/*
 * Generates the input for the installation benchmark: a zip of noise files and small XML, and a
 * SQLite database with one book and a version row. `WriteArchive` keeps adding units until the
 * file on disk reaches the requested size, with `Noise` and `Xml` making the contents and `Add`
 * storing them. `WriteDatabase` is independent of it and writes to its own path.
 */
using System.IO.Compression;
using System.Text;
using SQLite;

namespace Pagelume.Bench.Content;

/// <summary>
/// A starter archive shaped like the authoring tool's: book folders with pictures and sounds
/// (already compressed, so they barely deflate) and target file pairs (binary data and small XML).
/// </summary>
public static class StarterAssets
{
    /// <summary>Writes an archive of about <paramref name="targetBytes"/> and returns its entry count.</summary>
    public static int WriteArchive(string path, long targetBytes)
    {
        // The fixed seed makes sizes and contents repeat from run to run. Each draw moves the
        // generator on, so an added or reordered draw changes what follows it.
        var rng = new Random(20260101);
        var count = 0;
        using var fs = File.Create(path);
        using var zip = new ZipArchive(fs, ZipArchiveMode.Create);
        for (var book = 1; fs.Length < targetBytes; book++)
        {
            // The length is checked between units, not inside one, so the last unit is finished
            // and the archive overshoots by less than about 0.7 MB. A unit adds 4 + 8 × 2 = 20
            // entries, a full book 240.
            for (var unit = 1; unit <= 12 && fs.Length < targetBytes; unit++)
            {
                Add(zip, "book" + book + "_" + unit + ".dat", Noise(rng, 90_000));
                Add(zip, "book" + book + "_" + unit + ".xml", Xml(book, unit, 1));
                Add(zip, "unit" + book + "_" + unit + ".dat", Noise(rng, 40_000));
                Add(zip, "unit" + book + "_" + unit + ".xml", Xml(book, unit, 8));
                count += 4;
                for (var word = 1; word <= 8; word++)
                {
                    var stem = "Pagelume_" + book + "/w" + unit + "_" + word;
                    // `Next(20_000)` yields 0 to 19,999, so pictures take 30,000 to 49,999 bytes.
                    Add(zip, stem + ".png", Noise(rng, 30_000 + rng.Next(20_000)));
                    Add(zip, stem + ".mp3", Noise(rng, 8_000 + rng.Next(8_000)));
                    count += 2;
                }
            }
        }

        return count;
    }

    /// <summary>A small starter database made for <paramref name="version"/>.</summary>
    public static void WriteDatabase(string path, string version)
    {
        using var c = new SQLiteConnection(path);
        c.CreateTable<App.content.books>();
        c.CreateTable<App.content.units>();
        c.CreateTable<App.content.words>();
        c.CreateTable<App.content.appinfo>();
        // The caller passes the same version here as it puts in `AppPaths`, so database and app
        // agree on it.
        c.Insert(new App.content.appinfo { app_version = version });
        c.Insert(new App.content.books { id = "1", name = "Starter", isDownloadedAllData = "1", isNeedUpdate = "0" });
    }

    private static void Add(ZipArchive zip, string name, byte[] data)
    {
        // A zip in create mode allows one open entry at a time, so the stream must be closed
        // before the next `Add`.
        using var s = zip.CreateEntry(name, CompressionLevel.Optimal).Open();
        s.Write(data);
    }

    private static byte[] Noise(Random rng, int length)
    {
        var b = new byte[length];
        rng.NextBytes(b);
        return b;
    }

    private static byte[] Xml(int book, int unit, int targets)
    {
        // Builds one target line per index: book 2, unit 3 with two targets gives the names u2_3_1
        // and u2_3_2.
        var sb = new StringBuilder("<?xml version=\"1.0\"?>\n<dataset version=\"1\">\n");
        for (var t = 1; t <= targets; t++)
        {
            sb.Append("  <target name=\"u").Append(book).Append('_').Append(unit).Append('_').Append(t)
              .Append("\" width=\"0.21\" height=\"0.297\"/>\n");
        }

        return Encoding.UTF8.GetBytes(sb.Append("</dataset>\n").ToString());
    }
}
