/*
 * Finds the samples folder by walking up from the test's output folder, so the tests do not depend
 * on the working directory, and builds the other paths from it.
 */
using System.Text.Json.Nodes;

namespace Pagelume.Authoring.Tests;

/// <summary>The committed sample books: their source folders and the built catalogue.</summary>
public static class SampleBooks
{
    /// <summary>
    /// Searched once, when the class is first used. A failed search therefore reaches the caller
    /// inside a TypeInitializationException.
    /// </summary>
    public static string SamplesFolder { get; } = FindSamples();

    public static string Catalogue => Path.Combine(SamplesFolder, "catalogue");

    public static JsonArray Index() =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(Catalogue, "catalogue.json")))!["books"]!.AsArray();

    public static string SourceFolder(string bookId) => Path.Combine(SamplesFolder, "books", bookId);

    private static string FindSamples()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "samples");
            // The index file is tested, not just the folder, so an unrelated folder named samples
            // on the way up is passed over.
            if (File.Exists(Path.Combine(candidate, "catalogue", "catalogue.json")))
            {
                return candidate;
            }
        }
        throw new DirectoryNotFoundException("samples/catalogue/catalogue.json not found above " + AppContext.BaseDirectory);
    }
}
