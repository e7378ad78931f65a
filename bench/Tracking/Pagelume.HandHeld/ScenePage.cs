namespace Pagelume.HandHeld;

/// <summary>One sheet in front of the camera: what is printed on it over time and how it moves.</summary>
public sealed class ScenePage
{
    /// <summary>The page shown at time t (seconds); null while the sheet is away.</summary>
    public required Func<double, PageSource?> Content { get; init; }

    public required HandMotion Motion { get; init; }

    public Grip Grip { get; init; } = Grip.Thumb;

    /// <summary>Where along the lower edge the thumb holds the page (fraction of its width).</summary>
    public double GripAt { get; init; } = 0.3;

    /// <summary>For a page of an open book: −1 the left page, +1 the right one, 0 a single sheet.</summary>
    public int Side { get; init; }

    /// <summary>Angle (degrees) each page of an open book rises from the spine.</summary>
    public double Fold { get; init; } = 8;
}
