using Pagelume.App.content.transfer;
using Pagelume.Distribution.Tests.Harness;
using Pagelume.TestSupport.Harness;

namespace Pagelume.Distribution.Tests.Transfer;

/// <summary>Book 2 downloaded from the catalogue on one device and saved as a book file, with that device's rows.</summary>
public sealed class ExportedBookFixture : IDisposable
{
    public const string BookId = "2";
    private readonly TempFolder temp = new("pagelume-bookfile");

    public ExportedBookFixture()
    {
        File = temp.Sub("book-2" + BookArchive.Extension);
        using var app = HeadlessApp.Start();
        Devices.ToShelf(app);
        Devices.Download(app, BookId);
        BookExporter.Export(BookId, File);
        Units = DeviceState.UnitRows(app.Setup, BookId);
        Words = DeviceState.WordRows(app.Setup, BookId);
        Catalogue = app.Setup.Catalogue.FilesOf(BookId)
            .Select(f => (f.Local, Bytes: app.Setup.Catalogue.Bytes(f.Source))).ToList();
    }

    public string File { get; }

    public List<string> Units { get; }

    public List<string> Words { get; }

    /// <summary>Where each file of the book lands and the catalogue's bytes for it.</summary>
    public List<(string Local, byte[] Bytes)> Catalogue { get; }

    public void Dispose() => temp.Dispose();
}
