/*
 * Tests ProgressStore directly on a database file in a temporary folder, with no screen involved.
 * The store takes its time from SteppedTime, so a test moves time.Now between records and knows
 * exactly which day and timestamp to expect. The store is disposed before the folder is deleted,
 * since an open database file can block the deletion. ReadCsv serves the export test here and the
 * one for the progress screen.
 */
using Pagelume.App.progress;

namespace Pagelume.App.Tests.progress;

public sealed class ProgressStoreTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("pagelume-progress-").FullName;
    private readonly SteppedTime time = new(new DateTimeOffset(2026, 12, 1, 9, 0, 0, TimeSpan.Zero));
    private readonly ProgressStore store;

    public ProgressStoreTests() => store = new ProgressStore(Path.Combine(folder, "pagelumeDatabase.db"), time);

    public void Dispose()
    {
        store.Dispose();
        Directory.Delete(folder, true);
    }

    [Fact]
    public void UnitsCountDistinctWordsHeardAndFoundPerLearner()
    {
        var aroha = store.AddLearner("Aroha", "kiwi");
        var tama = store.AddLearner("Tama", "tui");
        store.Record(aroha.Id, "1", "1", "cow", ProgressKind.Heard);
        store.Record(aroha.Id, "1", "1", "cow", ProgressKind.Heard);
        store.Record(aroha.Id, "1", "1", "pig", ProgressKind.Heard);
        store.Record(aroha.Id, "1", "1", "pig", ProgressKind.Found);
        store.Record(aroha.Id, "1", "2", "fish", ProgressKind.Missed);
        store.Record(aroha.Id, "1", "2", "fish", ProgressKind.Missed);
        store.Record(tama.Id, "1", "1", "horse", ProgressKind.Heard);
        store.RecordRound(aroha.Id, "1", "1", right: 4, wrong: 1);

        var units = store.Units(aroha.Id, "1", new Dictionary<string, int> { ["1"] = 4, ["2"] = 3 });

        // In unit 1 cow and pig are heard, pig is found and one round is played. Unit 2 has
        // nothing but misses and still gets a row with zeros; Tama's horse is not counted for
        // Aroha.
        Assert.Equal([new UnitProgress("1", "1", 4, 2, 1, 1), new UnitProgress("1", "2", 3, 0, 0, 0)], units);
        // Misses count each time, not once per word, so fish stands at 2.
        Assert.Equal(new Dictionary<string, int> { ["fish"] = 2 }, store.Misses(aroha.Id, "1", "2"));
        Assert.Empty(store.Misses(tama.Id, "1", "2"));
    }

    [Fact]
    public void DaysCoverTheAskedSpanWithEmptyDaysIncluded()
    {
        var learner = store.AddLearner("Aroha", "kiwi");
        store.Record(learner.Id, "1", "1", "cow", ProgressKind.Heard);
        time.Now = time.Now.AddDays(9);
        store.Record(learner.Id, "1", "1", "cow", ProgressKind.Found);
        store.Record(learner.Id, "1", "1", "cow", ProgressKind.Practised);
        // The clock now stands at 12 December, two days after the last event, so the span has to
        // end on an empty day.
        time.Now = time.Now.AddDays(2);

        var days = store.Days(learner.Id, 14);

        Assert.Equal(14, days.Count);
        Assert.Equal(new DateOnly(2026, 12, 12), days[^1].Day);
        // Fourteen days ending on 12 December begin on 29 November, so index 2 is 1 December and
        // index 11 is 10 December.
        Assert.Equal(new DayProgress(new DateOnly(2026, 12, 1), 1, 0, 0, 0), days[2]);
        Assert.Equal(new DayProgress(new DateOnly(2026, 12, 10), 0, 1, 0, 1), days[11]);
        Assert.Equal(3, days.Sum(d => d.Heard + d.Found + d.Practised));
        // A span of one day is today alone, and nothing was recorded on the 12th.
        Assert.DoesNotContain(store.Days(learner.Id, 1), d => d.Heard + d.Found > 0);
    }

    [Fact]
    public void DaysAreCountedInTheReadersTimeZone()
    {
        // New Zealand summer time: 13 hours ahead of UTC.
        time.Zone = TimeZoneInfo.CreateCustomTimeZone("NZDT", TimeSpan.FromHours(13), "NZDT", "NZDT");
        var learner = store.AddLearner("Aroha", "kiwi");
        // 20:00 UTC on 1 December is already 09:00 on the 2nd in this zone, so the event belongs
        // to the middle day of the three; counted in UTC it would fall on the 1st.
        time.Now = new DateTimeOffset(2026, 12, 1, 20, 0, 0, TimeSpan.Zero);
        store.Record(learner.Id, "1", "1", "cow", ProgressKind.Heard);
        // Here it is 10:00 on 3 December for the reader, which makes the 3rd the last day of the
        // span.
        time.Now = new DateTimeOffset(2026, 12, 2, 21, 0, 0, TimeSpan.Zero);

        var days = store.Days(learner.Id, 3);

        Assert.Equal([new DateOnly(2026, 12, 1), new DateOnly(2026, 12, 2), new DateOnly(2026, 12, 3)], days.Select(d => d.Day));
        Assert.Equal([0, 1, 0], days.Select(d => d.Heard));
    }

    [Fact]
    public void TheCsvExportReadsBackCellForCell()
    {
        // The comma and the quotes force the export to quote the cell and double the quotes inside
        // it.
        var odd = store.AddLearner("Hemi, \"the quick\"", "tui");
        // Spreadsheets run a cell that starts with an equals sign as a formula; the export puts an
        // apostrophe in front so that it is read as text.
        var sly = store.AddLearner("=HYPERLINK(\"x\")", "kiwi");
        store.Record(odd.Id, "1", "1", "cow", ProgressKind.Heard);
        store.Record(sly.Id, "2", "3", "kai\nmoana", ProgressKind.Missed);
        store.RecordRound(odd.Id, "1", "1", 4, 1);

        var text = new StringWriter();
        store.ExportCsv(text);
        var rows = ReadCsv(text.ToString());

        Assert.Equal(["learner", "book", "unit", "word", "what", "when"], rows[0]);
        Assert.Equal(["Hemi, \"the quick\"", "1", "1", "cow", "heard", "2026-12-01T09:00:00.0000000Z"], rows[1]);
        Assert.Equal(["'=HYPERLINK(\"x\")", "2", "3", "kai\nmoana", "missed", "2026-12-01T09:00:00.0000000Z"], rows[2]);
        Assert.Equal("find it: 4 right, 1 wrong", rows[3][4]);
        Assert.Equal(4, rows.Count);
    }

    [Fact]
    public void RemovingALearnerRemovesTheirRecordsAndTheCatalogueTablesAreLeftAlone()
    {
        var db = Path.Combine(folder, "pagelumeDatabase.db");
        // A second connection adds a table beside the store's own in the same file, to show that
        // removal does not reach it.
        using (var c = new SQLite.SQLiteConnection(db))
        {
            c.Execute("CREATE TABLE books (id TEXT)");
            c.Execute("INSERT INTO books VALUES ('1')");
        }

        var learner = store.AddLearner("Aroha", "kiwi");
        store.Record(learner.Id, "1", "1", "cow", ProgressKind.Heard);
        store.RemoveLearner(learner.Id);

        Assert.Empty(store.Learners());
        // Asking for the days of a removed learner gives empty days, not an error.
        Assert.DoesNotContain(store.Days(learner.Id, 3), d => d.Heard > 0);
        using var check = new SQLite.SQLiteConnection(db);
        Assert.Equal(1, check.ExecuteScalar<int>("SELECT COUNT(*) FROM books"));
    }

    /// <summary>
    /// Splits CSV text into rows and cells, strictly enough to check the export's format. A row is
    /// added when its CR LF is met outside quotes, so the text must end with one.
    /// </summary>
    internal static List<string[]> ReadCsv(string text)
    {
        var rows = new List<string[]>();
        var row = new List<string>();
        var cell = new System.Text.StringBuilder();
        var quoted = false;
        for (var i = 0; i < text.Length; i++)
        {
            var ch = text[i];
            if (quoted)
            {
                // Inside quotes a doubled quote stands for one; the second is skipped so that it
                // does not close the cell.
                if (ch == '"' && i + 1 < text.Length && text[i + 1] == '"')
                {
                    cell.Append('"');
                    i++;
                }
                else if (ch == '"')
                {
                    quoted = false;
                }
                else
                {
                    cell.Append(ch);
                }
            }
            else if (ch == '"')
            {
                quoted = true;
            }
            else if (ch == ',')
            {
                row.Add(cell.ToString());
                cell.Clear();
            }
            else if (ch == '\r' && i + 1 < text.Length && text[i + 1] == '\n')
            {
                // The last cell of a row has no comma after it, so it is closed here.
                row.Add(cell.ToString());
                cell.Clear();
                // Copied into a new array, because the list is cleared and used again for the next
                // row.
                rows.Add([.. row]);
                row.Clear();
                i++;
            }
            else
            {
                cell.Append(ch);
            }
        }

        return rows;
    }
}
