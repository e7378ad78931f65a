namespace Pagelume.HandHeld;

/// <summary>How a sheet is held, which decides the skin drawn over it.</summary>
public enum Grip
{
    /// <summary>Nothing over the page (lying on a table).</summary>
    None,

    /// <summary>A thumb over the lower edge and the palm below it.</summary>
    Thumb,

    /// <summary>A whole hand resting across the page (fingers over its inner content).</summary>
    HandOnPage,
}
