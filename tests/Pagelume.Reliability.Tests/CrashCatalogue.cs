using System.Globalization;
using System.IO.Compression;
using System.Text.Json.Nodes;
using Pagelume.App.content;
using Pagelume.Engine.Platform.Images;
using Pagelume.Fuzz.Targets;
using Pagelume.TestSupport.Books;
using Pagelume.TestSupport.Harness;
using SQLite;

namespace Pagelume.Reliability.Tests;

/// <summary>
/// The world of a crash run, made once: a catalogue folder with many books (covers only) and one
/// book with content, and the package assets: a starter database whose starter book "0" is
/// downloaded and a starter archive holding that book's files. <see cref="Expected"/> maps every
/// file a run may write under the content root to the bytes it must hold.
/// </summary>
public sealed class CrashCatalogue : IDisposable
{
    /// <summary>The book the runs download.</summary>
    public const string BookId = "7";

    private readonly Sandbox box = new("crash-catalogue");

    /// <summary>Makes the catalogue and the assets.</summary>
    public CrashCatalogue(int books = 40, int units = 8, int wordsPerUnit = 8, int fileBytes = 12_000, int starterFiles = 150)
    {
        Directory.CreateDirectory(Path.Combine(CatalogueDir, "files"));
        Directory.CreateDirectory(AssetsDir);
        var list = new JsonArray();
        for (var b = 1; b <= books; b++)
        {
            var id = b == 1 ? BookId : "b" + b.ToString(CultureInfo.InvariantCulture);
            list.Add(b == 1 ? ContentBook(id, units, wordsPerUnit, fileBytes) : CoverBook(id));
        }

        File.WriteAllText(Path.Combine(CatalogueDir, "catalogue.json"), new JsonObject { ["format"] = 1, ["books"] = list }.ToJsonString());
        WriteStarterAssets(starterFiles, fileBytes);
    }

    /// <summary>The catalogue folder the server serves.</summary>
    public string CatalogueDir => box.Path("catalogue");

    /// <summary>The package assets folder.</summary>
    public string AssetsDir => box.Path("assets");

    /// <summary>Relative paths under the content root of every file a run may write, with their bytes.</summary>
    public Dictionary<string, byte[]> Expected { get; } = new(StringComparer.Ordinal);

    /// <summary>The files the downloaded book must have when it is complete (covers come with the first fill or an update, not with a download).</summary>
    public List<string> BookFiles { get; } = [];

    /// <summary>The files the starter archive installs.</summary>
    public List<string> StarterFiles { get; } = [];

    /// <inheritdoc />
    public void Dispose() => box.Dispose();

    private JsonObject CoverBook(string id)
    {
        var cover = ServeFile(id + "/cover-" + id + ".png", PictureCodec.EncodePng(Picture(id.GetHashCode(StringComparison.Ordinal))), "Pagelume_" + id + "/cover-" + id + ".png");
        return Book(id, cover, "", new JsonArray(), new JsonArray());
    }

