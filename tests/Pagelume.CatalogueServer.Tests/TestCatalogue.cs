/*
 * Writes the folder that a test server is started on: content files below files, a secret.txt next
 * to that folder and the index catalogue.json. The constructor does all of this, so the folder is
 * complete before a server sees it. Tests compare answers with the values kept here and can
 * replace the index through Index and WriteIndex. Dispose deletes the folder and belongs after the
 * server has stopped.
 */
using System.Text.Json.Nodes;

namespace Pagelume.CatalogueServer.Tests;

/// <summary>A small catalogue folder in a temp directory: two books, a few content files.</summary>
public sealed class TestCatalogue : IDisposable
{
    public TestCatalogue()
    {
        Directory = Path.Combine(Path.GetTempPath(), "pagelume-cat-" + Guid.NewGuid().ToString("N"));
        // The Directory property hides the class of the same name, so the class needs its full
        // name here.
        System.IO.Directory.CreateDirectory(Path.Combine(Directory, "files", "1"));
        System.IO.Directory.CreateDirectory(Path.Combine(Directory, "files", "targets"));
        BigFile = new byte[64 * 1024];
        // The fixed seed gives the same bytes in each run, and random content makes a range that
        // is off by a few bytes show up as a mismatch.
        new Random(7).NextBytes(BigFile);
        File.WriteAllBytes(Path.Combine(Directory, "files", "1", "kiwi.png"), BigFile);
        File.WriteAllText(Path.Combine(Directory, "files", "1", "kiwi.mp3"), "ID3 not really");
        File.WriteAllText(Path.Combine(Directory, "files", "targets", "Book1_1.xml"), "<dataset/>");
        // This lies outside files and must never be served; ContentTests looks for the word
        // outside in the answers.
        File.WriteAllText(Path.Combine(Directory, "secret.txt"), "outside the files folder");
        WriteIndex(Index(version: 2));
    }

    public string Directory { get; }

    public byte[] BigFile { get; }

    /// <summary>
    /// The version goes to the first book only, while its unit and word keep their own numbers.
    /// </summary>
    public static JsonObject Index(int version) => new()
    {
        ["format"] = 1,
        ["books"] = new JsonArray
        {
            new JsonObject
            {
                // The img and sound paths are relative to the files folder, so 1/kiwi.png is the
                // file written by the constructor.
                ["id"] = "1", ["name"] = "Ngā Manu", ["img"] = "1/kiwi.png", ["api"] = "",
                ["recog"] = "targets/Book1", ["version"] = version, ["info"] = "", ["download_size"] = "1 MB",
                ["units"] = new JsonArray
                {
                    new JsonObject
                    {
                        ["id"] = "1", ["num"] = "1", ["la_name"] = "Te Ngahere", ["eng_name"] = "The Forest",
                        ["recog"] = "targets/Book1_Unit_1", ["version"] = 3,
                    },
                },
                ["words"] = new JsonArray
                {
                    new JsonObject
                    {
                        ["id"] = "kiwi", ["unit"] = "1", ["la"] = "kiwi", ["en"] = "kiwi", ["img"] = "1/kiwi.png",
                        ["sound"] = "1/kiwi.mp3", ["target"] = "Page1_kiwi_1", ["ar_only"] = "0", ["version"] = 1,
                    },
                },
            },
            // A book with only some members: the server fills in the rest.
            new JsonObject { ["id"] = "2", ["name"] = "Kai" },
        },
    };

    public void WriteIndex(JsonObject index) =>
        File.WriteAllText(Path.Combine(Directory, "catalogue.json"), index.ToJsonString());

    public void Dispose()
    {
        try
        {
            // A folder that is still in use raises an IOException and is left in the temp
            // directory, so that cleaning up does not fail the test.
            System.IO.Directory.Delete(Directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
