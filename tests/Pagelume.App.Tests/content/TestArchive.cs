/*
 * Turns pairs of name and text into the bytes of a zip, keeping the given order and the names
 * unaltered, so tests can include paths that climb out of a folder.
 */
using System.IO.Compression;
using System.Text;

namespace Pagelume.App.Tests.content;

/// <summary>Builds zip archives in memory, named entries with text content.</summary>
public static class TestArchive
{
    public static byte[] Of(params (string Name, string Content)[] entries)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, content) in entries)
            {
                var e = zip.CreateEntry(name);
                if (!name.EndsWith('/'))
                {
                    using var s = e.Open();
                    s.Write(Encoding.UTF8.GetBytes(content));
                }
            }
        }

        // Must follow the closing of the archive, which is what writes the zip's central
        // directory.
        return ms.ToArray();
    }
}
