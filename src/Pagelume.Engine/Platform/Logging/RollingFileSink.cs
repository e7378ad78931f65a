using System.Text;

namespace Pagelume.Engine.Platform.Logging;

/// <summary>
/// Log lines appended to a file that rolls over at a size limit: "pagelume.log" is the newest,
/// "pagelume.1.log" the one before, and so on; the oldest beyond the kept count is deleted.
/// Safe to call from any thread; a file that cannot be written drops lines, never throws.
/// </summary>
public sealed class RollingFileSink : IDisposable
{
    private readonly object gate = new();
    private readonly string folder;
    private readonly string baseName;
    private readonly long maxBytes;
    private readonly int keptFiles;
    private FileStream? stream;
    private bool disposed;

    /// <summary>Writes to <paramref name="folder"/>/<paramref name="baseName"/>.log, at most <paramref name="maxBytes"/> a file, <paramref name="keptFiles"/> files in all.</summary>
    public RollingFileSink(string folder, string baseName = "pagelume", long maxBytes = 1024 * 1024, int keptFiles = 5)
    {
        this.folder = folder;
        this.baseName = baseName;
        this.maxBytes = Math.Max(1024, maxBytes);
        this.keptFiles = Math.Max(1, keptFiles);
    }

    /// <summary>The file lines go to now.</summary>
    public string CurrentPath => PathOf(0);

    /// <summary>Appends one line.</summary>
    public void Write(string line)
    {
        var bytes = Encoding.UTF8.GetBytes(line + "\n");
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            try
            {
                stream ??= Open();
                if (stream.Length > 0 && stream.Length + bytes.Length > maxBytes)
                {
                    Roll();
                }

                stream.Write(bytes);
                stream.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Logging must never take the app down; try a fresh file next time.
                stream?.Dispose();
                stream = null;
            }
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            stream?.Dispose();
            stream = null;
        }
    }

    private FileStream Open()
    {
        Directory.CreateDirectory(folder);
        var fs = new FileStream(CurrentPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        return fs;
    }

    private void Roll()
    {
        stream?.Dispose();
        stream = null;
        var oldest = PathOf(keptFiles - 1);
        if (File.Exists(oldest))
        {
            File.Delete(oldest);
        }

        for (var i = keptFiles - 2; i >= 0; i--)
        {
            if (File.Exists(PathOf(i)))
            {
                File.Move(PathOf(i), PathOf(i + 1), overwrite: true);
            }
        }

        stream = Open();
    }

    private string PathOf(int index) => Path.Combine(folder, index == 0 ? baseName + ".log" : baseName + "." + index + ".log");
}
