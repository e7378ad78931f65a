/*
 * Benchmarks slowed playback and prints a Markdown table with one row per speed. Run decodes each
 * sample, stretches it and compares the result with the source in three ways: total length, length
 * of the loud span from SpeechSeconds, and pitch at matching moments from two Contour maps. Each
 * comparison is kept as a relative error per clip, and the lists are then reduced to the printed
 * figures.
 */
using System.Globalization;
using NWaves.Features;
using Pagelume.Engine.Platform.Audio;

namespace Pagelume.Bench.Speaking;

/// <summary>Slowed clips of the sample recordings: how long they last against the asked ratio, and whether the voice keeps its pitch.</summary>
public static class SlowPlayback
{
    public static void Run(string samples)
    {
        // At least one mp3 has to be found, because Max throws on an empty list when the row is
        // written.
        var files = Directory.GetFiles(Path.Combine(samples, "catalogue", "files"), "*.mp3", SearchOption.AllDirectories).Order().ToList();
        Console.WriteLine("| speed | clips | clip duration error, median / worst | spoken part's duration error, median / worst | pitch change (moment by moment, per clip), median / p90 / worst | stretch time per clip |");
        Console.WriteLine("|---|---|---|---|---|---|");
        foreach (var speed in new[] { 0.75, 0.5 })
        {
            var durationErrors = new List<double>();
            var spanErrors = new List<double>();
            var pitchErrors = new List<double>();
            var watch = System.Diagnostics.Stopwatch.StartNew();
            foreach (var file in files)
            {
                var clip = MpegDecoder.TryDecode(File.ReadAllBytes(file), Path.GetFileName(file), out _)!;
                var slowed = ClipStretch.Stretch(clip, speed);
                // A 3 s clip at speed 0.75 should last 3 / 0.75 = 4 s, so a slowed length of 4.04
                // s is stored as 0.01 and printed as 1.00%.
                durationErrors.Add(Math.Abs((slowed.LengthSeconds / (clip.LengthSeconds / speed)) - 1));
                spanErrors.Add(Math.Abs((SpeechSeconds(slowed) / (SpeechSeconds(clip) / speed)) - 1));
                var before = Contour(clip, 1);
                var changes = Contour(slowed, speed)
                    .Where(a => before.TryGetValue(a.Key, out var f) && f > 0 && a.Value > 0)
                    .Select(a => Math.Abs((a.Value / before[a.Key]) - 1))
                    .ToList();
                // A clip with no moment pitched in both versions adds nothing, so the pitch
                // figures can rest on fewer clips than the row's count.
                if (changes.Count > 0)
                {
                    pitchErrors.Add(Median(changes));
                }
            }

            var perClip = watch.Elapsed.TotalMilliseconds / files.Count;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {speed:0.00}× | {files.Count} | {100 * Median(durationErrors):0.00}% / {100 * durationErrors.Max():0.00}% | {100 * Median(spanErrors):0.00}% / {100 * spanErrors.Max():0.00}% | {100 * Median(pitchErrors):0.00}% / {100 * Percentile(pitchErrors, 90):0.00}% / {100 * pitchErrors.Max():0.00}% | {perClip:0.0} ms |"));
        }
    }

    // Pitch (YIN, 70–450 Hz) of each loud 40 ms frame, keyed by its time in the original clip in 10 ms steps:
    // the slowed clip's moment t is compared with the original's t × speed, so an octave slip of the
    // estimator on one vowel counts in both.
    private static Dictionary<int, double> Contour(AudioClip clip, double speed)
    {
        var s = clip.Samples;
        var frame = (int)(0.04 * clip.SampleRate);
        var hop = clip.SampleRate / 100;
        var peak = s.Max(Math.Abs);
        var contour = new Dictionary<int, double>();
        for (var start = 0; start + frame <= s.Length; start += hop)
        {
            var rms = 0.0;
            for (var i = start; i < start + frame; i++)
            {
                rms += s[i] * s[i];
            }

            // Slowed frames can share a key: at speed 0.5 frames 3, 4 and 5 give 1.5, 2 and 2.5,
            // which all round to 2 because Math.Round takes halves to the even number. TryAdd
            // keeps the first. A quiet frame is stored as 0, which Run filters out.
            var key = (int)Math.Round(start * speed / hop);
            contour.TryAdd(key, Math.Sqrt(rms / frame) >= 0.15 * peak ? Pitch.FromYin(s, clip.SampleRate, start, start + frame, 70, 450, 0.2f) : 0);
        }

        return contour;
    }

    // From the first to the last 10 ms frame within 30 dB of the loudest.
    private static double SpeechSeconds(AudioClip clip)
    {
        var frame = clip.SampleRate / 100;
        var rms = new List<double>();
        for (var start = 0; start + frame <= clip.Samples.Length; start += frame)
        {
            var sum = 0.0;
            for (var i = start; i < start + frame; i++)
            {
                sum += clip.Samples[i] * clip.Samples[i];
            }

            rms.Add(Math.Sqrt(sum / frame));
        }

        // 30 dB down in amplitude is 10^(-30/20), about 0.0316 of the loudest frame.
        var floor = rms.Max() * 0.0316;
        var first = rms.FindIndex(r => r > floor);
        var last = rms.FindLastIndex(r => r > floor);
        return (last - first + 1) / 100.0;
    }

    private static double Percentile(List<double> xs, int p)
    {
        var o = xs.Order().ToArray();
        // For 20 values and p = 90 the index is 18, the 19th smallest; the Min matters at p = 100,
        // which would index past the end.
        return o.Length == 0 ? 0 : o[Math.Min(o.Length - 1, o.Length * p / 100)];
    }

    private static double Median(List<double> xs)
    {
        var o = xs.Order().ToArray();
        return o.Length == 0 ? 0 : o[o.Length / 2];
    }
}
