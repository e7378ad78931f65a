namespace Pagelume.Authoring.Starter;

/// <summary>
/// The tables of the app's database, created by explicit statements so column order and types are
/// exactly these: integer keys with auto-increment first, text columns as varchar.
/// </summary>
public static class StarterSchema
{
    public const string DatabaseFileName = "pagelumeDatabase.db";
    public const string ArchiveFileName = "ARAssets.zip";

    public static readonly IReadOnlyList<(string Table, string[] Columns)> Tables =
    [
        ("books", ["booksIndex", "id", "name", "img", "api", "recog", "version", "isDownloadedAllData",
            "booksDataFolderPath", "isNeedUpdate", "info", "download_size"]),
        ("units", ["unitsIndex", "id", "num", "la_name", "eng_name", "booksId", "recog", "version"]),
        ("words", ["wordsIndex", "id", "la_word", "en_word", "img", "sound", "booksId", "unitsId", "ar_only",
            "target", "isSoundPlay", "version"]),
        ("appinfo", ["appIndex", "app_version"]),
    ];

    /// <summary>Columns of integer type besides the keys.</summary>
    private static readonly HashSet<string> IntegerColumns = ["units.version", "words.version"];

    public static IEnumerable<string> CreateStatements() => Tables.Select(t =>
        $"CREATE TABLE {t.Table} (" + string.Join(", ", t.Columns.Select((c, i) => i == 0
            ? c + " integer primary key autoincrement"
            : c + (IntegerColumns.Contains(t.Table + "." + c) ? " integer" : " varchar"))) + ")");
}
