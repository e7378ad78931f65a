using System.Globalization;
using Pagelume.App.run;
using Pagelume.Engine.Platform;
using SQLite;

namespace Pagelume.App.content;

/// <summary>
/// The only way into the local catalogue database. Each user makes one, runs a few operations and
/// disposes it (<c>using</c>); the first one of a run installs or checks the database.
/// Database failures are not caught here: they reach the caller with SQLite's message. What the
/// installation had to refuse or repair goes to <see cref="pagelumeConstants.STARTUP_NOTICES"/> for the shelf to say.
/// </summary>
public sealed partial class DataService : IDisposable
{
    /// <summary>The starter content archive among the package assets.</summary>
    public const string StarterArchiveName = "ARAssets.zip";

    private const string AppVersionColumn = "app_version";
    private const string MissingVersion = "1.0";

    // A lock held by another program is waited out this long at the first open of a run; once it
    // was not enough, later tries (the shelf's, every few seconds) do not freeze the window as long.
    private static readonly TimeSpan StartBusyWait = TimeSpan.FromSeconds(3);

    private readonly SQLiteConnection _connection;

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

            // The database appears last: its presence says the installation finished, so a start
            // cut off mid-extraction installs again instead of trusting half the content.
            InstallStarter(dbPath, DatabaseName, previous: null);
            pagelumeConstants.isAppStart = false;
            AppRun.Current.Services.Settings.SetInt(pagelumeConstants.IS_USER_FIRST_TIME_ON_CAMERA, 0);
        }

        if (!pagelumeConstants.isAppStart)
        {
            _connection = Open(dbPath);
            return;
        }

        AppRun.Current.Services.Settings.SetInt(pagelumeConstants.IS_USER_FIRST_TIME_ON_CAMERA, 0);
        var appVersion = AppRun.Current.Services.Paths.Version;

        var existing = OpenChecked(dbPath, out var damage);
        var current = false;
        if (existing is null)
        {
            // A file that is not a database would fail every query of every run; put the packaged
            // one back and keep the damaged file beside it for whoever looks into it.
            DebugLog.Write("Local database is damaged (" + damage + "), installing the packaged one again");
            KeepDamaged(dbPath);
            pagelumeConstants.STARTUP_NOTICES.Add(pagelumeMessages.MESSAGE_DATABASE_REPLACED);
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
            try
            {
                // The old file stays open while its books are carried into the new one, and is
                // closed before the rename so that the reopened connection reads the new file.
                if (!InstallStarter(dbPath, DatabaseName, existing))
                {
                    DebugLog.Write("The packaged database was refused; the installed one is kept");
                }
            }
            finally
            {
                existing?.Dispose();
            }

            _connection = Open(dbPath);
        }

        pagelumeConstants.isAppStart = false;
    }

    private DataService(SQLiteConnection connection) => _connection = connection;

    /// <summary>Closes the connection.</summary>
    public void Dispose() => _connection.Dispose();

    private static SQLiteConnection Open(string path) =>
        new(path, SQLiteOpenFlags.ReadWrite | SQLiteOpenFlags.Create);

    // Opens and runs a quick integrity check; null (with the reason) when the file is damaged.
    // Only "not a database" and "corrupt" count as damage: anything else (a locked file) is a
    // failure for the caller, not a reason to overwrite the file. A lock is waited out for a while.
    private static SQLiteConnection? OpenChecked(string path, out string? damage)
    {
        damage = null;
        SQLiteConnection? c = null;
        try
        {
            c = Open(path);
            var normal = c.BusyTimeout;
            if (!AppRun.Current.BusyWaitSpent)
            {
                c.BusyTimeout = StartBusyWait;
            }

            string verdict;
            try
            {
                verdict = c.ExecuteScalar<string>("PRAGMA quick_check");
            }
            catch (SQLiteException e) when (e.Result is SQLite3.Result.Busy or SQLite3.Result.Locked)
            {
                AppRun.Current.BusyWaitSpent = true;
                throw;
            }

            c.BusyTimeout = normal;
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

    private static void KeepDamaged(string dbPath)
    {
        try
        {
            File.Move(dbPath, dbPath + ".damaged", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLog.Write("The damaged database could not be set aside: " + e.Message);
        }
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
