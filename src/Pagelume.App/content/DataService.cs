using System.Globalization;
using Pagelume.Engine.Platform;
using SQLite;

namespace Pagelume.App.content;

/// <summary>
/// The only way into the local catalogue database. Each user makes one, runs a few operations and
/// disposes it (<c>using</c>); the first one of a run installs or checks the database.
/// Database failures are not caught here: they reach the caller with SQLite's message.
/// </summary>
public sealed partial class DataService : IDisposable
{
    /// <summary>The starter content archive among the package assets.</summary>
    public const string StarterArchiveName = "ARAssets.zip";

    private const string AppVersionColumn = "app_version";
    private const string MissingVersion = "1.0";

    private SQLiteConnection _connection;

    /// <summary>
    /// Opens the database <paramref name="DatabaseName"/> in the persistent data folder, installing the
    /// packaged database and starter archive when there is no local file and, in the first service
    /// of a run, when the local file is damaged or made for another app version.
    /// </summary>
    public DataService(string DatabaseName)
    {
        var root = ContentFiles.PersistentRoot;
        var dbPath = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", root, DatabaseName);

        if (!File.Exists(dbPath))
        {
            Directory.CreateDirectory(root);

            // The archive first: the database on disk is what says the installation is done, so a
            // start cut off mid-extraction installs again instead of trusting half the content.
            CopyARAssets(StarterArchiveName);
            CopyDatabase(dbPath, DatabaseName);
            pagelumeConstants.isAppStart = false;
            Services.Settings.SetInt(pagelumeConstants.IS_USER_FIRST_TIME_ON_CAMERA, 0);
        }

        if (!pagelumeConstants.isAppStart)
        {
            _connection = Open(dbPath);
            return;
        }

        Services.Settings.SetInt(pagelumeConstants.IS_USER_FIRST_TIME_ON_CAMERA, 0);
        var appVersion = Services.Paths.Version;

        var existing = OpenChecked(dbPath, out var damage);
        var current = false;
        if (existing is null)
        {
            // A file that is not a database would fail every query of every run; put the packaged one back.
            DebugLog.Write("Local database is damaged (" + damage + "), installing the packaged one again");
        }
        else
        {
            try
            {
                current = DatabaseVersion(existing) == appVersion;
            }
            catch
            {
                existing.Dispose();
                throw;
            }
        }

        if (current)
        {
            DebugLog.Write("database is updated to latest");
            _connection = existing!;
        }
        else
        {
            // Closed before the copy so that the reopened connection reads the replaced file.
            existing?.Dispose();
            CopyARAssets(StarterArchiveName);
            CopyDatabase(dbPath, DatabaseName);
            _connection = Open(dbPath);
        }

        pagelumeConstants.isAppStart = false;
    }

    /// <summary>Closes the connection.</summary>
    public void Dispose() => _connection.Dispose();

    private static SQLiteConnection Open(string path) =>
        new(path, SQLiteOpenFlags.ReadWrite | SQLiteOpenFlags.Create);

    // Opens and runs a quick integrity check; null (with the reason) when the file is damaged.
    // Only "not a database" and "corrupt" count as damage: anything else (a locked file) is a
    // failure for the caller, not a reason to overwrite the file.
    private static SQLiteConnection? OpenChecked(string path, out string? damage)
    {
        damage = null;
        SQLiteConnection? c = null;
        try
        {
            c = Open(path);
            var verdict = c.ExecuteScalar<string>("PRAGMA quick_check");
            if (string.Equals(verdict, "ok", StringComparison.Ordinal))
            {
                return c;
            }

            damage = verdict ?? "no integrity verdict";
        }
        catch (SQLiteException e) when (e.Result is SQLite3.Result.NonDBFile or SQLite3.Result.Corrupt)
        {
            damage = e.Message;
        }
        catch
        {
            c?.Dispose();
            throw;
        }

        c?.Dispose();
        return null;
    }

    // "1.0" unless appinfo has an app_version column and at least one row.
    private static string? DatabaseVersion(SQLiteConnection connection)
    {
        string? version = MissingVersion;
        foreach (var column in connection.GetTableInfo("appinfo"))
        {
            if (column.Name == AppVersionColumn)
            {
                var rows = connection.Table<appinfo>().ToList();
                if (rows.Count > 0)
                {
                    version = rows[0].app_version;
                }

                break;
            }
        }

        return version;
    }
}
