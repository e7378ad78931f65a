using System.IO.Compression;
using Pagelume.App.content;

namespace Pagelume.Fuzz.Targets;

/// <summary>
/// The starter-archive extraction over any bytes. Afterwards nothing may lie outside the output
/// folder, no temp file may be left, and every file in it must be the whole, checksummed content of
/// an entry that names it: a refused or broken entry never leaves a half-written file.
/// </summary>
public sealed class ZipTarget : IFuzzTarget
{
    private readonly Sandbox box = new("zip");

    /// <inheritdoc />
    public string Name => "zip";

    /// <inheritdoc />
    public IReadOnlyList<string> Tokens { get; } =
        ["PK\u0003\u0004", "PK\u0001\u0002", "PK\u0005\u0006", "PK\u0006\u0006", "PK\u0006\u0007", "../", "..\\", "/", "a/b/c.png", "/etc/x", "C:\\x"];

    private string Content => box.Path("outer/content");

    /// <inheritdoc />
    public void Run(byte[] input)
    {
        box.Clear();
        Directory.CreateDirectory(Content);
        var entries = ListEntries(input);
        var outsideTargets = entries
            .Select(e => NaiveTarget(e.Name))
            .Where(p => p is not null && !Sandbox.IsInside(box.Root, p) && !File.Exists(p))
            .Select(p => p!)
            .ToList();

        DataService.ExtractBytesZipFile(input, Content + "/");

        foreach (var rel in box.Walk())
        {
            if (!rel.StartsWith("outer/", StringComparison.Ordinal) || (rel != "outer/" && !rel.StartsWith("outer/content/", StringComparison.Ordinal)))
            {
                throw new FuzzFindingException("extraction wrote outside its folder: " + rel);
            }
        }

        foreach (var p in outsideTargets)
        {
            if (File.Exists(p))
            {
                throw new FuzzFindingException("extraction wrote outside its folder: " + p);
            }
        }

        foreach (var file in Directory.GetFiles(Content, "*", SearchOption.AllDirectories))
        {
            if (Path.GetFileName(file).EndsWith(".tmp", StringComparison.Ordinal) && Path.GetFileName(file).StartsWith('.'))
            {
                throw new FuzzFindingException("extraction left a temp file: " + file);
            }

            var bytes = File.ReadAllBytes(file);
            var crc = System.IO.Hashing.Crc32.HashToUInt32(bytes);
            var full = Path.GetFullPath(file);
            if (!entries.Any(e => e.Length == bytes.Length && e.Crc == crc && ResolvesTo(e.Name, full)))
            {
                throw new FuzzFindingException("a file is not the whole content of any entry that names it: " + file);
            }
        }
    }

    /// <inheritdoc />
    public void Dispose() => box.Dispose();

    private bool ResolvesTo(string name, string full) =>
        ContentFiles.TryResolveInside(Content + "/", name, out var p) && Path.GetFullPath(p) == full;

    // Where a careless extraction would write an entry: the entry name joined to the folder as it is.
    private string? NaiveTarget(string name)
    {
        try
        {
            return Path.GetFullPath(Path.Combine(Content, name.Replace('\\', '/')));
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    private static List<(string Name, long Length, uint Crc)> ListEntries(byte[] input)
    {
        var list = new List<(string, long, uint)>();
        try
        {
            using var archive = new ZipArchive(new MemoryStream(input, writable: false), ZipArchiveMode.Read);
            foreach (var e in archive.Entries)
            {
                list.Add((e.FullName, e.Length, e.Crc32));
            }
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or NotSupportedException)
        {
            // What could be listed is what the extraction could have written.
        }

        return list;
    }
}
