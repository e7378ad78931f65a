namespace Pagelume.Engine.Platform;

/// <summary>The folders and facts the app reads about where it runs.</summary>
public sealed class AppPaths
{
    /// <summary>Writable per-user folder: database, downloaded content, settings, logs.</summary>
    public required string PersistentDataPath { get; init; }

    /// <summary>The install folder.</summary>
    public required string DataPath { get; init; }

    /// <summary>The package assets folder (starter database, starter archive).</summary>
    public required string AssetsPath { get; init; }

    /// <summary>Platform code; 0 would mean a development editor host. The desktop app is a device platform.</summary>
    public int PlatformCode { get; init; } = 1;

    /// <summary>The app's version text.</summary>
    public required string Version { get; init; }

    /// <summary>
    /// The default persistent folder: $XDG_DATA_HOME/Pagelume, else ~/.local/share/Pagelume
    /// (%LOCALAPPDATA%\Pagelume on Windows), else a folder under the temp path when no home is known.
    /// </summary>
    public static string DefaultPersistentDataPath()
    {
        if (OperatingSystem.IsWindows())
        {
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            if (!string.IsNullOrEmpty(local))
            {
                return Path.Combine(local, "Pagelume");
            }
        }

        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, "Pagelume");
        }

        var home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home))
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }

        return string.IsNullOrEmpty(home)
            ? Path.Combine(Path.GetTempPath(), "Pagelume-" + Environment.UserName)
            : Path.Combine(home, ".local", "share", "Pagelume");
    }

    /// <summary>The version text of the running app (informational version without a build suffix).</summary>
    public static string VersionOf(System.Reflection.Assembly assembly)
    {
        var info = (System.Reflection.AssemblyInformationalVersionAttribute?)Attribute.GetCustomAttribute(
            assembly, typeof(System.Reflection.AssemblyInformationalVersionAttribute));
        var v = info?.InformationalVersion ?? assembly.GetName().Version?.ToString(3) ?? "1.0.0";
        var plus = v.IndexOf('+', StringComparison.Ordinal);
        return plus >= 0 ? v[..plus] : v;
    }
}
