using SQLite;

namespace Pagelume.TestSupport.Books;

/// <summary>Builds database files the way the authoring tool does: explicit tables in the contract's column order.</summary>
public static class TestDatabase
{
    public static readonly string[] Schema =
    [
        "CREATE TABLE books (booksIndex INTEGER PRIMARY KEY AUTOINCREMENT, id TEXT, name TEXT, img TEXT, api TEXT, recog TEXT, version TEXT, isDownloadedAllData TEXT, booksDataFolderPath TEXT, isNeedUpdate TEXT, info TEXT, download_size TEXT)",
        "CREATE TABLE units (unitsIndex INTEGER PRIMARY KEY AUTOINCREMENT, id TEXT, num TEXT, la_name TEXT, eng_name TEXT, booksId TEXT, recog TEXT, version INTEGER)",
        "CREATE TABLE words (wordsIndex INTEGER PRIMARY KEY AUTOINCREMENT, id TEXT, la_word TEXT, en_word TEXT, img TEXT, sound TEXT, booksId TEXT, unitsId TEXT, ar_only TEXT, target TEXT, isSoundPlay TEXT, version INTEGER)",
        "CREATE TABLE appinfo (appIndex INTEGER PRIMARY KEY AUTOINCREMENT, app_version TEXT)",
    ];

    /// <summary>A database with the four tables, an appinfo row holding <paramref name="appVersion"/> (none when null) and whatever <paramref name="fill"/> adds.</summary>
    public static void Create(string path, string? appVersion, Action<SQLiteConnection>? fill = null)
    {
        using var c = new SQLiteConnection(path, SQLiteOpenFlags.ReadWrite | SQLiteOpenFlags.Create);
        foreach (var sql in Schema)
        {
            c.Execute(sql);
        }

        if (appVersion is not null)
        {
            c.Execute("INSERT INTO appinfo (app_version) VALUES (?)", appVersion);
        }

        fill?.Invoke(c);
    }

    /// <summary>Runs one statement on an existing file.</summary>
    public static void Execute(string path, string sql, params object?[] args)
    {
        using var c = new SQLiteConnection(path, SQLiteOpenFlags.ReadWrite);
        c.Execute(sql, args);
    }

    /// <summary>Reads one text value.</summary>
    public static string? Scalar(string path, string sql, params object?[] args)
    {
        using var c = new SQLiteConnection(path, SQLiteOpenFlags.ReadOnly);
        return c.ExecuteScalar<string?>(sql, args);
    }
}
