/*
 * Turns option values held as plain text into a checked DesktopOptions, whether they came from the
 * settings file or the command line. Parse hands over to CommandLine.Parse, which first calls
 * ReadSettingsFile for a dictionary of texts by key, writes the command line's values over it and
 * then calls Build. Because Build runs on the merged dictionary, a settings value that the command
 * line replaces is never checked for its form. The helpers below Build each check one kind of
 * value and return it in normal form, or throw an OptionError with the message for the user.
 */
using System.Globalization;
using System.Text.Json;
using Pagelume.App.screens.common;

namespace Pagelume.Desktop.Options;

/// <summary>
/// The options' help text, the settings file (keys as on the command line without the dashes) and the
/// checks every value passes, wherever it came from; <see cref="CommandLine"/> reads the command line.
/// </summary>
public static class OptionParser
{
    /// <summary>Usage text for --help.</summary>
    public const string Usage = """
        Usage: pagelume [options]

          --catalogue URL        catalogue server base address (default: the bundled sample
                                 catalogue, served in-process on 127.0.0.1)
          --probe URL            address probed to tell whether the network is reachable
                                 (default: the catalogue server's root)
          --language-site URL    the language web site opened from the shelf's logo
          --ui-language CODE     the interface language: en (English) or mi (te reo Maori);
                                 one table per language in the ui-text folder
          --data-dir DIR         data folder: database, downloads, settings, logs
                                 (default: $XDG_DATA_HOME/Pagelume or ~/.local/share/Pagelume)
          --assets-dir DIR       package assets folder (starter database and archive)
          --camera N|FILE|virtual
                                 webcam number, a video or image file, or the virtual page
                                 camera (default: virtual)
          --record FILE          save what the camera films as a video (.avi), to replay it
                                 later with --camera FILE
          --microphone default|NAME|FILE|none
                                 the microphone for speaking practice: the system's default,
                                 a capture device by name, a WAV file standing in for one, or
                                 none to hide the recording controls (default: default)
          --window WxH           window size in pixels (default: the size it had last time,
                                 at first 80% of the screen)
          --headless             run without a window
          --quit-after SECONDS   quit after this many seconds
          --screenshot-dir DIR   save a screenshot of each screen shown
          --verbose              show the debug log on the console too
          --import FILE          bring a book saved on another device (a .pagelume file) onto
                                 this one, then start
          --help                 show this text
          --version              show the version

        The same keys (without the dashes) can be set in settings.json in the config folder
        ($XDG_CONFIG_HOME/Pagelume or ~/.config/Pagelume), e.g. {"camera": "0"}.
        """;

