using System.Text.Json;
using System.Text.Json.Nodes;
using Pagelume.CatalogueServer.Catalogue;
using Pagelume.Engine.Platform;

namespace Pagelume.Authoring.Publishing;

/// <summary>The catalogue folder's catalogue.json, read, changed one book at a time and written atomically.</summary>
public sealed class CatalogueIndex
{
    private readonly JsonArray books;

    private CatalogueIndex(string catalogueDir, JsonArray books)
    {
        CatalogueDirectory = catalogueDir;
        this.books = books;
    }

    public string CatalogueDirectory { get; }

    public IEnumerable<JsonObject> Books => books.OfType<JsonObject>();

    public static CatalogueIndex Load(string catalogueDir)
    {
        var path = CatalogueFolder.IndexPath(catalogueDir);
        if (!File.Exists(path))
        {
            return new CatalogueIndex(catalogueDir, []);
        }
        // The server's checks apply to what the tool reads back too.
        var text = File.ReadAllText(path);
        CatalogueSnapshot.Parse(text);
        return new CatalogueIndex(catalogueDir, (JsonArray)JsonNode.Parse(text)!["books"]!.DeepClone());
    }

    public JsonObject? Find(string bookId) => Books.FirstOrDefault(b => (string?)b["id"] == bookId);

    /// <summary>Replaces the book with the same id, or adds it; books stay ordered by id.</summary>
    public void Put(JsonObject entry)
    {
        var id = (string)entry["id"]!;
        var index = books.IndexOf(Find(id));
        if (index >= 0)
        {
            books[index] = entry;
            return;
        }
        var position = 0;
        while (position < books.Count && CompareIds((string)books[position]!["id"]!, id) < 0)
        {
            position++;
        }
        books.Insert(position, entry);
    }

    public void Save()
    {
        Directory.CreateDirectory(CatalogueDirectory);
        var root = new JsonObject { ["format"] = CatalogueFolder.FormatVersion, ["books"] = books.DeepClone() };
        var text = root.ToJsonString(new JsonSerializerOptions
        {
            WriteIndented = true,
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        });
        AtomicFile.WriteAllText(CatalogueFolder.IndexPath(CatalogueDirectory), text + "\n");
    }

    /// <summary>Numeric ids in numeric order, before other ids in ordinal order.</summary>
    private static int CompareIds(string a, string b)
    {
        var aNumber = long.TryParse(a, out var x);
        var bNumber = long.TryParse(b, out var y);
        return (aNumber, bNumber) switch
        {
            (true, true) => x.CompareTo(y),
            (true, false) => -1,
            (false, true) => 1,
            _ => string.CompareOrdinal(a, b),
        };
    }
}
