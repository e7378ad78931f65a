/*
 * Both WriteAll methods go through Write, which renames only a finished file over the target, so a
 * failed write leaves the old one as it was.
 */
namespace Pagelume.Authoring;

/// <summary>Writes a file through a temporary file beside it, renamed into place.</summary>
public static class AtomicFile
{
    public static void WriteAllText(string path, string text) =>
        Write(path, tmp => File.WriteAllText(tmp, text, new System.Text.UTF8Encoding(false)));

    public static void WriteAllBytes(string path, byte[] bytes) => Write(path, tmp => File.WriteAllBytes(tmp, bytes));

    public static void Write(string path, Action<string> writeTemp)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        // In the target's own folder the move is a plain rename; the GUID keeps simultaneous
        // writers apart.
        var tmp = Path.Combine(folder, "." + Path.GetFileName(path) + ".tmp-" + Guid.NewGuid().ToString("N"));
        try
        {
            writeTemp(tmp);
            File.Move(tmp, path, overwrite: true);
        }
        finally
        {
            // Still there only if writeTemp or the move threw.
            if (File.Exists(tmp))
            {
                File.Delete(tmp);
            }
        }
    }
}
