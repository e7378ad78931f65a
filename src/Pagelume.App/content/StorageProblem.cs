using SQLite;

namespace Pagelume.App.content;

/// <summary>
/// Tells the device's storage faults apart, so the shelf can say what is wrong instead of failing:
/// a full disk, a data folder that cannot be written, a database locked by another program.
/// </summary>
public static class StorageProblem
{
    private const int NoSpace = 28;
    private const int QuotaExceeded = 122;
    private const int ReadOnlyFileSystem = 30;

    // Below this much free space a download cannot even write its first files.
    private const long LowSpaceBytes = 1L << 20;

    /// <summary>The message for a failure caused by the device's storage, or null for any other failure.</summary>
    public static string? Of(Exception e) => e switch
    {
        SQLiteException { Result: SQLite3.Result.Busy or SQLite3.Result.Locked } => pagelumeMessages.MESSAGE_DATABASE_LOCKED,
        SQLiteException { Result: SQLite3.Result.Full } => pagelumeMessages.MESSAGE_DISK_FULL,
        SQLiteException { Result: SQLite3.Result.ReadOnly or SQLite3.Result.CannotOpen or SQLite3.Result.IOError or SQLite3.Result.Perm } =>
            pagelumeMessages.MESSAGE_READ_ONLY,
        UnauthorizedAccessException => pagelumeMessages.MESSAGE_READ_ONLY,
        IOException io when (io.HResult & 0xFFFF) is NoSpace or QuotaExceeded => pagelumeMessages.MESSAGE_DISK_FULL,
        IOException io when (io.HResult & 0xFFFF) is ReadOnlyFileSystem => pagelumeMessages.MESSAGE_READ_ONLY,
        _ => null,
    };

    /// <summary>Whether the failure is the database being locked by another program (worth waiting out).</summary>
    public static bool IsLock(Exception e) => e is SQLiteException { Result: SQLite3.Result.Busy or SQLite3.Result.Locked };

    /// <summary>
    /// Looks at <paramref name="folder"/> before anything is written: the full-disk or read-only
    /// message, or null when a small file can be written there and there is room for downloads.
    /// </summary>
    public static string? OfFolder(string folder)
    {
        var probe = Path.Combine(folder, ".pagelume-write-check");
        try
        {
            Directory.CreateDirectory(folder);
            using (var fs = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
                fs.WriteByte(1);
                fs.Flush(flushToDisk: true);
            }

            return new DriveInfo(Path.GetFullPath(folder)).AvailableFreeSpace < LowSpaceBytes ? pagelumeMessages.MESSAGE_DISK_FULL : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Of(e) ?? pagelumeMessages.MESSAGE_READ_ONLY;
        }
    }
}
