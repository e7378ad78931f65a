/*
 * Turns one element of the manifest's file list into a typed record, or throws
 * ImportRefusedException. It checks form and limits only; whether the path belongs to the book is
 * decided later by the importer.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Pagelume.App.catalogue;
using static Pagelume.App.content.pagelumeConstants;

namespace Pagelume.App.content.transfer;

/// <summary>A file as a book file's manifest lists it: where it goes, what it is, its size and SHA-256.</summary>
public sealed record ListedFile(string Path, ARFileType Kind, long Size, string Sha256)
{
    public static ListedFile From(JsonNode? node)
    {
        // A missing member is null and fails its pattern, so absence and a wrong type get the same
        // message.
        if (node is not JsonObject o
            || o["path"] is not JsonValue path || path.GetValueKind() != JsonValueKind.String
            || o["kind"] is not JsonValue kind || kind.GetValueKind() != JsonValueKind.String
            || o["size"] is not JsonValue size || !size.TryGetValue<long>(out var bytes)
            || o["sha256"] is not JsonValue hash || hash.GetValueKind() != JsonValueKind.String)
        {
            throw new ImportRefusedException("its manifest lists a file without its path, kind, size and checksum");
        }

        var p = path.GetValue<string>();
        // Enum.TryParse also accepts numbers in text form, so the result is turned back into its
        // name and must equal the input exactly.
        if (!Enum.TryParse<ARFileType>(kind.GetValue<string>(), ignoreCase: false, out var k) || !Enum.IsDefined(k)
            || kind.GetValue<string>() != k.ToString())
        {
            throw new ImportRefusedException("its manifest gives an unknown kind for \"" + CatalogueNames.Shorten(p) + "\"");
        }

        // Zero is allowed here.
        if (bytes < 0 || bytes > CatalogueRequests.MaxFileBytes)
        {
            throw new ImportRefusedException("\"" + CatalogueNames.Shorten(p) + "\" is larger than any book file");
        }

        var h = hash.GetValue<string>();
        // A SHA-256 is 32 bytes, hence 64 hex digits; upper and lower case both pass.
        if (h.Length != 64 || !h.All(char.IsAsciiHexDigit))
        {
            throw new ImportRefusedException("its manifest gives no usable checksum for \"" + CatalogueNames.Shorten(p) + "\"");
        }

        return new ListedFile(p, k, bytes, h);
    }
}
