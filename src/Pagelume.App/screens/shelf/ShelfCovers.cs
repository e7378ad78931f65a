using Pagelume.App.catalogue;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;
using Pagelume.Engine.Platform.Images;

namespace Pagelume.App.screens.shelf;

/// <summary>
/// Covers for the shelf's cells, decoded on a worker one at a time and kept at display size only:
/// a cell shows the placeholder until its cover is ready, so neither a large catalogue nor a huge
/// cover holds a frame, and memory holds one small picture per cover file.
/// </summary>
public sealed class ShelfCovers
{
    /// <summary>Longest side a cover is kept at: about as large as a cell shows it.</summary>
    public const int DisplaySide = 320;

    private readonly Dictionary<string, Picture?> ready = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Action<Picture>>> waiting = new(StringComparer.Ordinal);
    private readonly WorkLane lane = new();
    private readonly Behaviour owner;

    /// <summary>Covers for the cells of <paramref name="owner"/>; its end ends the deliveries.</summary>
    public ShelfCovers(Behaviour owner)
    {
        this.owner = owner;
    }

    /// <summary>Covers being decoded or waiting for a worker.</summary>
    public int Pending => waiting.Count;

    /// <summary>
    /// The cover at <paramref name="path"/> when it is ready; otherwise null, and <paramref name="apply"/>
    /// is called on the main thread once it is (not at all when it does not decode).
    /// </summary>
    public Picture? Get(string path, Action<Picture> apply)
    {
        var key = KeyOf(path);
        if (ready.TryGetValue(key, out var picture))
        {
            return picture;
        }

        if (waiting.TryGetValue(key, out var list))
        {
            list.Add(apply);
            return null;
        }

        waiting[key] = [apply];
        var job = Offloaded<Picture?>.Run(owner.Stage, lane, () => Decode(path));
        owner.StartTask(Deliver(key, job), "ShelfCovers.Deliver");
        return null;
    }

    /// <summary>Decodes a cover file and scales it down to display size; null when it is no usable picture.</summary>
    public static Picture? Decode(string path)
    {
        try
        {
            var picture = PictureCodec.Decode(File.ReadAllBytes(path), path);
            return picture is null ? null : FitWithin(picture, DisplaySide);
        }
        catch (IOException e)
        {
            DebugLog.Write("Cover unreadable: " + path + ": " + e.Message);
            return null;
        }
    }

    /// <summary><paramref name="p"/> scaled down (box filter) so that neither side exceeds <paramref name="side"/>; the same picture when it fits.</summary>
    public static Picture FitWithin(Picture p, int side)
    {
        var scale = Math.Max(p.Width, p.Height) / (double)side;
        if (scale <= 1)
        {
            return p;
        }

        var w = Math.Max(1, (int)Math.Round(p.Width / scale));
        var h = Math.Max(1, (int)Math.Round(p.Height / scale));
        var src = p.Rgba;
        var dst = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            var y0 = y * p.Height / h;
            var y1 = Math.Max(y0 + 1, (y + 1) * p.Height / h);
            for (var x = 0; x < w; x++)
            {
                var x0 = x * p.Width / w;
                var x1 = Math.Max(x0 + 1, (x + 1) * p.Width / w);
                long r = 0, g = 0, b = 0, a = 0;
                for (var sy = y0; sy < y1; sy++)
                {
                    var row = sy * p.Width * 4;
                    for (var sx = x0; sx < x1; sx++)
                    {
                        var i = row + (sx * 4);
                        r += src[i];
                        g += src[i + 1];
                        b += src[i + 2];
                        a += src[i + 3];
                    }
                }

                var n = (y1 - y0) * (x1 - x0);
                var o = ((y * w) + x) * 4;
                dst[o] = (byte)(r / n);
                dst[o + 1] = (byte)(g / n);
                dst[o + 2] = (byte)(b / n);
                dst[o + 3] = (byte)(a / n);
            }
        }

        return new Picture(w, h, dst) { Name = p.Name };
    }

    // A file replaced by a download is a new cover.
    private static string KeyOf(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return path + "\n" + info.Length + "\n" + info.LastWriteTimeUtc.Ticks;
        }
        catch (IOException)
        {
            return path;
        }
    }

    private System.Collections.IEnumerator Deliver(string key, Offloaded<Picture?> job)
    {
        yield return job;
        ready[key] = job.Result;
        if (waiting.Remove(key, out var list) && job.Result is { } picture)
        {
            foreach (var apply in list)
            {
                apply(picture);
            }
        }
    }
}
