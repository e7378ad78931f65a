using Pagelume.App.content;
using Pagelume.App.progress;

namespace Pagelume.App.screens.progress;

/// <summary>
/// The numbers of the progress screen: per book on the device (or with anything recorded), per unit,
/// the words heard and found out of the unit's words in the catalogue, and the "Find it" games done.
/// </summary>
public static class ProgressReport
{
    /// <summary>The report of <paramref name="learnerId"/>, books in shelf order.</summary>
    public static List<BookReport> Build(ProgressStore store, DataService data, int learnerId)
    {
        var touched = store.Books(learnerId).ToHashSet(StringComparer.Ordinal);
        var reports = new List<BookReport>();
        foreach (var book in data.GetAllBooks().OrderBy(b => b.booksIndex))
        {
            var id = book.id ?? "";
            if (id.Length == 0 || !(book.isDownloadedAllData == "1" || touched.Contains(id)))
            {
                continue;
            }

            var units = data.GetUnitsByBookId(id).OrderBy(u => UnitOrder(u.num)).ThenBy(u => u.unitsIndex).ToList();
            var words = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var u in units.Where(u => !string.IsNullOrEmpty(u.id)))
            {
                words.TryAdd(u.id!, data.getWordsByBookUnit(id, u.id).Count);
            }

            var progress = store.Units(learnerId, id, words).ToDictionary(p => p.UnitId, StringComparer.Ordinal);
            var lines = units.Where(u => !string.IsNullOrEmpty(u.id)).DistinctBy(u => u.id)
                .Select(u => new UnitReport(u.la_name ?? "", u.eng_name ?? "", progress[u.id!]))
                .ToList();
            reports.Add(new BookReport(id, book.name ?? id, lines));
        }

        return reports;
    }

    // Units are numbered "1", "2", ... as text: order them as numbers, others after.
    private static int UnitOrder(string? num) => int.TryParse(num, out var n) ? n : int.MaxValue;
}
