namespace Pagelume.CatalogueServer.Catalogue;

/// <summary>
/// Reads a catalogue folder's index, keeping the last good reading until the file changes,
/// so an authoring run can republish while the server runs.
/// </summary>
public sealed class CatalogueStore
{
    private readonly object gate = new();
    private CatalogueSnapshot? cached;
    private (long Length, DateTime WriteTime) cachedStamp;

    public CatalogueStore(string catalogueDir)
    {
        CatalogueDirectory = Path.GetFullPath(catalogueDir);
        FilesRoot = CatalogueFolder.FilesRoot(CatalogueDirectory);
    }

    public string CatalogueDirectory { get; }

    public string FilesRoot { get; }

    /// <summary>The current reading; throws <see cref="FormatException"/> or an I/O error when unreadable.</summary>
    public CatalogueSnapshot Read()
    {
        var path = CatalogueFolder.IndexPath(CatalogueDirectory);
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            throw new FileNotFoundException("catalogue index missing", path);
        }
        var stamp = (info.Length, info.LastWriteTimeUtc);
        lock (gate)
        {
            if (cached is not null && stamp == cachedStamp)
            {
                return cached;
            }
        }
        if (info.Length > CatalogueFolder.MaxIndexBytes)
        {
            throw new FormatException($"catalogue index is larger than {CatalogueFolder.MaxIndexBytes} bytes");
        }
        var snapshot = CatalogueSnapshot.Parse(File.ReadAllText(path));
        lock (gate)
        {
            cached = snapshot;
            cachedStamp = stamp;
        }
        return snapshot;
    }
}
