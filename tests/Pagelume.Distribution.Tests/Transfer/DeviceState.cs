using System.Security.Cryptography;
using Pagelume.App.content;
using Pagelume.TestSupport.Harness;

namespace Pagelume.Distribution.Tests.Transfer;

/// <summary>What a device holds: every row of its database and every file under its content root, hashed.</summary>
public static class DeviceState
{
    public static List<string> Rows(AppSetup setup)
    {
        var rows = new List<string>();
        rows.AddRange(setup.Query<books>("SELECT * FROM books ORDER BY booksIndex").Select(b => string.Join('|',
            b.booksIndex, b.id, b.name, b.img, b.api, b.recog, b.version, b.isDownloadedAllData, b.booksDataFolderPath, b.isNeedUpdate, b.info, b.download_size)));
        rows.AddRange(UnitRows(setup, null));
        rows.AddRange(WordRows(setup, null));
        return rows;
    }

    /// <summary>A book's units (all books' when null), without the local keys.</summary>
    public static List<string> UnitRows(AppSetup setup, string? bookId) =>
        setup.Query<units>("SELECT * FROM units WHERE ? IS NULL OR booksId = ? ORDER BY unitsIndex", bookId, bookId)
            .Select(u => string.Join('|', u.id, u.num, u.la_name, u.eng_name, u.booksId, u.recog, u.version)).ToList();

    /// <summary>A book's words (all books' when null), without the local keys.</summary>
    public static List<string> WordRows(AppSetup setup, string? bookId) =>
        setup.Query<words>("SELECT * FROM words WHERE ? IS NULL OR booksId = ? ORDER BY wordsIndex", bookId, bookId)
            .Select(w => string.Join('|', w.id, w.la_word, w.en_word, w.img, w.sound, w.booksId, w.unitsId, w.ar_only, w.target, w.isSoundPlay, w.version)).ToList();

    /// <summary>Content files by path under the root (the database and logs apart).</summary>
    public static SortedDictionary<string, string> Files(string root)
    {
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var f in Directory.GetFiles(root, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(root, f).Replace('\\', '/');
            if (rel.StartsWith("logs/", StringComparison.Ordinal) || rel.Contains(".db", StringComparison.Ordinal))
            {
                continue;
            }

            files[rel] = Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f)));
        }

        return files;
    }
}
