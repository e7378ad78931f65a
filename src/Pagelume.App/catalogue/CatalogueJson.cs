using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Pagelume.App.catalogue;

/// <summary>
/// Reads the members of the catalogue's JSON answers the way the merges need them: required texts
/// that stop a merge when missing, optional texts that read as "" and 32-bit versions.
/// </summary>
public static class CatalogueJson
{
    /// <summary>Most bytes a book list or details answer may have; anything longer is refused.</summary>
    public const long MaxAnswerBytes = 32L * 1024 * 1024;

    /// <summary>Deepest nesting an answer may have; the shapes need three levels.</summary>
    public const int MaxDepth = 16;

    /// <summary>Parses an answer; throws <see cref="FormatException"/> when it is not JSON.</summary>
    public static JsonNode? Parse(string text)
    {
        try
        {
            // Duplicate members would otherwise surface later as an ArgumentException from the
            // first lookup; an ambiguous answer is refused up front like any other broken one.
            return JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { MaxDepth = MaxDepth, AllowDuplicateProperties = false });
        }
        catch (JsonException e)
        {
            throw new FormatException("the answer is not JSON: " + e.Message, e);
        }
    }

    /// <summary>A member that must be present and not null, as text; a number keeps its JSON digits.</summary>
    public static string RequiredText(JsonObject o, string member) =>
        o[member] is { } node
            ? AsText(node)
            : throw new FormatException("member \"" + member + "\" is missing or null");

    /// <summary>A member that must be present (null reads as ""), as text.</summary>
    public static string PresentText(JsonObject o, string member)
    {
        if (!o.ContainsKey(member))
        {
            throw new FormatException("member \"" + member + "\" is missing");
        }

        return o[member] is { } node ? AsText(node) : "";
    }

    /// <summary>A member read as text; missing or null give "".</summary>
    public static string OptionalText(JsonObject o, string member) =>
        o[member] is { } node ? AsText(node) : "";

    /// <summary>A member read as text; missing, null or not a text give "".</summary>
    public static string OptionalTextOrEmpty(JsonObject o, string member)
    {
        try
        {
            return OptionalText(o, member);
        }
        catch (FormatException)
        {
            return "";
        }
    }

    /// <summary>
    /// A JSON number as a 32-bit integer, a fraction truncated towards zero; a JSON string read as the
    /// book list reads its versions (<see cref="BookVersion.Parse"/>), so "5" and 5 are the same
    /// version everywhere; missing or null give 0. Throws <see cref="FormatException"/> for anything else.
    /// </summary>
    public static int Version32(JsonObject o, string member)
    {
        if (o[member] is not { } node)
        {
            return 0;
        }

        if (node is JsonValue s && s.GetValueKind() == JsonValueKind.String)
        {
            return BookVersion.Parse(s.GetValue<string>());
        }

        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<double>(out var d))
        {
            var t = Math.Truncate(d);
            if (t >= int.MinValue && t <= int.MaxValue)
            {
                return (int)t;
            }
        }

        throw new FormatException("version " + node.ToJsonString() + " is not a 32-bit number");
    }

    /// <summary>The text before the first "?" of <paramref name="value"/> (all of it when there is none).</summary>
    public static string BeforeQuery(string value)
    {
        var q = value.IndexOf('?', StringComparison.Ordinal);
        return q < 0 ? value : value[..q];
    }

    private static string AsText(JsonNode node) => node switch
    {
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        JsonValue v when v.GetValueKind() == JsonValueKind.Number => v.ToJsonString(),
        JsonValue v when v.GetValueKind() is JsonValueKind.True or JsonValueKind.False =>
            v.GetValue<bool>().ToString(CultureInfo.InvariantCulture),
        _ => throw new FormatException("member is not a text: " + Shorten(node.ToJsonString())),
    };

    private static string Shorten(string s) => s.Length > 60 ? s[..60] + "..." : s;
}
