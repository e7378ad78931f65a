namespace Pagelume.Fuzz.Targets;

/// <summary>Every target, by name.</summary>
public static class FuzzTargets
{
    /// <summary>Target names in a fixed order.</summary>
    public static IReadOnlyList<string> Names { get; } = ["zip", "dataset", "image", "mp3", "booklist", "details"];

    /// <summary>Makes the target called <paramref name="name"/>; each has its own sandbox folder.</summary>
    public static IFuzzTarget Create(string name) => name switch
    {
        "zip" => new ZipTarget(),
        "dataset" => new DatasetTarget(),
        "image" => new ImageTarget(),
        "mp3" => new Mp3Target(),
        "booklist" => new BookListTarget(),
        "details" => new DetailsTarget(),
        _ => throw new ArgumentException("no fuzz target called " + name + "; targets: " + string.Join(", ", Names)),
    };
}
