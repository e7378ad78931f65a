/*
 * Checks that a faulty book source is refused with a message naming the sheet and row, and that a
 * refusal leaves the catalogue as it was. Each test starts from the valid TinySource, spoils one
 * thing in it and then goes through BookPublisher, SourceReader or the command line tool. xUnit
 * makes a new instance of the class for each test case, so one case's edits don't reach the next.
 * Messages are compared whole, so rewording one means changing it here too.
 */
using System.Diagnostics;
using Pagelume.Authoring.Publishing;
using Pagelume.Authoring.Sources;

namespace Pagelume.Authoring.Tests;

public sealed class SourceErrorTests : IDisposable
{
    private readonly TinySource source = new();

    public void Dispose() => source.Dispose();

    /// <summary>
    /// A row holds the sheet to edit, the text to find, its replacement and the expected message.
    /// Row numbers count the header as row 1, so in words.csv tui is row 2, kiwi row 3 and weta row
    /// 4. In the first box case x 300 plus width 200 gives 500, past the page width of 480. The
    /// duplicate case puts tui in unit 2 while unit 1 has it already, so word ids must be unique
    /// across the book, not just within a unit.
    /// </summary>
    public static TheoryData<string, string, string, string> BadSources => new()
    {
        { "words.csv", "pictures/kiwi.png", "pictures/moa.png", "words.csv row 3: picture file pictures/moa.png not found" },
        { "units.csv", "pages/page2.png", "pages/page9.png", "units.csv row 3: page file pages/page9.png not found" },
        { "book.csv", "cover.png", "covers/none.png", "book.csv row 2: cover file covers/none.png not found" },
        { "words.csv", "2,weta,wētā,weta,pictures/weta.png,100,100,200,240", "2,weta,wētā,weta,pictures/weta.png,300,100,200,240",
            "words.csv row 4: box 300,100 200x240 is outside its page pages/page2.png (480x640)" },
        { "words.csv", "2,weta,wētā,weta,pictures/weta.png,100,100", "2,weta,wētā,weta,pictures/weta.png,-1,100",
            "words.csv row 4: box -1,100 200x240 is outside its page pages/page2.png (480x640)" },
        { "words.csv", "2,weta,", "2,tui,", "words.csv row 4: word id \"tui\" is used twice (first in row 2)" },
        { "words.csv", "2,weta,", "3,weta,", "words.csv row 4: unit 3 is not in units.csv" },
        { "words.csv", "2,weta,", "2,we_ta,", "words.csv row 4: word id \"we_ta\" may hold only letters, digits and \"-\" (target names are split at \"_\")" },
        { "units.csv", "2,\"Te Moana", "3,\"Te Moana", "units.csv row 3: unit 3 where 2 was expected (units are numbered 1..N in order)" },
        { "units.csv", "1,Te Ngahere", "0,Te Ngahere", "units.csv row 2: unit 0 where 1 was expected (units are numbered 1..N in order)" },
        { "words.csv", "2,weta,wētā,weta,pictures/weta.png,100,100,200,240,sounds/weta.mp3,", "1,weta,wētā,weta,pictures/weta.png,100,100,200,240,sounds/weta.mp3,",
            "units.csv row 3: unit 2 has no words in words.csv" },
        { "words.csv", "sounds/tui.mp3,", "sounds/tui.mp3,tūī", "words.csv row 2: give either a sound file or a text to speak, not both" },
        { "words.csv", "sounds/kiwi.mp3,,1", "sounds/kiwi.mp3,,yes", "words.csv row 3: \"ar_only\" must be 0 or 1, not \"yes\"" },
        { "words.csv", "pictures/tui.png,40,", "pictures/tui.png,forty,", "words.csv row 2: \"x\" must be a whole number, not \"forty\"" },
        { "words.csv", "pictures/tui.png", "../outside.png", "words.csv row 2: picture file \"../outside.png\" must be a path inside the source folder" },
        { "book.csv", "7,Ngā", "7_1,Ngā", "book.csv row 2: book id \"7_1\" may hold only letters, digits and \"-\"" },
        { "book.csv", ",Tiny", ",Ti_ny", "book.csv row 2: recog \"Ti_ny\" may hold only letters, digits and \"-\" (target names are split at \"_\")" },
        { "book.csv", "Iti,2,", "Iti,two,", "book.csv row 2: \"version\" must be a whole number, not \"two\"" },
        { "units.csv", "unit,la_name", "position,la_name", "units.csv row 1: column \"unit\" is missing" },
    };

