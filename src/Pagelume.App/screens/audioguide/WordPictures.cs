using System.Numerics;
using Pagelume.Engine.Platform;
using Pagelume.Engine.Platform.Images;

namespace Pagelume.App.screens.audioguide;

/// <summary>
/// Word pictures read from the content folder. Each file is decoded once and shared by every card
/// that shows it; a rebuild keeps the pictures it still uses and lets the others go.
/// </summary>
public sealed class WordPictures
{
    /// <summary>Largest picture file read; anything larger is not a word picture.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    private Dictionary<string, Entry> current = new(StringComparer.Ordinal);
    private Dictionary<string, Entry> previous = new(StringComparer.Ordinal);

    /// <summary>Starts a rebuild: pictures not asked for again before the next one are dropped then.</summary>
    public void BeginBuild()
    {
        previous = current;
        current = new Dictionary<string, Entry>(StringComparer.Ordinal);
    }

    /// <summary>The decoded picture at <paramref name="path"/>, or null when there is no file or it does not decode.</summary>
    public Picture? Load(string path)
    {
        if (path == "")
        {
            return null;
        }

        FileInfo info;
        try
        {
            info = new FileInfo(path);
            if (!info.Exists)
            {
                return null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }

        var stamp = (info.Length, info.LastWriteTimeUtc);
        if (current.TryGetValue(path, out var hit) || previous.TryGetValue(path, out hit))
        {
            if (hit.Stamp == stamp)
            {
                current[path] = hit;
                return hit.Picture;
            }
        }

        var picture = Decode(path, info.Length);
        current[path] = new Entry(stamp, picture);
        return picture;
    }

    /// <summary>
    /// The size that shows a <paramref name="width"/> × <paramref name="height"/> picture whole inside
    /// a frame of <paramref name="frame"/>: a tall picture takes the frame's height, any other its width.
    /// </summary>
    public static Vector2 Fit(int width, int height, Vector2 frame) =>
        width < height
            ? new Vector2((float)width / height * frame.Y, frame.Y)
            : new Vector2(frame.X, (float)height / width * frame.X);

    private static Picture? Decode(string path, long length)
    {
        if (length > MaxFileBytes)
        {
            DebugLog.Write("Word picture too large: " + path);
            return null;
        }

        try
        {
            return PictureCodec.Decode(File.ReadAllBytes(path), Path.GetFileName(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLog.Write("Word picture unreadable: " + path + ": " + e.Message);
            return null;
        }
    }

    private readonly record struct Entry((long Length, DateTime Written) Stamp, Picture? Picture);
}
