namespace Pagelume.Tracking.Datasets;

/// <summary>The file layout's constants and the hard limits the loader enforces.</summary>
public static class DatasetFormat
{
    public const int Version = 1;
    public const string RootElement = "PagelumeDataset";
    public const string PageElement = "Page";
    public const string ImageTargetElement = "ImageTarget";
    public const string RegionTargetElement = "RegionTarget";

    /// <summary>"PGLMDAT" and a zero byte.</summary>
    public static ReadOnlySpan<byte> Magic => "PGLMDAT\0"u8;

    public const long MaxXmlBytes = 4L << 20;
    public const long MaxDatBytes = 512L << 20;
    public const int MaxPages = 4096;
    public const int MaxTargets = 65536;
    public const int MaxNameLength = 256;
    public const int MaxPageSide = 32768;
    public const int MaxWorkSide = 2048;
    public const int MaxFeaturesPerPage = 100_000;
    public const double MaxPhysicalSize = 1e6;

    /// <summary>Bytes of one stored feature: x and y as floats, then a 32-byte descriptor.</summary>
    public const int FeatureBytes = 8 + 32;

    /// <summary>Longer side of a page's working image.</summary>
    public const int WorkSide = 640;
}
