using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;
using Pagelume.Engine.Platform.Web;

namespace Pagelume.App.catalogue;

/// <summary>
/// Brings the two halves of each target pair together: once both are in, the dataset reader checks
/// them as one on a worker and both are renamed into place; a pair with a failed or missing half
/// keeps neither, so the files on disk are never half of one pair and half of another.
/// Main thread only, except the check itself.
/// </summary>
public sealed class PairAssembly
{
    private readonly Dictionary<string, ContentFetch> waiting = new(StringComparer.Ordinal);
    private readonly HashSet<string> failedPairs = new(StringComparer.Ordinal);

    /// <summary>Pair checks still running on workers.</summary>
    public int Pending { get; private set; }

    /// <summary>Takes a finished half; <paramref name="onFailed"/> gets the local path of every half not kept.</summary>
    public void Report(ContentFetch half, Action<string> onFailed)
    {
        var key = half.File.PairKey;
        if (half.Error is not null)
        {
            onFailed(half.LocalPath);
            if (waiting.Remove(key, out var other))
            {
                FileDownload.Discard(other.PartialPath);
                onFailed(other.LocalPath);
            }
            else
            {
                failedPairs.Add(key);
            }

            return;
        }

        if (failedPairs.Remove(key))
        {
            FileDownload.Discard(half.PartialPath);
            onFailed(half.LocalPath);
            return;
        }

        if (!waiting.Remove(key, out var partner) || partner.File.Kind == half.File.Kind)
        {
            waiting[key] = half;
            return;
        }

        var dat = half.File.Kind == Pagelume.App.content.pagelumeConstants.ARFileType.dat ? half : partner;
        var xml = ReferenceEquals(dat, half) ? partner : half;
        Pending++;
        var queue = half.Stage.MainThread;
        _ = Task.Run(() =>
        {
            var refusal = ContentCheck.PairRefusal(dat.PartialPath, xml.PartialPath);
            try
            {
                // The description goes last: the camera looks a pair up by its description file.
                if (refusal is null && !(IncomingFiles.Place(dat.PartialPath, dat.LocalPath, dat.ContentRoot) && IncomingFiles.Place(xml.PartialPath, xml.LocalPath, xml.ContentRoot)))
                {
                    refusal = "refused destination";
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                refusal = "Save Error:" + e.Message;
            }

            if (refusal is not null)
            {
                DebugLog.Write("Download Error:" + refusal + ":" + dat.File.Url + " + .xml");
                FileDownload.Discard(dat.PartialPath);
                FileDownload.Discard(xml.PartialPath);
            }

            queue.Post(() =>
            {
                Pending--;
                if (refusal is not null)
                {
                    onFailed(dat.LocalPath);
                    onFailed(xml.LocalPath);
                }
            });
        });
    }

    /// <summary>Halves whose other half never came: discarded and reported as not kept.</summary>
    public void Abandon(Action<string> onFailed)
    {
        foreach (var half in waiting.Values)
        {
            FileDownload.Discard(half.PartialPath);
            onFailed(half.LocalPath);
        }

        waiting.Clear();
        failedPairs.Clear();
    }
}