    private JsonObject ContentBook(string id, int units, int wordsPerUnit, int fileBytes)
    {
        var folder = "Pagelume_" + id;
        var cover = ServeFile(id + "/cover.png", PictureCodec.EncodePng(Picture(1)), folder + "/cover.png");
        var info = ServeFile(id + "/info.png", PictureCodec.EncodePng(Picture(2)), folder + "/info.png");
        var unitArray = new JsonArray();
        var wordArray = new JsonArray();
        for (var u = 1; u <= units; u++)
        {
            var un = u.ToString(CultureInfo.InvariantCulture);
            // Real target pairs, pictures and sounds: the app keeps only files that are of their kind.
            var bookPair = RealContent.Pair(u * 10);
            var unitPair = RealContent.Pair(u * 20);
            BookFiles.Add(Served(id + "/targets/Crash" + id + "_" + un + ".dat", bookPair.Dat, "Crash" + id + "_" + un + ".dat"));
            BookFiles.Add(Served(id + "/targets/Crash" + id + "_" + un + ".xml", bookPair.Xml, "Crash" + id + "_" + un + ".xml"));
            BookFiles.Add(Served(id + "/targets/CrashUnit" + id + "_" + un + ".dat", unitPair.Dat, "CrashUnit" + id + "_" + un + ".dat"));
            BookFiles.Add(Served(id + "/targets/CrashUnit" + id + "_" + un + ".xml", unitPair.Xml, "CrashUnit" + id + "_" + un + ".xml"));

            unitArray.Add(new JsonObject
            {
                ["id"] = "u" + un,
                ["num"] = un,
                ["la_name"] = "Wāhanga " + un,
                ["eng_name"] = "Unit " + un,
                ["recog"] = id + "/targets/CrashUnit" + id + "_" + un,
                ["version"] = 1,
            });
            for (var k = 1; k <= wordsPerUnit; k++)
            {
                var w = "w" + un + "_" + k.ToString(CultureInfo.InvariantCulture);
                BookFiles.Add(Served(id + "/words/" + w + ".png", PictureCodec.EncodePng(Picture((u * 1000) + k)), folder + "/" + w + ".png"));
                BookFiles.Add(Served(id + "/words/" + w + ".mp3", RealContent.Mp3(fileBytes / 2, (u * 2000) + k), folder + "/" + w + ".mp3"));
                wordArray.Add(new JsonObject
                {
                    ["id"] = w,
                    ["unit"] = "u" + un,
                    ["la"] = "kupu " + w,
                    ["en"] = "word " + w,
                    ["img"] = id + "/words/" + w + ".png",
                    ["sound"] = id + "/words/" + w + ".mp3",
                    ["target"] = "Crash" + id + "_Page_" + un,
                    ["ar_only"] = "0",
                    ["version"] = 1,
                });
            }
        }

        return Book(id, cover, info, unitArray, wordArray, recog: id + "/targets/Crash" + id);
    }

    private static JsonObject Book(string id, string img, string info, JsonArray units, JsonArray words, string recog = "") => new()
    {
        ["id"] = id,
        ["name"] = "Book " + id,
        ["img"] = img,
        ["api"] = "",
        ["recog"] = recog,
        ["version"] = 1,
        ["info"] = info,
        ["download_size"] = "1 MB",
        ["units"] = units,
        ["words"] = words,
    };

    // Writes a content file of the catalogue and notes where a download saves it; returns its catalogue address.
    private string ServeFile(string relative, byte[] bytes, string local)
    {
        var path = Path.Combine(CatalogueDir, "files", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        Expected[local] = bytes;
        return relative;
    }

    // The same, returning the local path.
    private string Served(string relative, byte[] bytes, string local)
    {
        ServeFile(relative, bytes, local);
        return local;
    }

    private void WriteStarterAssets(int starterFiles, int fileBytes)
    {
        using (var c = new SQLiteConnection(Path.Combine(AssetsDir, pagelumeConstants.DATABASE_AR), SQLiteOpenFlags.ReadWrite | SQLiteOpenFlags.Create))
        {
            foreach (var sql in TestDatabase.Schema)
            {
                c.Execute(sql);
            }

            c.Execute("INSERT INTO appinfo (app_version) VALUES ('1.0.0')");
            c.Execute("INSERT INTO books (id, name, img, api, recog, version, isDownloadedAllData, booksDataFolderPath, isNeedUpdate, info, download_size) VALUES ('0', 'Starter', '', '', '', '1', '1', '', '0', '', '')");
        }

        using var zip = ZipFile.Open(Path.Combine(AssetsDir, DataService.StarterArchiveName), ZipArchiveMode.Create);
        for (var i = 0; i < starterFiles; i++)
        {
            var name = "Pagelume_0/starter-" + i.ToString(CultureInfo.InvariantCulture) + ".bin";
            var bytes = Bytes(fileBytes, 50_000 + i);
            using (var s = zip.CreateEntry(name, CompressionLevel.NoCompression).Open())
            {
                s.Write(bytes);
            }

            Expected[name] = bytes;
            StarterFiles.Add(name);
        }
    }

    private static Pagelume.Engine.Platform.Picture Picture(int seed) => new(24, 32, Bytes(24 * 32 * 4, seed));

    private static byte[] Bytes(int count, int seed)
    {
        var b = new byte[count];
        new Random(seed).NextBytes(b);
        return b;
    }
}
