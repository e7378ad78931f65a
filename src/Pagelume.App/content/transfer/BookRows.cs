/*
 * Converts books, units and words to JSON objects and back. The From methods are strict about
 * types but lenient about absence: a missing or null text becomes null and a missing number 0,
 * while a value of the wrong type throws ImportRefusedException. They do not judge ids or links
 * between rows; the importer does that afterwards. A new column has to be added to both directions
 * under the same name, or its value is lost on the way.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Pagelume.App.content.transfer;

/// <summary>
/// A book's rows in a book file's manifest: the columns that travel (not the local keys, folder or
/// download state, which belong to each device).
/// </summary>
public static class BookRows
{
    /// <summary>
    /// A null column is written as a JSON null, which Text reads back as null, so it survives the
    /// round trip.
    /// </summary>
    public static JsonObject ToJson(books b) => new()
    {
        ["id"] = b.id,
        ["name"] = b.name,
        ["img"] = b.img,
        ["api"] = b.api,
        ["recog"] = b.recog,
        ["version"] = b.version,
        ["info"] = b.info,
        ["download_size"] = b.download_size,
    };

    public static JsonObject ToJson(units u) => new()
    {
        ["id"] = u.id,
        ["num"] = u.num,
        ["la_name"] = u.la_name,
        ["eng_name"] = u.eng_name,
        ["booksId"] = u.booksId,
        ["recog"] = u.recog,
        ["version"] = u.version,
    };

    public static JsonObject ToJson(words w) => new()
    {
        ["id"] = w.id,
        ["la_word"] = w.la_word,
        ["en_word"] = w.en_word,
        ["img"] = w.img,
        ["sound"] = w.sound,
        ["booksId"] = w.booksId,
        ["unitsId"] = w.unitsId,
        ["ar_only"] = w.ar_only,
        ["target"] = w.target,
        ["isSoundPlay"] = w.isSoundPlay,
        ["version"] = w.version,
    };

    /// <summary>
    /// Local columns are not set here and keep their defaults until the book is stored.
    /// </summary>
    public static books BookFrom(JsonNode? node)
    {
        var o = Object(node, "book");
        return new books
        {
            id = Text(o, "id"),
            name = Text(o, "name"),
            img = Text(o, "img"),
            api = Text(o, "api"),
            recog = Text(o, "recog"),
            version = Text(o, "version"),
            info = Text(o, "info"),
            download_size = Text(o, "download_size"),
        };
    }

    /// <summary>
    /// A unit without a version gets 0, whereas a book's version is a text and becomes null.
    /// </summary>
    public static units UnitFrom(JsonNode? node)
    {
        var o = Object(node, "unit");
        return new units
        {
            id = Text(o, "id"),
            num = Text(o, "num"),
            la_name = Text(o, "la_name"),
            eng_name = Text(o, "eng_name"),
            booksId = Text(o, "booksId"),
            recog = Text(o, "recog"),
            version = Number(o, "version"),
        };
    }

    public static words WordFrom(JsonNode? node)
    {
        var o = Object(node, "word");
        return new words
        {
            id = Text(o, "id"),
            la_word = Text(o, "la_word"),
            en_word = Text(o, "en_word"),
            img = Text(o, "img"),
            sound = Text(o, "sound"),
            booksId = Text(o, "booksId"),
            unitsId = Text(o, "unitsId"),
            ar_only = Text(o, "ar_only"),
            target = Text(o, "target"),
            isSoundPlay = Text(o, "isSoundPlay"),
            version = Number(o, "version"),
        };
    }

    /// <summary>
    /// A missing member arrives as null and is refused just like an array or a text.
    /// </summary>
    private static JsonObject Object(JsonNode? node, string what) =>
        node as JsonObject ?? throw new ImportRefusedException("its manifest has a " + what + " that is not an object");

    /// <summary>
    /// A number is not turned into text: 5 where "5" is expected refuses the file.
    /// </summary>
    private static string? Text(JsonObject o, string member) => o[member] switch
    {
        null => null,
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        _ => throw new ImportRefusedException("its manifest's \"" + member + "\" is not a text"),
    };

    /// <summary>
    /// The number must fit an int, so 1.5 and 3000000000 are both refused.
    /// </summary>
    private static int Number(JsonObject o, string member) => o[member] switch
    {
        null => 0,
        JsonValue v when v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<int>(out var n) => n,
        _ => throw new ImportRefusedException("its manifest's \"" + member + "\" is not a whole number"),
    };
}
