using System.Globalization;
using System.Text.Json.Nodes;

namespace Pagelume.TestSupport.Harness;

/// <summary>
/// The sample catalogue as the server reads it (catalogue.json and files/), read here on its own so
/// the tests know what a book should leave on the device without asking the app.
/// </summary>
public sealed class SampleCatalogue
{
    private readonly JsonArray books;

    private SampleCatalogue(string directory)
    {
        Directory = directory;
        var index = JsonNode.Parse(File.ReadAllText(Path.Combine(directory, "catalogue.json")))!.AsObject();
        books = index["books"]!.AsArray();
    }

    /// <summary>The catalogue folder.</summary>
    public string Directory { get; }

    /// <summary>The sample catalogue shipped beside the test assembly.</summary>
    public static string ShippedFolder => Path.Combine(AppContext.BaseDirectory, "catalogue");

    /// <summary>Copies the shipped sample catalogue into <paramref name="target"/> and reads it.</summary>
    public static SampleCatalogue CopyTo(string target)
    {
        var from = ShippedFolder;
        if (!File.Exists(Path.Combine(from, "catalogue.json")))
        {
            throw new InvalidOperationException("The sample catalogue is not beside the tests: " + from);
        }

        foreach (var file in System.IO.Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(target, Path.GetRelativePath(from, file));
            System.IO.Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }

        return new SampleCatalogue(target);
    }

    /// <summary>The book entry of <paramref name="id"/>.</summary>
    public JsonObject Book(string id) => books.OfType<JsonObject>().Single(b => Str(b, "id") == id);

    /// <summary>The units of book <paramref name="id"/>, in catalogue order.</summary>
    public List<JsonObject> Units(string id) => Book(id)["units"]!.AsArray().OfType<JsonObject>().ToList();

    /// <summary>The words of book <paramref name="id"/>, in catalogue order.</summary>
    public List<JsonObject> Words(string id) => Book(id)["words"]!.AsArray().OfType<JsonObject>().ToList();

    /// <summary>
    /// Every content file book <paramref name="id"/> brings to the device: where it lands under the
    /// content root, and the catalogue file it must equal. Its cover and info picture, then the files
    /// of each unit (<see cref="FilesOfUnit"/>).
    /// </summary>
    public List<(string Local, string Source)> FilesOf(string id)
    {
        var book = Book(id);
        var files = new List<(string, string)>();
        AddSingle(files, id, Str(book, "img"));
        AddSingle(files, id, Str(book, "info"));
        foreach (var unit in Units(id))
        {
            files.AddRange(FilesOfUnit(id, Str(unit, "id")));
        }

        return files;
    }

    /// <summary>
    /// The files one unit brings: its book dataset and unit dataset pairs (in the content root) and
    /// its words' pictures and sounds (in the book folder).
    /// </summary>
    public List<(string Local, string Source)> FilesOfUnit(string bookId, string unitId)
    {
        var book = Book(bookId);
        var unit = Units(bookId).Single(u => Str(u, "id") == unitId);
        var files = new List<(string, string)>();
        AddPair(files, Str(book, "recog") + "_" + Str(unit, "num"));
        AddPair(files, Str(unit, "recog"));
        foreach (var word in Words(bookId).Where(w => Str(w, "unit") == unitId))
        {
            AddSingle(files, bookId, Str(word, "img"));
            AddSingle(files, bookId, Str(word, "sound"));
        }

        return files;
    }

    /// <summary>Where the file at catalogue address <paramref name="rel"/> of book <paramref name="bookId"/> lands: its book folder.</summary>
    public static string InBookFolder(string bookId, string rel) => "Pagelume_" + bookId + "/" + LastSegment(rel);

    /// <summary>The bytes of a catalogue file, by its path under files/.</summary>
    public byte[] Bytes(string relativePath) => File.ReadAllBytes(Path.Combine(Directory, "files", relativePath));

    /// <summary>A text field of a catalogue entry; numbers read as their decimal text.</summary>
    public static string Str(JsonObject o, string key) => o[key] switch
    {
        null => "",
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        JsonValue v when v.TryGetValue<int>(out var i) => i.ToString(CultureInfo.InvariantCulture),
        var other => other.ToJsonString(),
    };

    private static string LastSegment(string rel) => rel[(rel.LastIndexOf('/') + 1)..];

    private static void AddSingle(List<(string, string)> files, string bookId, string rel)
    {
        if (rel != "")
        {
            files.Add((InBookFolder(bookId, rel), rel));
        }
    }

    private static void AddPair(List<(string, string)> files, string rel)
    {
        files.Add((LastSegment(rel) + ".dat", rel + ".dat"));
        files.Add((LastSegment(rel) + ".xml", rel + ".xml"));
    }
}
