using System.Text.Json;
using System.Text.Json.Nodes;

namespace Pagelume.Engine.Platform;

/// <summary>
/// Stored settings kept in one JSON file, replaced atomically on every change (write a temp file,
/// then rename), so a kill mid-write leaves the previous file intact. A file that cannot be read
/// starts from defaults and a change that cannot be written is kept in memory, each with a log line.
/// </summary>
public sealed class JsonFileSettings : IStoredSettings
{
    private readonly string path;
    private readonly Dictionary<string, JsonNode?> values = new(StringComparer.Ordinal);
    private bool saveFailureLogged;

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

            // Read member by member: a file with a key twice (edited by hand, or by an older build)
            // is read with the last one winning, where a JsonObject would refuse the whole file.
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                DebugLog.Write("Settings file holds no JSON object, starting fresh: " + path);
                return;
            }

            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (values.ContainsKey(p.Name))
                {
                    DebugLog.Write("Settings file names '" + p.Name + "' more than once; the last one is used");
                }

                values[p.Name] = JsonNode.Parse(p.Value.GetRawText());
            }
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            // A damaged settings file must not stop the app; start from defaults.
            values.Clear();
            DebugLog.Write("Settings file unreadable, starting fresh: " + e.Message);
        }
    }

    // A full disk or a read-only data folder keeps the change for this run only: the app goes on.
    private void Save()
    {
        var obj = new JsonObject();
        foreach (var (k, v) in values)
        {
            obj[k] = v?.DeepClone();
        }

        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            AtomicFile.WriteAllText(path, obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            saveFailureLogged = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!saveFailureLogged)
            {
                saveFailureLogged = true;
                DebugLog.Write("Settings could not be saved, kept for this run: " + e.Message);
            }
        }
    }
}
