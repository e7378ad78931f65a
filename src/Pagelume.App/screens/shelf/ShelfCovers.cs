using Pagelume.App.catalogue;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;
using Pagelume.Engine.Platform.Images;

namespace Pagelume.App.screens.shelf;

/// <summary>
/// Covers for the shelf's cells, decoded on a worker one at a time and kept at display size only:
/// a cell shows the placeholder until its cover is ready, so neither a large catalogue nor a huge
/// cover holds a frame. Only the last <see cref="Capacity"/> covers stay decoded; a cell that leaves
/// before its cover is decoded withdraws its request, so a fast scroll leaves no queue behind it.
/// </summary>
public sealed class ShelfCovers
{
    /// <summary>Longest side a cover is kept at: about as large as a cell shows it.</summary>
    public const int DisplaySide = 320;

    /// <summary>Decoded covers kept for cells that come back (a few screens of them: 240 × 320 × 4 bytes each).</summary>
    public const int Capacity = 64;

    private readonly Dictionary<string, LinkedListNode<(string Key, Picture? Picture)>> ready = new(StringComparer.Ordinal);
    private readonly LinkedList<(string Key, Picture? Picture)> byUse = new();
    private readonly Dictionary<string, CoverJob> waiting = new(StringComparer.Ordinal);
    private readonly WorkLane lane = new();
    private readonly Behaviour owner;

    /// <summary>Covers for the cells of <paramref name="owner"/>; its end ends the deliveries.</summary>
    public ShelfCovers(Behaviour owner)
    {
        this.owner = owner;
    }

    /// <summary>Covers being decoded or waiting for a worker.</summary>
    public int Pending => waiting.Count;

    /// <summary>Decoded covers held now (at most <see cref="Capacity"/>).</summary>
    public int Held => ready.Count;

    /// <summary>
    /// The cover at <paramref name="path"/> when it is ready; otherwise null, and <paramref name="apply"/>
    /// is called on the main thread once it is (not at all when it does not decode, or when
    /// <paramref name="request"/> is withdrawn first).
    /// </summary>
    public Picture? Get(string path, Action<Picture> apply, out CoverRequest? request)
    {
        request = null;
        var key = KeyOf(path);
        if (ready.TryGetValue(key, out var node))
        {
            byUse.Remove(node);
            byUse.AddFirst(node);
            return node.Value.Picture;
        }

        request = new CoverRequest(key, apply);
        if (waiting.TryGetValue(key, out var pending))
        {
            pending.Requests.Add(request);
            pending.Wanted = true;
            return null;
        }

        pending = new CoverJob(path);
        pending.Requests.Add(request);
        waiting[key] = pending;
        Start(key, pending);
        return null;
    }

    /// <summary>Withdraws a request of a cell that is gone; a cover no cell waits for any more is not decoded.</summary>
    public void Withdraw(CoverRequest? request)
    {
        if (request is null || !waiting.TryGetValue(request.Key, out var pending))
        {
            return;
        }

        pending.Requests.Remove(request);
        if (pending.Requests.Count == 0)
        {
            pending.Wanted = false;
        }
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

    private void Start(string key, CoverJob pending)
    {
        // The worker looks once more before it decodes: a cell scrolled away meanwhile wants nothing.
        var job = Offloaded<(bool Decoded, Picture? Picture)>.Run(owner.Stage, lane, () => pending.Wanted ? (true, Decode(pending.Path)) : (false, null));
        owner.StartTask(Deliver(key, pending, job), "ShelfCovers.Deliver");
    }

    private System.Collections.IEnumerator Deliver(string key, CoverJob pending, Offloaded<(bool Decoded, Picture? Picture)> job)
    {
        yield return job;
        var (decoded, picture) = job.Result;
        if (!decoded)
        {
            // Passed over; a cell that asked again in the meantime still gets it.
            if (pending.Requests.Count > 0)
            {
                pending.Wanted = true;
                Start(key, pending);
            }
            else
            {
                waiting.Remove(key);
            }

            yield break;
        }

        waiting.Remove(key);
        Keep(key, picture);
        if (picture is not null)
        {
            foreach (var request in pending.Requests)
            {
                request.Apply(picture);
            }
        }
    }

    private void Keep(string key, Picture? picture)
    {
        if (ready.Remove(key, out var old))
        {
            byUse.Remove(old);
        }

        ready[key] = byUse.AddFirst((key, picture));
        while (ready.Count > Capacity && byUse.Last is { } last)
        {
            ready.Remove(last.Value.Key);
            byUse.RemoveLast();
        }
    }

    // A decode asked for by the cells in its list; the worker reads Wanted before it starts.
    private sealed class CoverJob(string path)
    {
        private volatile bool wanted = true;

        public string Path { get; } = path;

        public List<CoverRequest> Requests { get; } = [];

        public bool Wanted
        {
            get => wanted;
            set => wanted = value;
        }
    }
}
