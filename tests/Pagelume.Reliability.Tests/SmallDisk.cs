using System.Diagnostics;

namespace Pagelume.Reliability.Tests;

/// <summary>
/// A real small file system for the full-disk and read-only faults: a tmpfs of a given size mounted
/// on a temp folder (this needs root, or a container that allows mounts). Unmounted on dispose.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private SmallDisk(string path) => Path = path;

    /// <summary>Why no file system can be mounted here, or null when it can.</summary>
    public static string? Unavailable { get; } = Probe();

    /// <summary>The mount point.</summary>
    public string Path { get; }

    /// <summary>Mounts a tmpfs of <paramref name="bytes"/> on a new temp folder.</summary>
    public static SmallDisk Mount(long bytes)
    {
        var dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "pagelume-disk-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(dir);
        Run("mount", "-t", "tmpfs", "-o", "size=" + bytes, "tmpfs", dir);
        return new SmallDisk(dir);
    }

    /// <summary>Makes the file system read-only (true) or writable again.</summary>
    public void ReadOnly(bool on) => Run("mount", "-o", "remount," + (on ? "ro" : "rw"), Path);

    /// <summary>Gives the file system a new size.</summary>
    public void Resize(long bytes) => Run("mount", "-o", "remount,size=" + bytes, Path);

    /// <summary>Fills every free byte with one file.</summary>
    public void Fill()
    {
        var buffer = new byte[64 * 1024];
        try
        {
            using var fs = new FileStream(System.IO.Path.Combine(Path, "filler.bin"), FileMode.Create);
            while (true)
            {
                fs.Write(buffer);
                fs.Flush();
            }
        }
        catch (IOException)
        {
            // Full.
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        try
        {
            Run("umount", "-l", Path);
            Directory.Delete(Path, recursive: true);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
        }
    }

    private static string? Probe()
    {
        try
        {
            using var d = Mount(1 << 20);
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return "cannot mount a small file system here: " + e.Message;
        }
    }

    private static void Run(string tool, params string[] args)
    {
        var info = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info) ?? throw new InvalidOperationException(tool + " did not start");
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException(tool + " " + string.Join(" ", args) + ": " + err.Trim());
        }
    }
}
