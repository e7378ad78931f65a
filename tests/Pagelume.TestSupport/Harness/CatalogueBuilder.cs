using System.Globalization;
using System.Text.Json.Nodes;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;
using Pagelume.Engine.Platform.Images;

namespace Pagelume.TestSupport.Harness;

/// <summary>
/// A catalogue folder for the catalogue server in a temp directory: catalogue.json and the content
/// files under files/. Books get generated covers, target pairs, pictures and sounds; tests change
/// the JSON (<see cref="Books"/>) and call <see cref="Write"/> again, and the server reads it anew.
/// </summary>
public sealed class CatalogueBuilder : IDisposable
{
    private static readonly Color32[] Palette =
    [
        new(72, 140, 110), new(196, 104, 72), new(84, 110, 178), new(170, 120, 60), new(128, 84, 160), new(60, 150, 170),
    ];

    public CatalogueBuilder(string? directory = null)
    {
        Directory = directory ?? Path.Combine(Path.GetTempPath(), "pagelume-catalogue-" + Guid.NewGuid().ToString("N")[..10]);
        System.IO.Directory.CreateDirectory(FilesRoot);
        Write();
    }

    public string Directory { get; }

    public string FilesRoot => Path.Combine(Directory, "files");

    /// <summary>The books of catalogue.json; change them, then <see cref="Write"/>.</summary>
    public JsonArray Books { get; } = [];

    /// <summary>The book object of <paramref name="id"/>.</summary>
    public JsonObject Book(string id) =>
        Books.OfType<JsonObject>().First(b => (string?)b["id"] == id);

    /// <summary>
    /// Adds a book with <paramref name="units"/> units of <paramref name="wordsPerUnit"/> words each, all
    /// files written under files/&lt;id&gt;/. Units are numbered 1..n, ids "1".."n"; words "w&lt;unit&gt;_&lt;k&gt;".
    /// </summary>
    public JsonObject AddBook(string id, string name, int version = 1, int units = 2, int wordsPerUnit = 2,
        int fileBytes = 2048, bool cover = true, bool info = true, string downloadSize = "2 MB")
    {
        var colour = Palette[Books.Count % Palette.Length];
        var folder = id + "/";
        if (cover)
        {
            WriteFile(folder + "cover.png", PictureCodec.EncodePng(CoverPicture(colour, 300, 400)));
        }

        if (info)
        {
            WriteFile(folder + "info.png", PictureCodec.EncodePng(Picture.Solid(64, 48, colour)));
        }

        var unitArray = new JsonArray();
        var wordArray = new JsonArray();
        for (var u = 1; u <= units; u++)
        {
            var un = u.ToString(CultureInfo.InvariantCulture);
            WritePair(folder + "targets/Book" + id + "_" + un, u);
            WritePair(folder + "targets/Unit" + id + "_" + un, u + 200);
            unitArray.Add(new JsonObject
            {
                ["id"] = un,
                ["num"] = un,
                ["la_name"] = "Wāhanga " + un,
                ["eng_name"] = "Unit " + un,
                ["recog"] = folder + "targets/Unit" + id + "_" + un,
                ["version"] = 1,
            });
            for (var k = 1; k <= wordsPerUnit; k++)
            {
                var wid = "w" + un + "_" + k.ToString(CultureInfo.InvariantCulture);
                WriteFile(folder + "words/" + wid + ".png", PictureCodec.EncodePng(Picture.Solid(16, 16, colour)));
                WriteFile(folder + "words/" + wid + ".mp3", RealContent.Mp3(fileBytes, u * 1000 + k));
                wordArray.Add(new JsonObject
                {
                    ["id"] = wid,
                    ["unit"] = un,
                    ["la"] = "kupu " + wid,
                    ["en"] = "word " + wid,
                    ["img"] = folder + "words/" + wid + ".png",
                    ["sound"] = folder + "words/" + wid + ".mp3",
                    ["target"] = "Page" + un + "_" + wid,
                    ["ar_only"] = "0",
                    ["version"] = 1,
                });
            }
        }

        var book = new JsonObject
        {
            ["id"] = id,
            ["name"] = name,
            ["img"] = cover ? folder + "cover.png" : "",
            ["api"] = "",
            ["recog"] = folder + "targets/Book" + id,
            ["version"] = version,
            ["info"] = info ? folder + "info.png" : "",
            ["download_size"] = downloadSize,
            ["units"] = unitArray,
            ["words"] = wordArray,
        };
        Books.Add(book);
        return book;
    }

    /// <summary>Gives every word of <paramref name="bookId"/> a target pair at an absolute address on <paramref name="server"/>, with its files.</summary>
    public void UseTargetAddresses(string bookId, Uri server, int fileBytes = 512)
    {
        foreach (var w in Book(bookId)["words"]!.AsArray().OfType<JsonObject>())
        {
            var rel = bookId + "/wordtargets/" + (string)w["id"]!;
            WritePair(rel, 7);
            w["target"] = server.GetLeftPart(UriPartial.Authority) + "/files/" + rel;
        }
    }

    /// <summary>Writes catalogue.json; the server picks the change up on its next request.</summary>
    public void Write()
    {
        var index = new JsonObject { ["format"] = 1, ["books"] = Books.DeepClone() };
        AtomicFile.WriteAllText(Path.Combine(Directory, "catalogue.json"), index.ToJsonString());

        // The server notices a change by the file's time stamp; two writes in one tick must still differ.
        File.SetLastWriteTimeUtc(Path.Combine(Directory, "catalogue.json"), DateTime.UtcNow.AddSeconds(++writes));
    }

    private int writes;

    /// <summary>Writes a target pair (a real dataset) at <paramref name="relativeBase"/> + ".dat" and ".xml" under files/.</summary>
    public void WritePair(string relativeBase, int seed)
    {
        var (dat, xml) = RealContent.Pair(seed);
        WriteFile(relativeBase + ".dat", dat);
        WriteFile(relativeBase + ".xml", xml);
    }

    /// <summary>Writes a content file under files/.</summary>
    public void WriteFile(string relativePath, byte[] bytes)
    {
        var path = Path.Combine(FilesRoot, relativePath);
        System.IO.Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Relative paths of every content file of <paramref name="bookId"/> (under files/&lt;id&gt;/).</summary>
    public IEnumerable<string> FilesOf(string bookId) =>
        System.IO.Directory.GetFiles(Path.Combine(FilesRoot, bookId), "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(FilesRoot, f).Replace('\\', '/'));

    public void Dispose()
    {
        try
        {
            System.IO.Directory.Delete(Directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A cover: a coloured board with a light title band, so screenshots show real-looking books.</summary>
    public static Picture CoverPicture(Color32 colour, int width, int height)
    {
        var px = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var band = y > height / 6 && y < height / 3 && x > width / 8 && x < width * 7 / 8;
                var sun = ((x - (width / 2)) * (x - (width / 2))) + ((y - (height * 2 / 3)) * (y - (height * 2 / 3))) < width * width / 16;
                var c = band ? new Color32(250, 246, 236) : sun ? new Color32(255, 214, 90) : Shade(colour, y, height);
                var i = ((y * width) + x) * 4;
                px[i] = c.R;
                px[i + 1] = c.G;
                px[i + 2] = c.B;
                px[i + 3] = 255;
            }
        }

        return new Picture(width, height, px);
    }

    private static Color32 Shade(Color32 c, int y, int height)
    {
        var f = 1f - (0.35f * y / height);
        return new Color32((byte)(c.R * f), (byte)(c.G * f), (byte)(c.B * f));
    }
}