    [Theory]
    [MemberData(nameof(BadSources))]
    public void A_bad_source_stops_with_the_file_and_row(string sheet, string find, string replace, string message)
    {
        var text = source.Read(sheet);
        // Replace does nothing when the text is absent, so a change to TinySource's sheets would
        // otherwise leave the source valid and the failure below hard to explain.
        Assert.Contains(find, text, StringComparison.Ordinal);
        // Write adds a newline of its own, so the one that came with the text is trimmed to avoid
        // a blank last row.
        source.Write(sheet, text.Replace(find, replace, StringComparison.Ordinal).TrimEnd('\n'));
        var catalogue = source.NewFolder("catalogue");

        var error = Assert.Throws<SourceException>(() => BookPublisher.Publish(source.Folder, catalogue));

        Assert.Equal(message, error.Message);
        // The folder was created empty, so this shows that the publisher wrote nothing before it
        // refused the source.
        Assert.Empty(Directory.EnumerateFileSystemEntries(catalogue));
    }

    /// <summary>
    /// The page file exists, so the check for missing files passes and the failure comes from
    /// decoding it. The message gives the bare file name, without the pages folder.
    /// </summary>
    [Fact]
    public void A_page_that_is_not_an_image_is_named()
    {
        File.WriteAllText(Path.Combine(source.Folder, "pages", "page2.png"), "not a picture");

        var error = Assert.Throws<SourceException>(() => SourceReader.Read(source.Folder));

        Assert.Equal("units.csv row 3: page file page2.png is not a readable image", error.Message);
    }

    /// <summary>
    /// The first publish must succeed, so the sheet is spoiled only after the snapshot is taken.
    /// The second one then fails on a sound file that doesn't exist.
    /// </summary>
    [Fact]
    public void A_failed_republish_leaves_the_published_book_as_it_was()
    {
        var catalogue = source.NewFolder("catalogue");
        BookPublisher.Publish(source.Folder, catalogue);
        var before = Snapshot(catalogue);
        source.Write("words.csv", source.Read("words.csv").Replace("sounds/weta.mp3", "sounds/gone.mp3", StringComparison.Ordinal).TrimEnd('\n'));

        Assert.Throws<SourceException>(() => BookPublisher.Publish(source.Folder, catalogue));

        Assert.Equal(before, Snapshot(catalogue));
    }

    /// <summary>
    /// Starts the built tool as a separate process, so it needs dotnet on the path and
    /// pagelume-authoring.dll beside the test assembly.
    /// </summary>
    [Fact]
    public void The_command_line_prints_the_message_and_exits_with_1()
    {
        source.Write("units.csv", source.Read("units.csv").Replace("2,\"Te Moana", "4,\"Te Moana", StringComparison.Ordinal).TrimEnd('\n'));
        var tool = Path.Combine(AppContext.BaseDirectory, "pagelume-authoring.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var argument in new[] { tool, "build", source.Folder, "--catalogue", source.NewFolder("catalogue") })
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        // Standard error is read to its end before the wait, because a child blocked on a full
        // pipe would not exit.
        var stderr = process.StandardError.ReadToEnd();
        process.WaitForExit();

        Assert.Equal(1, process.ExitCode);
        Assert.Equal("error: units.csv row 3: unit 4 where 2 was expected (units are numbered 1..N in order)", stderr.Trim());
    }

    /// <summary>
    /// Maps each file's relative path to a hash of its bytes, so an added, removed, renamed or
    /// altered file makes two snapshots differ. Timestamps and empty folders don't count.
    /// </summary>
    private static Dictionary<string, string> Snapshot(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories).ToDictionary(
            f => Path.GetRelativePath(folder, f),
            f => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f))));
}
