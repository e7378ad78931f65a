using System.Text;
using Pagelume.App.catalogue;

namespace Pagelume.Fuzz.Targets;

/// <summary>
/// The book details merge over any answer text, into a sandboxed database with a downloaded book.
/// A broken answer may only stop the merge with a <see cref="FormatException"/>; every file the
/// merged rows would download must be saved inside the content root.
/// </summary>
public sealed class DetailsTarget : IFuzzTarget
{
    private readonly CatalogueSandbox sandbox = new("details");

    /// <inheritdoc />
    public string Name => "details";

    /// <inheritdoc />
    public IReadOnlyList<string> Tokens { get; } = CatalogueTokens.All;

    /// <inheritdoc />
    public void Run(byte[] input)
    {
        sandbox.Reset();
        var start = sandbox.Counts();
        var text = Encoding.UTF8.GetString(input);
        try
        {
            using var db = CatalogueSandbox.Open();
            db.InOneTransaction(() => BookDetailMerge.Run(db, text));
        }
        catch (FormatException)
        {
            // The documented end of a merge at a broken unit or word.
        }

        sandbox.Check(start, keepsDownloads: true);
    }

    /// <inheritdoc />
    public void Dispose() => sandbox.Dispose();
}
