/*
 * Measures what one transaction saves over a commit per row when a large book answer is merged
 * into the database. Run builds two answers that differ only in version and hands each to Time,
 * which opens the database, merges and checks the queue. The first merge must come before the
 * second in the same Sandbox, since it stores the rows that the second updates. The update queues
 * are static fields of pagelumeConstants, so two timings must not overlap.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Pagelume.App.catalogue;
using Pagelume.App.content;

namespace Pagelume.Bench.Catalogue;

/// <summary>
/// The detail merge of a book of 200 units and 5,000 words in one transaction against the same merge
/// with one autocommit per row, alternating in one process: first as a new book (every row inserted),
/// then as a newer version of the stored book (every row updated and queued).
/// </summary>
public static class MergeBench
{
    /// <summary>
    /// Also the queue length that Time expects after each merge.
    /// </summary>
    private const int Units = 200;
    /// <summary>
    /// 200 units times 25 gives the 5,000 words named in the headings, which are plain text and
    /// don't follow these constants.
    /// </summary>
    private const int WordsPerUnit = 25;

    public static void Run(int rounds)
    {
        // Both answers are built once, before any clock starts, so making the JSON is not part of
        // a timing.
        var answer = Answer(1);

        // The refresh brings a new version of every row; an update that changes nothing writes nothing.
        var newer = Answer(2);
        // The keys must match the strings put together below from "new book, " or "newer version,
        // " and the mode; another spelling would throw on lookup.
        var results = new Dictionary<string, Rounds>();
        foreach (var name in new[] { "new book, one transaction", "new book, autocommit per row", "newer version, one transaction", "newer version, autocommit per row" })
        {
            results[name] = new Rounds(name);
        }

        // Round 0 is a warm-up whose times are logged but not kept: 5 rounds make 6 passes and 5
        // kept values.
        for (var round = 0; round <= rounds; round++)
        {
            foreach (var oneTransaction in new[] { true, false })
            {
                // A new database for each mode, so version 1 finds no stored units or words.
                using var box = new Sandbox();
                using (var db = new DataService(pagelumeConstants.DATABASE_AR))
                {
                    // The book's row, so a known row's files are also checked on disk, as in the app.
                    db.InsertBooksData("B", "Bench", "", "", "http://127.0.0.1:9/files/B/Book", "1", "0",
                        box.Services.Paths.PersistentDataPath + "/Pagelume_B", "0", "", "");
                }

                var insert = Time(answer, oneTransaction);
                var refresh = Time(newer, oneTransaction);
                if (round > 0)
                {
                    var mode = oneTransaction ? "one transaction" : "autocommit per row";
                    results["new book, " + mode].Add(insert);
                    results["newer version, " + mode].Add(refresh);
                }

                // Progress goes to the error stream, which leaves only the tables on standard
                // output.
                Console.Error.WriteLine(string.Format(CultureInfo.InvariantCulture, "round {0} {1}: new book {2:F0} ms, newer version {3:F0} ms",
                    round, oneTransaction ? "transaction" : "autocommit", insert, refresh));
            }
        }

        Console.WriteLine("| run | median ms | min ms | max ms |");
        Console.WriteLine("|---|---|---|---|");
        foreach (var r in results.Values)
        {
            Console.WriteLine(r.Row());
        }

        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "Ratio autocommit / transaction: new book {0:F1}x, newer version {1:F1}x",
            results["new book, autocommit per row"].Median / results["new book, one transaction"].Median,
            results["newer version, autocommit per row"].Median / results["newer version, one transaction"].Median));
    }

    private static double Time(string answer, bool oneTransaction)
    {
        // Emptied before each merge, so the count checked below comes from this merge alone.
        pagelumeConstants.UNIT_UPDATE_IDS = [];
        pagelumeConstants.WORD_UPDATE_IDS = [];
        var sw = Stopwatch.StartNew();
        using (var db = new DataService(pagelumeConstants.DATABASE_AR))
        {
            if (oneTransaction)
            {
                db.InOneTransaction(() => BookDetailMerge.Run(db, answer));
            }
            else
            {
                BookDetailMerge.Run(db, answer);
            }
        }

        // Stopped after the using block, so opening and disposing the DataService count in both
        // modes.
        sw.Stop();
        // A new book and a newer version must both queue all 200 units; otherwise the time would
        // belong to a merge that did different work.
        if (pagelumeConstants.UNIT_UPDATE_IDS.Count != Units)
        {
            throw new InvalidOperationException("unexpected queue");
        }

        return sw.Elapsed.TotalMilliseconds;
    }

    private static string Answer(int version)
    {
        var units = new JsonArray();
        var words = new JsonArray();
        for (var u = 1; u <= Units; u++)
        {
            var un = u.ToString(CultureInfo.InvariantCulture);
            units.Add(new JsonObject
            {
                ["id"] = un,
                ["book"] = "B",
                ["num"] = un,
                ["la_name"] = "Wāhanga " + un,
                ["eng_name"] = "Unit " + un,
                ["recog"] = "http://127.0.0.1:9/files/B/Unit_" + un,
                ["version"] = version,
            });
            for (var k = 1; k <= WordsPerUnit; k++)
            {
                // Ids repeat across versions, such as "3_7" for word 7 of unit 3, so the second
                // answer meets the rows of the first.
                var id = un + "_" + k.ToString(CultureInfo.InvariantCulture);
                words.Add(new JsonObject
                {
                    ["id"] = id,
                    ["book"] = "B",
                    ["unit"] = un,
                    ["la"] = "kupu " + id,
                    ["en"] = "word " + id,
                    ["img"] = "http://127.0.0.1:9/files/B/" + id + ".png",
                    ["sound"] = "http://127.0.0.1:9/files/B/" + id + ".mp3",
                    ["target"] = "Page" + un + "_" + id,
                    ["ar_only"] = "0",
                    ["version"] = version,
                });
            }
        }

        return new JsonObject { ["units"] = units, ["words"] = words }.ToJsonString();
    }
}
