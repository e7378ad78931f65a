using System.Text.Json.Nodes;

namespace Pagelume.CatalogueServer.Catalogue;

/// <summary>
/// One parsed, validated reading of a catalogue index. Answers are built from it per request,
/// with addresses made absolute on the base address of that request.
/// </summary>
public sealed class CatalogueSnapshot
{
    private readonly List<JsonObject> books;

    private CatalogueSnapshot(List<JsonObject> books)
    {
        this.books = books;
    }

    public int BookCount => books.Count;

    public IEnumerable<string> BookIds => books.Select(b => Text(b, "id"));

    /// <summary>Parses and checks an index text; throws <see cref="FormatException"/> on a bad one.</summary>
    public static CatalogueSnapshot Parse(string json)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(json);
        }
        catch (System.Text.Json.JsonException e)
        {
            throw new FormatException("catalogue index is not JSON: " + e.Message, e);
        }
        if (root is not JsonObject obj || obj["books"] is not JsonArray array)
        {
            throw new FormatException("catalogue index has no \"books\" array");
        }
        var list = new List<JsonObject>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < array.Count; i++)
        {
            if (array[i] is not JsonObject book)
            {
                throw new FormatException($"catalogue book {i} is not an object");
            }
            var id = Text(book, "id");
            if (id.Length == 0 || !seen.Add(id))
            {
                throw new FormatException($"catalogue book {i} has an empty or repeated id \"{id}\"");
            }
            foreach (var member in new[] { "units", "words" })
            {
                if (book[member] is not null and not JsonArray)
                {
                    throw new FormatException($"catalogue book \"{id}\": \"{member}\" is not an array");
                }
            }
            list.Add(book);
        }
        return new CatalogueSnapshot(list);
    }

    /// <summary>The book list answer: {"books":[...]} with every member present.</summary>
    public JsonObject BuildBookList(Uri baseAddress)
    {
        var array = new JsonArray();
        foreach (var book in books)
        {
            array.Add(Shape(book, CatalogueFolder.BookMembers, CatalogueFolder.BookAddressMembers, baseAddress, null));
        }
        return new JsonObject { ["books"] = array };
    }

    /// <summary>The details answer {"units":[...],"words":[...]}, or null for an unknown book.</summary>
    public JsonObject? BuildDetails(string bookId, Uri baseAddress)
    {
        var book = books.FirstOrDefault(b => Text(b, "id") == bookId);
        if (book is null)
        {
            return null;
        }
        var units = new JsonArray();
        foreach (var unit in (book["units"] as JsonArray ?? []).OfType<JsonObject>())
        {
            units.Add(Shape(unit, CatalogueFolder.UnitMembers, CatalogueFolder.UnitAddressMembers, baseAddress, bookId));
        }
        var words = new JsonArray();
        foreach (var word in (book["words"] as JsonArray ?? []).OfType<JsonObject>())
        {
            words.Add(Shape(word, CatalogueFolder.WordMembers, CatalogueFolder.WordAddressMembers, baseAddress, bookId));
        }
        return new JsonObject { ["units"] = units, ["words"] = words };
    }

    /// <summary>An absolute address for a relative content path, on the given base address.</summary>
    public static string ContentAddress(Uri baseAddress, string relativePath)
    {
        if (relativePath.StartsWith("http://", StringComparison.OrdinalIgnoreCase)
            || relativePath.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            return relativePath;
        }
        var escaped = string.Join('/', relativePath.Split('/').Select(Uri.EscapeDataString));

        // A base address with a path (a static export under https://host/books/) keeps it.
        var root = baseAddress.GetLeftPart(UriPartial.Path).TrimEnd('/');
        return root + CatalogueFolder.FilesUrlPrefix + escaped;
    }

    private static JsonObject Shape(JsonObject source, IReadOnlyList<string> members,
        IReadOnlyList<string> addressMembers, Uri baseAddress, string? bookId)
    {
        var result = new JsonObject();
        foreach (var member in members)
        {
            if (member == "book" && bookId is not null)
            {
                result[member] = bookId;
            }
            else if (member == "version")
            {
                result[member] = source[member]?.DeepClone() ?? 0;
            }
            else
            {
                var text = Text(source, member);
                if (text.Length > 0 && addressMembers.Contains(member))
                {
                    text = ContentAddress(baseAddress, text);
                }
                result[member] = text;
            }
        }
        return result;
    }

    private static string Text(JsonObject obj, string member) => TextOf(obj[member]);

    /// <summary>A member read as text: a string as it is, a number or other value as its JSON, absent as "".</summary>
    public static string TextOf(JsonNode? node) => node switch
    {
        null => "",
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        _ => node.ToJsonString(),
    };
}
