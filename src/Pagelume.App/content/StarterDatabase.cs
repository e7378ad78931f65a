using SQLite;

namespace Pagelume.App.content;

/// <summary>
/// Checks the packaged database before it becomes the reader's: a SQLite file, whole, with the four
/// tables and every column the app reads, and no triggers, views or virtual tables (nothing the
/// app's own writes would set off). Also makes an empty database of that shape.
/// </summary>
internal static class StarterDatabase
{
    private static readonly byte[] Header = "SQLite format 3\0"u8.ToArray();

    private static readonly Type[] Tables = [typeof(books), typeof(units), typeof(words), typeof(appinfo)];

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/> and checks it; why it is refused, or null.</summary>
    public static string? PrepareCopy(byte[] bytes, string path)
    {
        if (bytes.Length == 0)
        {
            return "it is missing";
        }

        if (bytes.Length < 100 || !bytes.AsSpan(0, Header.Length).SequenceEqual(Header))
        {
            return "it is not a database";
        }

        File.WriteAllBytes(path, bytes);
        try
        {
            using var c = new SQLiteConnection(path, SQLiteOpenFlags.ReadWrite);
            return Refusal(c);
        }
        catch (SQLiteException e) when (e.Result is SQLite3.Result.NonDBFile or SQLite3.Result.Corrupt)
        {
            return "it is damaged: " + e.Message;
        }
    }

    /// <summary>Makes an empty database of the app's shape at <paramref name="path"/>, with the app version in appinfo.</summary>
    public static void CreateEmpty(string path, string appVersion)
    {
        File.Delete(path);
        using var c = new SQLiteConnection(path, SQLiteOpenFlags.ReadWrite | SQLiteOpenFlags.Create);
        foreach (var t in Tables)
        {
            c.CreateTable(t);
        }

        c.Insert(new appinfo { app_version = appVersion });
    }

    private static string? Refusal(SQLiteConnection c)
    {
        var verdict = c.ExecuteScalar<string>("PRAGMA quick_check");
        if (!string.Equals(verdict, "ok", StringComparison.Ordinal))
        {
            return "it is damaged: " + verdict;
        }

        var extra = c.Query<MasterRow>(
            "SELECT type, name FROM sqlite_master WHERE type IN ('trigger', 'view') OR (type = 'table' AND sql LIKE 'CREATE VIRTUAL%')");
        if (extra.Count > 0)
        {
            return "it holds " + extra[0].Type + " " + extra[0].Name;
        }

        foreach (var t in Tables)
        {
            var mapping = c.GetMapping(t);
            var have = c.GetTableInfo(mapping.TableName).Select(col => col.Name).ToHashSet(StringComparer.OrdinalIgnoreCase);
            if (have.Count == 0)
            {
                return "it has no table " + mapping.TableName;
            }

            if (mapping.Columns.FirstOrDefault(col => !have.Contains(col.Name)) is { } missing)
            {
                return "its table " + mapping.TableName + " has no column " + missing.Name;
            }
        }

        return null;
    }

    private sealed class MasterRow
    {
        public string? Type { get; set; }

        public string? Name { get; set; }
    }
}
