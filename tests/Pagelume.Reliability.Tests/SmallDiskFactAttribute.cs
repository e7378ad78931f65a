namespace Pagelume.Reliability.Tests;

/// <summary>A test that needs <see cref="SmallDisk"/>: skipped, saying why, where nothing can be mounted.</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (SmallDisk.Unavailable is { } why)
        {
            Skip = why;
        }
    }
}
