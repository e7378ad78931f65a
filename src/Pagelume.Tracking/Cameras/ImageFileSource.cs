/*
 * Serves image files from disk as camera frames. Open lists the files and decodes the first one,
 * which must be readable, to learn the frame size. A single file then stays decoded in memory and
 * is copied out on each read, while a folder is decoded one file per read, with a cursor that
 * Close sets back to the start. Peek does the loading for both and turns a bad file into false
 * instead of an exception. TryRead gives nothing until Open has succeeded.
 */
using OpenCvSharp;

namespace Pagelume.Tracking.Cameras;

/// <summary>
/// One image file shown as every frame, or the images of a folder in file-name order, one per read,
/// optionally looping. Files larger than a limit or not decodable are skipped.
/// </summary>
public sealed class ImageFileSource : ICameraSource
{
    /// <summary>
    /// 64 MiB, or 67,108,864 bytes; a file of exactly this size still passes.
    /// </summary>
    private const long MaxFileBytes = 64L << 20;
    private static readonly string[] Extensions = { ".png", ".jpg", ".jpeg", ".bmp" };
    private readonly string path;
    private readonly bool loop;
    private string[] files = Array.Empty<string>();
    private int next;
    private Mat? still;

    public ImageFileSource(string path, bool loop = true)
    {
        this.path = path;
        this.loop = loop;
    }

    public string Description => (Directory.Exists(path) ? "folder " : "image ") + Path.GetFileName(path);

    public bool IsOpen { get; private set; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>The file the last read came from.</summary>
    public string? CurrentFile { get; private set; }

    public bool Open()
    {
        Close();
        if (Directory.Exists(path))
        {
            // Ordinal order compares character by character, so "10.png" comes before "2.png";
            // numbered sequences need leading zeros.
            files = Directory.GetFiles(path).Where(f => Extensions.Contains(Path.GetExtension(f).ToLowerInvariant())).OrderBy(f => f, StringComparer.Ordinal).ToArray();
        }
        else if (File.Exists(path))
        {
            files = new[] { path };
        }
        if (files.Length == 0)
        {
            return false;
        }
        using var first = new Mat();
        IsOpen = true;
        if (!Peek(files[0], first))
        {
            IsOpen = false;
            return false;
        }
        Width = first.Width;
        Height = first.Height;
        // A lone file is decoded just once. TryRead then returns before it reaches the cursor, so
        // the loop flag has no effect here.
        if (files.Length == 1)
        {
            still = first.Clone();
        }
        return true;
    }

    public bool TryRead(Mat destination)
    {
        if (!IsOpen)
        {
            return false;
        }
        if (still is not null)
        {
            still.CopyTo(destination);
            CurrentFile = files[0];
            return true;
        }
        // The bound ends the search when no file decodes. With a, b, c and b unreadable, the reads
        // give a, then c, then a again if looping, or false if not.
        for (int tries = 0; tries <= files.Length; tries++)
        {
            if (next >= files.Length)
            {
                if (!loop)
                {
                    return false;
                }
                next = 0;
            }
            string f = files[next++];
            if (Peek(f, destination))
            {
                CurrentFile = f;
                Width = destination.Width;
                Height = destination.Height;
                return true;
            }
        }
        return false;
    }

    private static bool Peek(string file, Mat destination)
    {
        try
        {
            var info = new FileInfo(file);
            // The length is checked before the bytes are read, so an oversized file is never
            // loaded into memory.
            if (!info.Exists || info.Length > MaxFileBytes)
            {
                return false;
            }
            using var m = Cv2.ImDecode(File.ReadAllBytes(file), ImreadModes.Color);
            if (m.Empty())
            {
                return false;
            }
            m.CopyTo(destination);
            return true;
        }
        catch (Exception e) when (e is IOException or OpenCVException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public bool TrySetAutofocus(bool enabled) => false;

    public void Close()
    {
        still?.Dispose();
        still = null;
        IsOpen = false;
        next = 0;
    }

    public void Dispose() => Close();
}
