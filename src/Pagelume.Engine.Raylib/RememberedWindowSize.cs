using System.Globalization;
using Pagelume.Engine.Platform;

namespace Pagelume.Engine.Raylib;

/// <summary>
/// The window's size kept in the stored settings between runs, as "WIDTHxHEIGHT" in window units.
/// A missing or unusable value reads as none, so the window fits the screen again.
/// </summary>
public static class RememberedWindowSize
{
    /// <summary>The stored setting's key.</summary>
    public const string Key = "WINDOW_SIZE";

    /// <summary>Smallest side kept; a window squeezed smaller is not worth restoring.</summary>
    public const int MinSide = 200;

    /// <summary>Largest side kept.</summary>
    public const int MaxSide = 8192;

    /// <summary>The remembered size, or null.</summary>
    public static (int Width, int Height)? Read(IStoredSettings settings)
    {
        var parts = settings.GetString(Key).Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= MinSide and <= MaxSide && h is >= MinSide and <= MaxSide
            ? (w, h)
            : null;
    }

    /// <summary>Keeps <paramref name="size"/> for the next run (a size out of range is not kept).</summary>
    public static void Write(IStoredSettings settings, (int Width, int Height) size)
    {
        if (size.Width is < MinSide or > MaxSide || size.Height is < MinSide or > MaxSide)
        {
            return;
        }

        var text = size.Width.ToString(CultureInfo.InvariantCulture) + "x" + size.Height.ToString(CultureInfo.InvariantCulture);
        if (settings.GetString(Key) != text)
        {
            settings.SetString(Key, text);
        }
    }
}
