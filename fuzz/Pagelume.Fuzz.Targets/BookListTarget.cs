using System.Text;
using Pagelume.App.catalogue;

namespace Pagelume.Fuzz.Targets;

/// <summary>
/// The book list merge over any answer text, into a sandboxed database with a downloaded book. The
/// input's length picks the mode (first fill, check for updates, the service's plain refresh). A
/// broken answer may only stop the merge with a <see cref="FormatException"/>.
/// </summary>
public sealed class BookListTarget : IFuzzTarget
{
    private static readonly BookListMode[] Modes = [BookListMode.FirstFill, BookListMode.CheckForUpdates, BookListMode.ServiceRefresh];
    private readonly CatalogueSandbox sandbox = new("booklist");

    /// <inheritdoc />
    public string Name => "booklist";

    /// <inheritdoc />
    public IReadOnlyList<string> Tokens { get; } = CatalogueTokens.All;

    /// <inheritdoc />
    public void Run(byte[] input)
    {
        sandbox.Reset();
        var start = sandbox.Counts();
        var mode = Modes[input.Length % Modes.Length];
        var text = Encoding.UTF8.GetString(input);
        try
        {
            using var db = CatalogueSandbox.Open();
            db.InOneTransaction(() => BookListMerge.Run(db, text, mode, _ => { }));
        }
        catch (FormatException)
        {
            // The documented end of a merge at a broken book.
        }

        // The service's plain refresh stores every listed book as not downloaded, by design.
        sandbox.Check(start, keepsDownloads: mode != BookListMode.ServiceRefresh);
    }

    /// <inheritdoc />
    public void Dispose() => sandbox.Dispose();
}
