using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Pagelume.Architecture.Tests;

/// <summary>
/// Who may use whom: every product assembly's references, read from its metadata, against a table of
/// what each may use beyond the base library. A name ending in '*' allows every name it starts.
/// </summary>
public sealed class ReferenceTableTests
{
    private static readonly Dictionary<string, string[]> Allowed = new(StringComparer.Ordinal)
    {
        // The engine knows no window backend, no tracker and no books.
        ["Pagelume.Engine"] = ["StbImageSharp", "StbImageWriteSharp", "NLayer", "NWaves"],
        ["Pagelume.Engine.Raylib"] = ["Pagelume.Engine", "Raylib-cs"],
        // The tracker knows no app and no window.
        ["Pagelume.Tracking"] = ["Pagelume.Engine", "OpenCvSharp*"],
        // The app knows no window backend and no OpenCV: pictures and pages reach it as the tracker's own types.
        ["Pagelume.App"] = ["Pagelume.Engine", "Pagelume.Tracking", "SQLite-net", "SQLitePCLRaw.*", "NWaves"],
        // The catalogue server shares no code with the app.
        ["Pagelume.CatalogueServer"] = ["Microsoft.AspNetCore*", "Microsoft.Extensions.*", "Microsoft.Net.Http.Headers"],
        ["pagelume"] = ["Pagelume.App", "Pagelume.Engine", "Pagelume.Engine.Raylib", "Pagelume.Tracking", "Pagelume.CatalogueServer"],
    };

    // The base library every assembly may use.
    private static readonly string[] BaseLibrary = ["System", "System.*", "netstandard", "mscorlib", "Microsoft.Win32.*", "Microsoft.CSharp"];

    public static TheoryData<string> Assemblies() => [.. Allowed.Keys];

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void An_assembly_uses_only_what_its_row_allows(string assembly)
    {
        var refused = Disallowed(assembly, Allowed[assembly]);
        Assert.True(refused.Count == 0, string.Join("\n", refused.Select(r => $"{assembly} references {r}, which its row does not allow")));
    }

    [Fact]
    public void Every_product_assembly_has_a_row()
    {
        var products = Directory.GetFiles(AppContext.BaseDirectory, "*.dll")
            .Select(Path.GetFileNameWithoutExtension)
            .Where(n => n!.StartsWith("Pagelume.", StringComparison.Ordinal) || n == "pagelume")
            .Where(n => !n!.EndsWith(".Tests", StringComparison.Ordinal));

        Assert.All(products, p => Assert.True(Allowed.ContainsKey(p!), p + " has no row in the table"));
    }

    [Fact]
    public void A_reference_outside_the_row_is_named()
    {
        // The window backend checked against the engine's row: its Raylib is what must show.
        Assert.Equal(["Pagelume.Engine", "Raylib-cs"], Disallowed("Pagelume.Engine.Raylib", Allowed["Pagelume.Engine"]));
    }

    private static List<string> Disallowed(string assembly, string[] allowed)
    {
        using var pe = new PEReader(File.OpenRead(Path.Combine(AppContext.BaseDirectory, assembly + ".dll")));
        var metadata = pe.GetMetadataReader();
        return metadata.AssemblyReferences
            .Select(h => metadata.GetString(metadata.GetAssemblyReference(h).Name))
            .Where(name => !BaseLibrary.Concat(allowed).Any(pattern => Matches(pattern, name)))
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    private static bool Matches(string pattern, string name) =>
        pattern.EndsWith('*') ? name.StartsWith(pattern[..^1], StringComparison.Ordinal) : name == pattern;
}
