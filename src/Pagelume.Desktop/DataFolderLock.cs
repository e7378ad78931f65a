using Pagelume.Engine.Platform;

namespace Pagelume.Desktop;

/// <summary>
/// One program per data folder: two would write the same database and content files at once. The
/// lock is an exclusive hold on a small file in the folder, which the system lets go of when the
/// process ends however it ends, so a killed run never leaves a stale lock behind.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>The lock file's name in the data folder.</summary>
    public const string FileName = ".pagelume.lock";

    private readonly FileStream? stream;

    private DataFolderLock(FileStream? stream) => this.stream = stream;

    /// <summary>
    /// Takes the lock on <paramref name="dataDir"/>; null when another running Pagelume holds it. A
    /// folder where no lock file can be made (read-only) is not locked: nothing can be written there anyway.
    /// </summary>
    public static DataFolderLock? TryTake(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        try
        {
            Directory.CreateDirectory(dataDir);
            var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            WriteOwner(fs);
            return new DataFolderLock(fs);
        }
        catch (IOException) when (File.Exists(path) && HeldByAnother(path))
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLog.Write("No lock on the data folder (" + e.Message + "); going on without one");
            return new DataFolderLock(null);
        }
    }

    /// <summary>The message for a second start on a locked folder.</summary>
    public static string AlreadyRunning(string dataDir) =>
        "Pagelume is already running with the data folder " + dataDir + ". Close that window first, or give this one another --data-dir.";

    /// <inheritdoc />
    public void Dispose() => stream?.Dispose();

    private static void WriteOwner(FileStream fs)
    {
        try
        {
            fs.SetLength(0);
            var text = System.Text.Encoding.UTF8.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
            fs.Write(text);
            fs.Flush();
        }
        catch (IOException)
        {
            // The pid is for a person looking at the folder; the hold is what locks.
        }
    }

    // Whether the file is held: a read-only open that asks for no sharing fails the same way.
    private static bool HeldByAnother(string path)
    {
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
            return false;
        }
        catch (IOException)
        {
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }
}
