using System.Reflection;
using System.Text.Json;
using Pagelume.App.run;
using Pagelume.Engine.Platform;

namespace Pagelume.App.screens.common;

/// <summary>
/// The interface texts, one table per language in the "ui-text" folder beside the program
/// (code.json: its code, its name and its texts by key). A new language is one more file. A key
/// missing from the chosen table reads from the English one; texts the app also uses as state stay
/// English in every table. The tables read and the language chosen belong to the current run.
/// </summary>
public static class UiText
{
    /// <summary>The language every table falls back to.</summary>
    public const string English = "en";

    /// <summary>Stored-settings key of the language chosen on the shelf.</summary>
    public const string SettingKey = "UiLanguage";

    private const long MaxTableBytes = 256 * 1024;

    /// <summary>The program's own "ui-text" folder, read unless the run's options name another.</summary>
    public static string ProgramFolder => Path.Combine(AppContext.BaseDirectory, "ui-text");

    /// <summary>The language in use.</summary>
    public static string Language => State.Language;

    /// <summary>Every table of the run, English first, then by code.</summary>
    public static IReadOnlyList<UiLanguage> Languages => InOrder(Tables());

    /// <summary>Every table in <paramref name="folder"/> (English always), English first: what a program can offer before it runs.</summary>
    public static IReadOnlyList<UiLanguage> LanguagesIn(string folder) => InOrder(Load(folder));

    /// <summary>The table in use.</summary>
    public static UiLanguage Current => Tables().TryGetValue(Language, out var t) ? t : Tables()[English];

    /// <summary>
    /// Picks the language once per run: the program's setting when given, else the shelf's stored
    /// choice in <paramref name="settings"/>, else English. An unknown code is logged and English is used.
    /// </summary>
    public static void EnsureChosen(IStoredSettings settings)
    {
        var state = State;
        if (state.Chosen)
        {
            return;
        }

        state.Chosen = true;
        var wanted = AppRun.Current.Options.UiLanguage;
        if (string.IsNullOrEmpty(wanted))
        {
            wanted = settings.GetString(SettingKey);
        }

        if (!string.IsNullOrEmpty(wanted))
        {
            Use(wanted);
        }
    }

    /// <summary>Uses the table of <paramref name="code"/>; false (and English) when there is none.</summary>
    public static bool Use(string code)
    {
        var state = State;
        state.Chosen = true;
        if (Tables().ContainsKey(code))
        {
            state.Language = code;
            return true;
        }

        DebugLog.Write("No interface texts for language \"" + code + "\"; using English");
        state.Language = English;
        return false;
    }

    /// <summary>The text of <paramref name="key"/> in the language in use.</summary>
    public static string Get(string key)
    {
        var all = Tables();
        if (all.TryGetValue(Language, out var t) && t.Texts.TryGetValue(key, out var text))
        {
            return text;
        }

        if (all.TryGetValue(English, out var en) && en.Texts.TryGetValue(key, out var english))
        {
            return english;
        }

        DebugLog.Write("Interface text missing: " + key);
        return key;
    }

    /// <summary>The text of <paramref name="key"/> with each "{name}" replaced by its value.</summary>
    public static string Format(string key, params (string Name, string Value)[] values)
    {
        var text = Get(key);
        foreach (var (name, value) in values)
        {
            text = text.Replace("{" + name + "}", value, StringComparison.Ordinal);
        }

        return text;
    }

    private static List<UiLanguage> InOrder(Dictionary<string, UiLanguage> tables) =>
        tables.Values.OrderBy(l => l.Code == English ? 0 : 1).ThenBy(l => l.Code, StringComparer.Ordinal).ToList();

    private static UiTextState State
    {
        get
        {
            var run = AppRun.Current;
            return run.Keep(() => new UiTextState(run.Options.UiTextFolder ?? ProgramFolder));
        }
    }

    private static Dictionary<string, UiLanguage> Tables()
    {
        var state = State;
        lock (state.Gate)
        {
            return state.Tables ??= Load(state.Folder);
        }
    }

    private static Dictionary<string, UiLanguage> Load(string folder)
    {
        var found = new Dictionary<string, UiLanguage>(StringComparer.Ordinal);
        if (Directory.Exists(folder))
        {
            foreach (var file in Directory.EnumerateFiles(folder, "*.json").Order(StringComparer.Ordinal))
            {
                try
                {
                    if (new FileInfo(file).Length <= MaxTableBytes && Parse(File.ReadAllText(file), Path.GetFileNameWithoutExtension(file)) is { } t)
                    {
                        found[t.Code] = t;
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    DebugLog.Write("Interface texts unreadable: " + file + ": " + e.Message);
                }
            }
        }

        // The program carries its own English table, so a missing folder still shows words.
        if (!found.ContainsKey(English))
        {
            using var s = Assembly.GetExecutingAssembly().GetManifestResourceStream("Pagelume.App.ui-text.en.json");
            if (s is not null && Parse(new StreamReader(s).ReadToEnd(), English) is { } en)
            {
                found[English] = en;
            }
            else
            {
                found[English] = new UiLanguage(English, "English", new Dictionary<string, string>());
            }
        }

        return found;
    }

    private static UiLanguage? Parse(string json, string fileCode)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("texts", out var texts) || texts.ValueKind != JsonValueKind.Object)
            {
                DebugLog.Write("Interface texts of \"" + fileCode + "\" have no \"texts\" object");
                return null;
            }

            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in texts.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String)
                {
                    map[p.Name] = p.Value.GetString() ?? "";
                }
            }

            var name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() ?? fileCode : fileCode;
            return new UiLanguage(fileCode, name, map);
        }
        catch (JsonException e)
        {
            DebugLog.Write("Interface texts of \"" + fileCode + "\" are not valid JSON: " + e.Message);
            return null;
        }
    }
}
