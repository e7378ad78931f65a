namespace Pagelume.Engine.Platform;

/// <summary>
/// The platform services of the running host. The host sets them before the first screen loads;
/// tests set their own (temp folders, loopback servers, recording players).
/// </summary>
public static class Services
{
    private static IStoredSettings? settings;
    private static AppPaths? paths;

    /// <summary>Stored settings.</summary>
    public static IStoredSettings Settings
    {
        get => settings ?? throw new InvalidOperationException("Stored settings are not set up.");
        set => settings = value;
    }

    /// <summary>Folders and version.</summary>
    public static AppPaths Paths
    {
        get => paths ?? throw new InvalidOperationException("Paths are not set up.");
        set => paths = value;
    }
}
