namespace Pagelume.Engine.Core;

/// <summary>An 8-bit-per-channel RGBA colour.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    /// <summary>Opaque white.</summary>
    public static Color32 White { get; } = new(255, 255, 255);

    /// <summary>Opaque black.</summary>
    public static Color32 Black { get; } = new(0, 0, 0);

    /// <summary>Fully transparent.</summary>
    public static Color32 Clear { get; } = new(0, 0, 0, 0);

    /// <inheritdoc />
    public override string ToString() => $"RGBA({R}, {G}, {B}, {A})";
}
