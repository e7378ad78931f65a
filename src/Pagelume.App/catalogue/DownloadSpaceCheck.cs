namespace Pagelume.App.catalogue;

/// <summary>The answer of <see cref="DownloadSpace.Check"/>.</summary>
/// <param name="Fits">Whether the download and its margin fit (true when the free space is unknown).</param>
/// <param name="NeededBytes">The download's size (0 when unknown).</param>
/// <param name="FreeBytes">Bytes free on the disk, or null when the system does not say.</param>
public sealed record DownloadSpaceCheck(bool Fits, long NeededBytes, long? FreeBytes);
