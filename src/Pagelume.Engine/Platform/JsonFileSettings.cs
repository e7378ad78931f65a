using System.Text.Json;
using System.Text.Json.Nodes;

namespace Pagelume.Engine.Platform;

/// <summary>
/// Stored settings kept in one JSON file, replaced atomically on every change (write a temp file,
/// then rename), so a kill mid-write leaves the previous file intact.
/// </summary>
public sealed class JsonFileSettings : IStoredSettings
{
    private readonly string path;
    private readonly Dictionary<string, JsonNode?> values = new(StringComparer.Ordinal);

    /// <summary>Opens (or starts) the settings file at <paramref name="path"/>.</summary>
    public JsonFileSettings(string path)
    {
        this.path = path;
        Load();
    }

    /// <summary>Path of the settings file.</summary>
    public string FilePath => path;

    /// <inheritdoc />
    public string GetString(string key)
    {
        if (!values.TryGetValue(key, out var node) || node is null)
        {
            return "";
        }

        return node.GetValueKind() == JsonValueKind.String ? node.GetValue<string>() : node.ToJsonString();
    }

    /// <inheritdoc />
    public int GetInt(string key)
    {
        if (!values.TryGetValue(key, out var node) || node is null)
        {
            return 0;
        }

        return node.GetValueKind() == JsonValueKind.Number && node.AsValue().TryGetValue(out int i) ? i : 0;
    }

    /// <inheritdoc />
    public void SetString(string key, string value)
    {
        values[key] = JsonValue.Create(value);
        Save();
    }

    /// <inheritdoc />
    public void SetInt(string key, int value)
    {
        values[key] = JsonValue.Create(value);
        Save();
    }

    /// <inheritdoc />
    public bool HasKey(string key) => values.ContainsKey(key);

    /// <inheritdoc />
    public void DeleteKey(string key)
    {
        if (values.Remove(key))
        {
            Save();
        }
    }

    private void Load()
    {
        try
        {
            if (!File.Exists(path))
            {
                return;
            }

            if (JsonNode.Parse(File.ReadAllText(path)) is JsonObject obj)
            {
                foreach (var (k, v) in obj)
                {
                    values[k] = v?.DeepClone();
                }
            }
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            // A damaged settings file must not stop the app; start from defaults.
            DebugLog.Write("Settings file unreadable, starting fresh: " + e.Message);
        }
    }

    private void Save()
    {
        var obj = new JsonObject();
        foreach (var (k, v) in values)
        {
            obj[k] = v?.DeepClone();
        }

        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        AtomicFile.WriteAllText(path, obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }
}
