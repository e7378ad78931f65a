using System.Collections.Concurrent;
using System.Diagnostics;
using OpenCvSharp;
using Pagelume.HandHeld;
using Pagelume.Tracking.Datasets;
using Pagelume.Tracking.Recognition;

namespace Pagelume.Bench.HandHeld;

/// <summary>
/// Renders every sequence (in parallel, before any timing), then runs the tracker's stream path, its
/// single-frame detection and the SIFT baseline one after another on the same decoded frames, each
/// timed alone on this thread with OpenCV on one thread. Costs are the thread's CPU time (what one
/// core spends, whatever else the machine runs), with the wall-clock time beside them.
/// </summary>
public static class Runner
{
    public static List<SequenceResult> Run(PageLibrary lib, IReadOnlyList<HandHeldSequence> sequences, int siftEvery, int jobs, Action<string> log, RecognitionSettings? settings = null, bool streamOnly = false)
    {
        var sw = Stopwatch.StartNew();
        var rendered = new ConcurrentDictionary<int, List<HandHeldFrame>>();
        Parallel.For(0, sequences.Count, new ParallelOptions { MaxDegreeOfParallelism = jobs }, i =>
        {
            rendered[i] = sequences[i].Frames().ToList();
        });
        log($"rendered {rendered.Values.Sum(f => f.Count)} frames of {sequences.Count} sequences in {sw.Elapsed.TotalSeconds:F0} s ({jobs} threads)");

        using var stream = new PageTracker(settings);
        stream.SetDatasets(lib.Datasets);
        using var single = new PageTracker(settings);
        single.SetDatasets(lib.Datasets);
        using var sift = new SiftBaseline(lib.Pages.Where(p => p.Registered));
        Warm(rendered[0], stream, single, sift);

        var results = new List<SequenceResult>();
        for (int s = 0; s < sequences.Count; s++)
        {
            var seq = sequences[s];
            var frames = rendered[s];
            var result = new SequenceResult(seq, frames.Select(f => f.Pages).ToList());
            var recS = new FrameRecord?[frames.Count];
            var rec1 = new FrameRecord?[frames.Count];
            var recB = new FrameRecord?[frames.Count];
            // SIFT on every n-th frame, and on every frame for ten after each event (so its delays are exact).
            var siftFrames = new HashSet<int>(Enumerable.Range(0, frames.Count).Where(i => i % siftEvery == 0));
            foreach (var e in seq.Events)
            {
                for (int i = e.Frame; i < Math.Min(frames.Count, e.Frame + 10); i++)
                {
                    siftFrames.Add(i);
                }
            }
            stream.Reset();
            for (int i = 0; i < frames.Count; i++)
            {
                using var frame = frames[i].Decode();
                var t = Stopwatch.StartNew();
                double cpu = ThreadCpu.Seconds();
                var r = stream.Process(frame);
                recS[i] = new FrameRecord(Pages(r), (ThreadCpu.Seconds() - cpu) * 1000, t.Elapsed.TotalMilliseconds);
                if (streamOnly)
                {
                    continue;
                }
                t.Restart();
                cpu = ThreadCpu.Seconds();
                var d = single.DetectOnly(frame);
                rec1[i] = new FrameRecord(Pages(d), (ThreadCpu.Seconds() - cpu) * 1000, t.Elapsed.TotalMilliseconds);
                if (siftFrames.Contains(i))
                {
                    t.Restart();
                    cpu = ThreadCpu.Seconds();
                    var b = sift.Detect(frame);
                    recB[i] = new FrameRecord(b, (ThreadCpu.Seconds() - cpu) * 1000, t.Elapsed.TotalMilliseconds);
                }
            }
            result.Records[SystemKind.Stream] = recS;
            result.Records[SystemKind.SingleFrame] = rec1;
            result.Records[SystemKind.Sift] = recB;
            results.Add(result);
            log($"{seq.Name}: {frames.Count} frames, stream {recS.Average(r => r!.Ms):F1} ms, single {Mean(rec1):F1} ms, SIFT {Mean(recB):F1} ms");
        }
        return results;
    }

    private static double Mean(FrameRecord?[] records) =>
        records.Where(r => r is not null).Select(r => r!.Ms).DefaultIfEmpty(double.NaN).Average();

    private static List<(string, Point2d[])> Pages(TrackingResult r) =>
        r.Targets.Where(o => o.Target.Kind == TargetKind.Image).Select(o => (o.Target.Name, o.Corners)).ToList();

    /// <summary>Untimed frames first, so every system runs optimised code when timing starts.</summary>
    private static void Warm(List<HandHeldFrame> frames, PageTracker stream, PageTracker single, SiftBaseline sift)
    {
        foreach (var f in frames.Take(20))
        {
            using var m = f.Decode();
            stream.Process(m);
            single.DetectOnly(m);
            if (f.Index % 4 == 0)
            {
                sift.Detect(m);
            }
        }
    }
}
