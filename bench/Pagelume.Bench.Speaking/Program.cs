using System.Diagnostics;
using System.Globalization;
using NWaves.Operations;
using NWaves.Operations.Tsm;
using NWaves.Signals;
using Pagelume.App.practice;
using Pagelume.Engine.Platform.Audio;
using Pagelume.Engine.Platform.Microphone;

// Calibrates the closeness stars on the sample books' words: each word's recording against itself
// slowed, against the same word spoken by other espeak-ng voices, and against the other words of its book.
if (args.Contains("--slow"))
{
    Pagelume.Bench.Speaking.SlowPlayback.Run(FindSamples());
    return;
}

var pictureDir = args.SkipWhile(a => a != "--pictures").Skip(1).FirstOrDefault();
var root = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : FindSamples();
var voices = new[] { "mi+f3", "mi+m3", "mi+klatt" };
var tmp = Directory.CreateTempSubdirectory("pagelume-calib-").FullName;
var rows = new List<(string Pair, double Distance)>();
var anchored = new List<(string Anchor, string Pair, double Distance)>();
foreach (var book in Directory.GetDirectories(Path.Combine(root, "books")).OrderBy(d => d))
{
    var words = File.ReadAllLines(Path.Combine(book, "words.csv")).Skip(1)
        .Select(l => l.Split(','))
        .Where(c => c.Length > 10 && c[10] != "")
        .Select(c => (Id: c[1], Speak: c[10]))
        .ToList();
    var bookId = Path.GetFileName(book);
    var clips = new Dictionary<string, VoiceFeatures>();
    foreach (var (id, _) in words)
    {
        var mp3 = Path.Combine(root, "catalogue", "files", bookId, id + ".mp3");
        if (!File.Exists(mp3))
        {
            continue;
        }

        var clip = MpegDecoder.TryDecode(File.ReadAllBytes(mp3), id, out _)!;
        clips[id] = VoiceFeatures.Of(Mono(clip), clip.SampleRate);
        var slowed = Operation.TimeStretch(new DiscreteSignal(VoiceFeatures.Rate, clips[id].Samples), 1 / 0.75, TsmAlgorithm.Wsola).Samples;
        rows.Add(("same word, slowed to 0.75×", VoiceComparer.Compare(clips[id], VoiceFeatures.Of(slowed, VoiceFeatures.Rate)).Distance));
    }

    foreach (var (id, speak) in words.Where(w => clips.ContainsKey(w.Id)))
    {
        foreach (var voice in voices)
        {
            var wav = Path.Combine(tmp, id + "-" + voice + ".wav");
            Run("espeak-ng", "-v", voice, "-s", "120", "-w", wav, "--", speak);
            var (samples, rate) = WavFile.Read(wav);
            var comparison = VoiceComparer.Compare(clips[id], VoiceFeatures.Of(samples, rate));
            rows.Add(("same word, other voice (" + voice + ")", comparison.Distance));
            if (pictureDir is not null && bookId == "1" && voice == voices[0])
            {
                Directory.CreateDirectory(pictureDir);
                File.WriteAllBytes(Path.Combine(pictureDir, id + ".png"), Pagelume.Engine.Platform.Images.PictureCodec.EncodePng(ComparePicture.Draw(comparison, 600, 240)));
            }
            anchored.Add((bookId + id, "voice " + voice, rows[^1].Distance));
        }

        foreach (var other in clips.Keys.Where(k => k != id))
        {
            rows.Add(("other word of the book", VoiceComparer.Compare(clips[id], clips[other]).Distance));
            anchored.Add((bookId + id, "other", rows[^1].Distance));
        }
    }
}

Console.WriteLine("| pair | n | distance p10 / median / p90 | ★★★ | ★★ | ★ |");
Console.WriteLine("|---|---|---|---|---|---|");
foreach (var group in rows.GroupBy(r => r.Pair.StartsWith("same word, other voice", StringComparison.Ordinal) ? "same word, other espeak-ng voice" : r.Pair))
{
    var d = group.Select(r => r.Distance).Order().ToArray();
    string Share(int stars) => (100.0 * d.Count(x => VoiceComparer.StarsFor(x) == stars) / d.Length).ToString("0", CultureInfo.InvariantCulture) + "%";
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {group.Key} | {d.Length} | {d[d.Length / 10]:0.0} / {d[d.Length / 2]:0.0} / {d[d.Length * 9 / 10]:0.0} | {Share(3)} | {Share(2)} | {Share(1)} |"));
}

// How often a same-word pair is closer than an other-word pair of the same anchor word.
var same = rows.Where(r => r.Pair.StartsWith("same word, other voice", StringComparison.Ordinal)).Select(r => r.Distance).ToArray();
var otherWords = rows.Where(r => r.Pair == "other word of the book").Select(r => r.Distance).ToArray();
var wins = same.Sum(x => otherWords.Count(y => x < y));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"other voice closer than other word: {100.0 * wins / (same.Length * (double)otherWords.Length):0.0}% of pairs"));
foreach (var v in voices)
{
    var vs = anchored.Where(a => a.Pair == "voice " + v).Select(a => a.Distance).ToList();
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{v}: median {P(vs, 50):0.00}"));
}

Directory.Delete(tmp, true);

static double P(IList<double> xs, int pct)
{
    var o = xs.Order().ToArray();
    return o[Math.Min(o.Length - 1, o.Length * pct / 100)];
}

static float[] Mono(AudioClip clip)
{
    if (clip.Channels == 1)
    {
        return clip.Samples;
    }

    var m = new float[clip.FrameCount];
    for (var i = 0; i < m.Length; i++)
    {
        m[i] = (clip.Samples[2 * i] + clip.Samples[(2 * i) + 1]) / 2;
    }

    return m;
}

static void Run(string file, params string[] a)
{
    var start = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
    foreach (var x in a)
    {
        start.ArgumentList.Add(x);
    }

    using var p = Process.Start(start)!;
    p.WaitForExit();
}

static string FindSamples()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
    {
        if (Directory.Exists(Path.Combine(dir.FullName, "samples", "books")))
        {
            return Path.Combine(dir.FullName, "samples");
        }
    }

    throw new DirectoryNotFoundException("samples/ not found");
}