    /// <summary>The settings file the program reads, or null when no config folder is known.</summary>
    public static string? DefaultSettingsFile()
    {
        // A relative XDG_CONFIG_HOME is ignored, since the file it names would change with the
        // current folder. A rooted one wins on Windows too, because it is tried before the system
        // is asked for.
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, "Pagelume", "settings.json");
        }

        if (OperatingSystem.IsWindows())
        {
            var app = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            // Null here is a valid answer: ReadSettingsFile treats it like a missing file and
            // returns no values.
            return string.IsNullOrEmpty(app) ? null : Path.Combine(app, "Pagelume", "settings.json");
        }

        var home = Environment.GetEnvironmentVariable("HOME");
        return string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".config", "Pagelume", "settings.json");
    }

    /// <summary>Parses the whole command line <paramref name="args"/> over the values of <paramref name="settingsFile"/> (if it exists).</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args, string? settingsFile) => CommandLine.Parse(args, settingsFile);

    /// <summary>The values of the settings file by key; empty when there is none.</summary>
    internal static Dictionary<string, string?> ReadSettingsFile(string? path)
    {
        // Keys are compared by exact case, matching the lookups in Build.
        var values = new Dictionary<string, string?>(StringComparer.Ordinal);
        // Only a missing file counts as "no settings". One that exists but cannot be read or
        // parsed is refused below, so a typing mistake in it does not silently bring back the
        // defaults.
        if (path is null || !File.Exists(path))
        {
            return values;
        }

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            throw new OptionError($"Settings file {path} cannot be read: {e.Message}");
        }

        // The document may be disposed before the values are used, because GetString and
        // GetRawText return strings of their own.
        using (doc)
        {
            // EnumerateObject throws InvalidOperationException on an array or a bare value, so the
            // root is checked first to give the user an OptionError instead.
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new OptionError($"Settings file {path} must hold a JSON object.");
            }

            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // Only the two name lists of CommandGrammar are accepted. "import" is in neither,
                // so it is refused here, as is a key in other case such as "Camera".
                if (!CommandGrammar.FlagNames.Contains(p.Name, StringComparer.Ordinal) && !CommandGrammar.ValuedNames.Contains(p.Name, StringComparer.Ordinal))
                {
                    throw new OptionError($"Settings file {path}: unknown key '{p.Name}'.");
                }

                // Every accepted value becomes the text the command line would have given:
                // {"camera": 0} and {"camera": "0"} both store "0". A JSON null, array or object
                // falls to the last arm and is refused. When a key appears twice, the later value
                // replaces the earlier one.
                values[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString(),
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    JsonValueKind.Number => p.Value.GetRawText(),
                    _ => throw new OptionError($"Settings file {path}: '{p.Name}' must be a text, number or true/false."),
                };
            }
        }

        return values;
    }

    /// <summary>Checks every value and makes the options of them.</summary>
    internal static DesktopOptions Build(Dictionary<string, string?> v)
    {
        // An absent key leaves the default declared in DesktopOptions. A key that is present is
        // always checked, even when its value is empty, and the first bad one ends the run of
        // checks.
        var o = new DesktopOptions();
        if (v.TryGetValue("catalogue", out var c))
        {
            o = o with { Catalogue = HttpAddress("catalogue", c) };
        }

        if (v.TryGetValue("probe", out var p))
        {
            o = o with { Probe = HttpAddress("probe", p) };
        }

        if (v.TryGetValue("language-site", out var l))
        {
            o = o with { LanguageSite = HttpAddress("language-site", l) };
        }

        if (v.TryGetValue("ui-language", out var ui))
        {
            o = o with { UiLanguage = UiLanguage(ui) };
        }

        if (v.TryGetValue("data-dir", out var d))
        {
            o = o with { DataDir = Folder("data-dir", d) };
        }

        if (v.TryGetValue("assets-dir", out var a))
        {
            o = o with { AssetsDir = Folder("assets-dir", a) };
        }

        if (v.TryGetValue("screenshot-dir", out var s))
        {
            o = o with { ScreenshotDir = Folder("screenshot-dir", s) };
        }

        if (v.TryGetValue("record", out var rec))
        {
            o = o with { Record = RecordFile(rec) };
        }

        if (v.TryGetValue("camera", out var cam))
        {
            o = o with { Camera = Camera(cam) };
        }

        if (v.TryGetValue("microphone", out var mic))
        {
            o = o with { Microphone = Microphone(mic) };
        }

        if (v.TryGetValue("window", out var w))
        {
            // Width and height come from one value and are set together, so both stay 0 when no
            // window size was given.
            var (ww, wh) = WindowSize(w);
            o = o with { WindowWidth = ww, WindowHeight = wh };
        }

        if (v.TryGetValue("quit-after", out var q))
        {
            // The invariant culture makes the decimal sign a dot whatever the system's language,
            // so "1.5" is one and a half seconds. A number too large for a double, such as
            // "1e999", parses as infinity and is refused.
            if (!double.TryParse(q, NumberStyles.Float, CultureInfo.InvariantCulture, out var secs) || secs <= 0 || double.IsInfinity(secs))
            {
                throw new OptionError($"--quit-after needs a positive number of seconds, not '{q}'.");
            }

            o = o with { QuitAfter = secs };
        }

        // Flags need no presence test here, because Flag itself answers false for an absent key.
        return o with
        {
            Headless = Flag(v, "headless"),
            ShowHelp = Flag(v, "help"),
            ShowVersion = Flag(v, "version"),
            Verbose = Flag(v, "verbose"),
        };
    }

    /// <summary>
    /// The accepted codes are those of the language tables found in the program's folder, so adding
    /// a table there widens the choice without a change here. Case must match exactly.
    /// </summary>
    private static string UiLanguage(string? code)
    {
        var codes = UiText.LanguagesIn(UiText.ProgramFolder).Select(l => l.Code).ToList();
        if (string.IsNullOrEmpty(code) || !codes.Contains(code, StringComparer.Ordinal))
        {
            throw new OptionError($"--ui-language must be one of {string.Join(", ", codes)}, not '{code}'.");
        }

        return code;
    }

    /// <summary>
    /// Only the exact texts "true" and "false" pass. A settings file can still hold something else,
    /// for example "yes" or the number 1, and that ends in the error.
    /// </summary>
    private static bool Flag(Dictionary<string, string?> v, string key)
    {
        if (!v.TryGetValue(key, out var s))
        {
            return false;
        }

        return s switch
        {
            "true" => true,
            "false" => false,
            _ => throw new OptionError($"--{key} takes no value other than true or false, not '{s}'."),
        };
    }

    /// <summary>
    /// Parsing as an absolute address is not enough: "localhost:5080" parses with "localhost" as
    /// its scheme, so the scheme is compared as well.
    /// </summary>
    private static Uri HttpAddress(string key, string? text)
    {
        if (string.IsNullOrWhiteSpace(text) || !Uri.TryCreate(text, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps))
        {
            throw new OptionError($"--{key} needs an http:// or https:// address, not '{text}'.");
        }

        return u;
    }

    /// <summary>
    /// The folder need not exist yet; only an existing file in its place is refused. A relative
    /// path is resolved against the current folder, also when it comes from the settings file.
    /// </summary>
    private static string Folder(string key, string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            throw new OptionError($"--{key} needs a folder.");
        }

        if (File.Exists(text))
        {
            throw new OptionError($"--{key}: '{text}' is a file, not a folder.");
        }

        return Path.GetFullPath(text);
    }

    /// <summary>
    /// An existing file passes this check; an existing folder does not.
    /// </summary>
    private static string RecordFile(string? text)
    {
        if (string.IsNullOrWhiteSpace(text) || Directory.Exists(text))
        {
            throw new OptionError("--record needs the name of a video file to write.");
        }

        return Path.GetFullPath(text);
    }

    /// <summary>
    /// The order of the tests decides what a text means: first "virtual", then a number, then a
    /// path. A file named "5" is therefore reached only through a path such as "./5".
    /// </summary>
    private static string Camera(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            throw new OptionError("--camera needs a webcam number, a file or 'virtual'.");
        }

        if (text == "virtual")
        {
            return text;
        }

        // NumberStyles.None allows digits only, so "-1" or " 1" is not taken as a number and goes
        // on to the file test.
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
        {
            // Numbers 0 to 63 pass and are written back without leading zeros: "007" becomes "7",
            // while "64" is refused.
            return n <= 63 ? n.ToString(CultureInfo.InvariantCulture) : throw new OptionError($"--camera: no webcam number {text}.");
        }

        return File.Exists(text) || Directory.Exists(text)
            ? Path.GetFullPath(text)
            : throw new OptionError($"--camera: '{text}' is neither a webcam number, 'virtual' nor an existing file.");
    }

    /// <summary>
    /// "default", "none" and device names are returned unchanged. Whether a device of that name
    /// exists is not checked here, so a misspelt name passes.
    /// </summary>
    private static string Microphone(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            throw new OptionError("--microphone needs 'default', a device name, a WAV file or 'none'.");
        }

        // The ending alone marks a text as a file, in upper or lower case, so a device whose name
        // ends in ".wav" cannot be chosen.
        if (text.EndsWith(".wav", StringComparison.OrdinalIgnoreCase))
        {
            return File.Exists(text) ? Path.GetFullPath(text) : throw new OptionError($"--microphone: no WAV file '{text}'.");
        }

        return text;
    }

    /// <summary>
    /// A null text is read as empty, which splits into one part and so reaches the error.
    /// </summary>
    private static (int Width, int Height) WindowSize(string? text)
    {
        var parts = (text ?? "").Split('x', 'X');
        // "540x960" splits into "540" and "960" and gives (540, 960); "1x2x3" has three parts and
        // fails. Both sides must lie within 200 to 8192, so a size that passes is never 0, the
        // value that stands for "not given".
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 200 and <= 8192 && h is >= 200 and <= 8192)
        {
            return (w, h);
        }

        throw new OptionError($"--window needs WIDTHxHEIGHT between 200 and 8192 pixels, e.g. 540x960, not '{text}'.");
    }
}
