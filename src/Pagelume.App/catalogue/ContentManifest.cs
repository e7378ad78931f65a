using System.Text.Json.Nodes;

namespace Pagelume.App.catalogue;

/// <summary>
/// Sizes and SHA-256 hashes of content files, where a details answer gives them in its optional
/// "files" member: [{"url": address, "size": bytes, "sha256": hex}, ...]. A file is checked against
/// them before it is kept and before its book counts as downloaded.
/// </summary>
public sealed class ContentManifest
{
    private readonly Dictionary<string, ContentManifestEntry> entries = new(StringComparer.Ordinal);

    /// <summary>How many files the manifest describes.</summary>
    public int Count => entries.Count;

    /// <summary>The entry of <paramref name="url"/>, or null when the catalogue said nothing about it.</summary>
    public ContentManifestEntry? Find(string url) => entries.GetValueOrDefault(url);

    /// <summary>Adds the entries of another manifest, replacing those of the same address.</summary>
    public void Merge(ContentManifest other)
    {
        foreach (var (url, entry) in other.entries)
        {
            entries[url] = entry;
        }
    }

    /// <summary>Reads the "files" member of a details answer; entries that are not of the shape are skipped.</summary>
    public static ContentManifest Read(JsonObject answer)
    {
        var manifest = new ContentManifest();
        if (answer["files"] is not JsonArray files)
        {
            return manifest;
        }

        foreach (var f in files.OfType<JsonObject>())
        {
            var url = CatalogueJson.OptionalTextOrEmpty(f, "url");
            if (url.Length == 0)
            {
                continue;
            }

            long? size = f["size"] is JsonValue v && v.TryGetValue<long>(out var s) && s >= 0 ? s : null;
            var hash = CatalogueJson.OptionalTextOrEmpty(f, "sha256").ToLowerInvariant();
            manifest.entries[url] = new ContentManifestEntry(size, hash.Length == 64 && hash.All(char.IsAsciiHexDigit) ? hash : null);
        }

        return manifest;
    }
}
