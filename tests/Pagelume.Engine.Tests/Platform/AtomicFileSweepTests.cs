/*
 * Checks that the sweep deletes a file only when its name, its place and its age all mark it as an
 * abandoned temporary file. Leftovers, look-alikes and one fresh temporary file are laid out in a
 * temporary folder, and a single sweep is judged by its count and by what remains.
 */
using Pagelume.Engine.Platform;

namespace Pagelume.Engine.Tests.Platform;

public sealed class AtomicFileSweepTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("pagelume-sweep-").FullName;

    public void Dispose() => Directory.Delete(root, true);

    [Fact]
    public void Old_leftover_temp_files_go_while_content_and_writes_in_flight_stay()
    {
        var book = Directory.CreateDirectory(Path.Combine(root, "Pagelume_2")).FullName;
        var deep = Directory.CreateDirectory(Path.Combine(book, "deeper")).FullName;
        var content = Path.Combine(book, "kiwi.mp3");
        File.WriteAllText(content, "sound");
        var leftovers = new[] { AtomicFile.TempPathFor(content), AtomicFile.TempPathFor(Path.Combine(root, "Kai_1.dat")) };
        var young = AtomicFile.TempPathFor(Path.Combine(book, "tui.png"));
        // Two names that do not follow the temporary pattern, and one that does but lies two
        // folders below the root, deeper than the sweep reaches.
        var lookAlikes = new[] { Path.Combine(book, ".notes.tmp"), Path.Combine(book, "kiwi.mp3.1234abcd.tmp"), AtomicFile.TempPathFor(Path.Combine(deep, "x.png")) };
        foreach (var f in leftovers.Concat(lookAlikes).Append(young))
        {
            File.WriteAllText(f, "part");
        }

        // The look-alikes are aged as well, so they cannot survive merely by being younger than
        // the ten-minute limit.
        foreach (var f in leftovers.Concat(lookAlikes))
        {
            File.SetLastWriteTimeUtc(f, DateTime.UtcNow.AddHours(-2));
        }

        Assert.Equal(2, AtomicFile.SweepLeftovers(root, TimeSpan.FromMinutes(10)));

        Assert.All(leftovers, f => Assert.False(File.Exists(f)));
        Assert.All(lookAlikes, f => Assert.True(File.Exists(f)));
        Assert.True(File.Exists(young));
        Assert.Equal("sound", File.ReadAllText(content));
    }
}
