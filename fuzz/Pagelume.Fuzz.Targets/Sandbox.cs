namespace Pagelume.Fuzz.Targets;

/// <summary>
/// A temp folder a target works in. Targets put their root one level below it, so anything written
/// beside the root (a climbing path) lands in the sandbox where a walk finds it.
/// </summary>
public sealed class Sandbox : IDisposable
{
    /// <summary>Makes a fresh sandbox folder under the temp path.</summary>
    public Sandbox(string name)
    {
        Root = System.IO.Path.Combine(System.IO.Path.GetTempPath(),
            "pagelume-fuzz-" + name + "-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Root);
    }

    /// <summary>The sandbox folder.</summary>
    public string Root { get; }

    /// <summary>A path inside the sandbox.</summary>
    public string Path(string relative) => System.IO.Path.Combine(Root, relative);

    /// <summary>Deletes everything in the sandbox.</summary>
    public void Clear()
    {
        foreach (var d in Directory.GetDirectories(Root))
        {
            DeleteTree(d);
        }

        foreach (var f in Directory.GetFiles(Root))
        {
            File.Delete(f);
        }
    }

    /// <summary>Every file and folder below the sandbox, relative to it, folders ending in "/".</summary>
    public List<string> Walk()
    {
        var all = new List<string>();
        foreach (var e in Directory.EnumerateFileSystemEntries(Root, "*", SearchOption.AllDirectories))
        {
            var rel = System.IO.Path.GetRelativePath(Root, e).Replace('\\', '/');
            all.Add(Directory.Exists(e) ? rel + "/" : rel);
        }

        all.Sort(StringComparer.Ordinal);
        return all;
    }

    /// <summary>Whether <paramref name="fullPath"/> is <paramref name="folder"/> or lies below it.</summary>
    public static bool IsInside(string folder, string fullPath)
    {
        var f = System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(folder));
        var p = System.IO.Path.GetFullPath(fullPath);
        return p == f || p.StartsWith(f + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    /// <summary>Copies the folder tree <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(System.IO.Path.Combine(to, System.IO.Path.GetRelativePath(from, d)));
        }

        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(f, System.IO.Path.Combine(to, System.IO.Path.GetRelativePath(from, f)), overwrite: true);
        }
    }

    /// <summary>Deletes a folder tree if it is there.</summary>
    public static void DeleteTree(string path)
    {
        if (Directory.Exists(path))
        {
            Directory.Delete(path, recursive: true);
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        try
        {
            DeleteTree(Root);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
