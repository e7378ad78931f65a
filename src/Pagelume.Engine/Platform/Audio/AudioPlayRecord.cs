namespace Pagelume.Engine.Platform.Audio;

/// <summary>One clip that a recording output would have played.</summary>
public sealed class AudioPlayRecord
{
    /// <summary>The player's name (its scene object's name).</summary>
    public required string Player { get; init; }

    /// <summary>The clip's source address (a "file://" address for content files).</summary>
    public required string Source { get; init; }

    /// <summary>The clip's name.</summary>
    public required string ClipName { get; init; }

    /// <summary>Volume when it started; later changes are tracked too.</summary>
    public float Volume { get; internal set; }

    /// <summary>Frame time when it started.</summary>
    public required double StartTime { get; init; }

    /// <summary>The clip's length in seconds.</summary>
    public required double Length { get; init; }

    /// <summary>Frame time of a stop, or null when it ran to its end (or still runs).</summary>
    public double? StoppedAt { get; internal set; }

    /// <inheritdoc />
    public override string ToString() => Player + " played " + Source + " at " + StartTime + " (volume " + Volume + ")";
}
