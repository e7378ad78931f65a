using Pagelume.Engine.Platform;

namespace Pagelume.Authoring;

/// <summary>Writes a file that a library makes by path (a database, an archive) beside its target, then renames it in.</summary>
public static class TempFile
{
    public static void WriteThrough(string path, Action<string> writeTemp)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var tmp = AtomicFile.TempPathFor(path);
        try
        {
            writeTemp(tmp);
            File.Move(tmp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(tmp))
            {
                File.Delete(tmp);
            }
        }
    }
}
