/*
 * Checks that JsonFileSettings keeps its values across restarts and copes with bad files. A
 * restart is played by opening a second instance on the same path, which sees what the first one
 * wrote. There is no save call: each change is expected on disk when the setter returns. Other
 * tests put a broken, duplicated or unwritable file in place first and check the values read, the
 * log line, and that later changes still work.
 */
using Pagelume.Engine.Platform;

namespace Pagelume.Engine.Tests.Platform;

public sealed class SettingsTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "pagelume-settings-" + Guid.NewGuid().ToString("N")[..10]);

    public SettingsTests() => Directory.CreateDirectory(dir);

    private string FilePath => Path.Combine(dir, "settings.json");

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Values_survive_a_restart_and_absent_keys_read_empty_or_zero()
    {
        var s = new JsonFileSettings(FilePath);
        s.SetString("AR-SelectedBookIdKey", "7");
        s.SetString("title", "Ngā manu ā-ō");
        s.SetInt("Number_Of_Pagelume", 3);
        s.SetInt("Number_Of_Pagelume", 4);
        s.SetString("gone", "x");
        s.DeleteKey("gone");

        // The first instance is still around, so these values must have reached the file without
        // it being closed.
        var again = new JsonFileSettings(FilePath);

        Assert.Equal("7", again.GetString("AR-SelectedBookIdKey"));
        Assert.Equal("Ngā manu ā-ō", again.GetString("title"));
        Assert.Equal(4, again.GetInt("Number_Of_Pagelume"));
        Assert.False(again.HasKey("gone"));
        // Keys never set read as an empty string and as 0, with no exception.
        Assert.Equal("", again.GetString("AR-SelectedUnitIdKey"));
        Assert.Equal(0, again.GetInt("IsUserFirstTimeOnCamera"));
    }

    /// <summary>
    /// States a temp file can be in when the process dies while writing it: cut in the middle of a
    /// value, empty, or filled with zero characters.
    /// </summary>
    public static TheoryData<string, string> InterruptedWrites => new()
    {
        { "half a document", "{\n  \"AR-SelectedBookIdKey\": \"9" },
        { "nothing yet", "" },
        { "garbage", "\u0000\u0000\u0000" },
    };

    [Theory]
    [MemberData(nameof(InterruptedWrites))]
    public void A_write_cut_off_before_its_rename_leaves_the_old_file_readable(string what, string tempContent)
    {
        var s = new JsonFileSettings(FilePath);
        s.SetString("AR-SelectedBookIdKey", "2");
        s.SetInt("Number_Of_Pagelume", 5);

        // What a kill between writing the temp file and renaming it leaves behind.
        File.WriteAllText(AtomicFile.TempPathFor(FilePath), tempContent);

        var after = new JsonFileSettings(FilePath);
        // Both values go into one condition so that a failure can name the case; Assert.Equal
        // takes no message.
        Assert.True(after.GetString("AR-SelectedBookIdKey") == "2" && after.GetInt("Number_Of_Pagelume") == 5, what);

        // A leftover temp file must not block the next write, which goes through the same temp
        // path.
        after.SetString("AR-SelectedBookIdKey", "3");
        Assert.Equal("3", new JsonFileSettings(FilePath).GetString("AR-SelectedBookIdKey"));
        Assert.Equal(["settings.json"], Directory.GetFiles(dir, "*.json").Select(Path.GetFileName));
    }

    [Fact]
    public void A_damaged_settings_file_starts_fresh_with_a_log_line_and_is_replaced_whole()
    {
        File.WriteAllText(FilePath, "{ \"AR-SelectedBookIdKey\": ");
        var lines = new List<string>();
        JsonFileSettings s;
        // The file is read in the constructor, so the sink has to be attached before the object is
        // made.
        using (DebugLog.AddSink(l => { lock (lines) { lines.Add(l); } }))
        {
            s = new JsonFileSettings(FilePath);
        }

        Assert.Equal("", s.GetString("AR-SelectedBookIdKey"));
        lock (lines)
        {
            Assert.Contains(lines, l => l.StartsWith("Settings file unreadable", StringComparison.Ordinal));
        }

        // The first change after a failed load must write a complete document over the damaged
        // one.
        s.SetInt("Number_Of_Pagelume", 1);
        Assert.Equal(1, new JsonFileSettings(FilePath).GetInt("Number_Of_Pagelume"));
    }

    [Fact]
    public void A_key_given_twice_is_read_with_the_last_one_winning_and_a_log_line()
    {
        // The repeated key has another key between its two values, so this also checks that
        // Number_Of_Pagelume survives the duplicate.
        File.WriteAllText(FilePath, "{\"AR-SelectedBookIdKey\": \"1\", \"Number_Of_Pagelume\": 2, \"AR-SelectedBookIdKey\": \"3\"}");
        var lines = new List<string>();
        JsonFileSettings s;
        using (DebugLog.AddSink(l => { lock (lines) { lines.Add(l); } }))
        {
            s = new JsonFileSettings(FilePath);
        }

        Assert.Equal("3", s.GetString("AR-SelectedBookIdKey"));
        Assert.Equal(2, s.GetInt("Number_Of_Pagelume"));
        lock (lines)
        {
            Assert.Contains(lines, l => l.Contains("'AR-SelectedBookIdKey' more than once", StringComparison.Ordinal));
        }

        // The next change writes the file back with the key once.
        s.SetInt("Number_Of_Pagelume", 4);
        Assert.Equal(1, System.Text.RegularExpressions.Regex.Count(File.ReadAllText(FilePath), "AR-SelectedBookIdKey"));
    }

    [Fact]
    public void A_change_that_cannot_be_written_is_kept_for_the_run()
    {
        // A folder where the file should be: every write fails as on a read-only or full disk.
        var blocked = Path.Combine(dir, "blocked");
        Directory.CreateDirectory(Path.Combine(blocked, "settings.json"));
        var s = new JsonFileSettings(Path.Combine(blocked, "settings.json"));

        // The write fails but must not throw. The value is then read from the same instance, since
        // nothing reached the disk.
        s.SetString("AR-SelectedBookIdKey", "5");

        Assert.Equal("5", s.GetString("AR-SelectedBookIdKey"));
    }
}
