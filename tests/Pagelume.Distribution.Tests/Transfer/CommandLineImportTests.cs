/*
 * Runs the built program as a separate process with --import and judges it by its output, its exit
 * code and the database it leaves in the data folder. A good file from ExportedBookFixture goes in
 * first, then a cut-off copy of it against the same folder.
 */
using Pagelume.App.content;
using Pagelume.Distribution.Tests.Harness;
using SQLite;

namespace Pagelume.Distribution.Tests.Transfer;

/// <summary>`pagelume --import FILE`: the program itself brings a book file in before it starts.</summary>
public sealed class CommandLineImportTests : IClassFixture<ExportedBookFixture>
{
    private readonly ExportedBookFixture exported;

    public CommandLineImportTests(ExportedBookFixture exported)
    {
        this.exported = exported;
    }

    /// <summary>
    /// Points at the Release build, which must exist beforehand; the test does not build it.
    /// </summary>
    private static string Program => Path.Combine(RepositoryRoot.Path, "src/Pagelume.Desktop/bin/Release/net10.0/pagelume.dll");

    [Fact]
    public void The_program_imports_a_book_file_then_starts_and_refuses_a_bad_one_with_exit_code_1()
    {
        using var temp = new TempFolder("pagelume-import");
        var data = temp.Sub("data");
        var run = Command.Run("dotnet", [Program, "--import", exported.File, "--headless", "--quit-after", "1", "--data-dir", data], TimeSpan.FromMinutes(2))
            .ShouldSucceed("pagelume --import");
        Assert.Contains("is on this device now", run.Output, StringComparison.Ordinal);
        // Opened only after the program has ended, and closed before the second run uses the same
        // folder.
        using (var db = new SQLiteConnection(Path.Combine(data, pagelumeConstants.DATABASE_AR), SQLiteOpenFlags.ReadOnly))
        {
            var row = Assert.Single(db.Query<books>("SELECT * FROM books WHERE id = ?", ExportedBookFixture.BookId));
            Assert.Equal("1", row.isDownloadedAllData);
            Assert.NotEmpty(db.Query<words>("SELECT * FROM words WHERE booksId = ?", ExportedBookFixture.BookId));
        }

        var bad = temp.Sub("bad.pagelume");
        // A zip keeps its directory at the end, so the first 2000 bytes alone lack it. The slice
        // throws if the exported file is shorter.
        File.WriteAllBytes(bad, File.ReadAllBytes(exported.File).AsSpan(0, 2000).ToArray());
        var refused = Command.Run("dotnet", [Program, "--import", bad, "--headless", "--quit-after", "1", "--data-dir", data], TimeSpan.FromMinutes(2));
        Assert.Equal(1, refused.ExitCode);
        Assert.Contains("Nothing was changed", refused.Output, StringComparison.Ordinal);
    }
}
