/*
 * Measures how well `VoiceComparer` tells the right word from a wrong one on the sample books. For
 * each book it turns the recordings and espeak-ng renderings of the same words into
 * `VoiceFeatures`, then compares them within each unit and collects the results under a label for
 * the kind of pair. The labels become the rows of a table of distances and star shares, and a last
 * line rates two of the groups by distance alone. With `--slow` it runs `SlowPlayback` instead.
 */
using System.Diagnostics;
using System.Globalization;
using NWaves.Operations;
using NWaves.Operations.Tsm;
using NWaves.Signals;
using Pagelume.App.practice;
using Pagelume.Engine.Platform.Audio;
using Pagelume.Engine.Platform.Microphone;

// Calibrates the closeness stars on the sample books' words. Each word is compared, as the practice
// panel compares it, with the other words of its unit beside it: its recording slowed, the same word
// spoken by other espeak-ng voices, other words of the unit spoken by those voices (a learner saying
// the wrong word), and the speaker's own other words.
if (args.Contains("--slow"))
{
    Pagelume.Bench.Speaking.SlowPlayback.Run(FindSamples());
    return;
}

// The value after `--pictures`, or null when the option is absent or comes last; null switches the
// pictures off.
var pictureDir = args.SkipWhile(a => a != "--pictures").Skip(1).FirstOrDefault();
// A samples folder counts only as the first argument, ahead of any option.
var root = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : FindSamples();
var voices = new[] { "mi+f3", "mi+m3", "mi+klatt" };
var tmp = Directory.CreateTempSubdirectory("pagelume-calib-").FullName;
var rows = new List<(string Pair, VoiceComparison Result)>();
foreach (var book in Directory.GetDirectories(Path.Combine(root, "books")).OrderBy(d => d))
{
    var bookId = Path.GetFileName(book);
    // The first line is a header. Lines are split at plain commas, so a comma inside a field would
    // shift the columns. Words need text in column 10 and a recording in the catalogue; others are
    // left out.
    var words = File.ReadAllLines(Path.Combine(book, "words.csv")).Skip(1)
        .Select(l => l.Split(','))
        .Where(c => c.Length > 10 && c[10] != "" && File.Exists(Path.Combine(root, "catalogue", "files", bookId, c[1] + ".mp3")))
        .Select(c => (Unit: c[0], Id: c[1], Speak: c[10]))
        .ToList();
    // Both maps are new for each book, so the same word id in two books does not clash.
    var speaker = new Dictionary<string, VoiceFeatures>();
    var voiced = new Dictionary<(string, string), VoiceFeatures>();
    foreach (var (_, id, speak) in words)
    {
        var clip = MpegDecoder.TryDecode(File.ReadAllBytes(Path.Combine(root, "catalogue", "files", bookId, id + ".mp3")), id, out _)!;
        speaker[id] = VoiceFeatures.Of(Mono(clip), clip.SampleRate);
        foreach (var voice in voices)
        {
            var wav = Path.Combine(tmp, id + "-" + voice + ".wav");
            // `--` ends the options, so a text starting with a dash is still spoken. `Run` waits
            // for the program to end, so the WAV file is finished before it is read.
            Run("espeak-ng", "-v", voice, "-s", "120", "-w", wav, "--", speak);
            var (samples, rate) = WavFile.Read(wav);
            voiced[(id, voice)] = VoiceFeatures.Of(samples, rate);
        }
    }

    foreach (var unit in words.GroupBy(w => w.Unit))
    {
        var ids = unit.Select(w => w.Id).ToList();
        foreach (var id in ids)
        {
            // The speaker's recordings of the unit's other words, used beside each comparison of
            // this word; empty when the unit has one word. A unit of four words gives 1 slowed, 3
            // same-word, 9 wrong-word and 3 own-voice rows per word, 64 in total.
            var others = ids.Where(o => o != id).Select(o => speaker[o]).ToList();
            // The stretch factor is the inverse of the speed: 1 / 0.75 = 1.33, so 0.9 s becomes
            // 1.2 s. WSOLA lengthens the sound without lowering its pitch, as a slow speaker
            // would.
            var slowed = Operation.TimeStretch(new DiscreteSignal(VoiceFeatures.Rate, speaker[id].Samples), 1 / 0.75, TsmAlgorithm.Wsola).Samples;
            rows.Add(("same word, the speaker slowed to 0.75×", VoiceComparer.Compare(speaker[id], VoiceFeatures.Of(slowed, VoiceFeatures.Rate), others)));
            foreach (var voice in voices)
            {
                var result = VoiceComparer.Compare(speaker[id], voiced[(id, voice)], others);
                rows.Add(("same word, another espeak-ng voice", result));
                // One picture per word of book 1, for the first voice in the list.
                if (pictureDir is not null && bookId == "1" && voice == voices[0])
                {
                    Directory.CreateDirectory(pictureDir);
                    File.WriteAllBytes(Path.Combine(pictureDir, id + ".png"), Pagelume.Engine.Platform.Images.PictureCodec.EncodePng(ComparePicture.Draw(result, 600, 240)));
                }

                foreach (var said in ids.Where(o => o != id))
                {
                    // The reference stays the expected word, while the word really said is among
                    // `others` in the speaker's voice. This is the case in which a low rating is
                    // wanted.
                    rows.Add(("another word of the unit, another voice", VoiceComparer.Compare(speaker[id], voiced[(said, voice)], others)));
                }
            }

            foreach (var said in ids.Where(o => o != id))
            {
                rows.Add(("another word of the unit, the speaker", VoiceComparer.Compare(speaker[id], speaker[said], others)));
            }
        }
    }
}

Console.WriteLine("| pair | n | distance p10 / median / p90 | ★★★ | ★★ | ★ |");
Console.WriteLine("|---|---|---|---|---|---|");
foreach (var group in rows.GroupBy(r => r.Pair))
{
    // Sorted, so positions serve as percentiles: of 50 distances, indices 5, 25 and 45 are taken.
    // A group has at least one row, which keeps the indices valid.
    var d = group.Select(r => r.Result.Distance).Order().ToArray();
    // Percentage of the group's rows with exactly this many stars, rounded, so the three columns
    // may not add up to 100.
    string Share(int stars) => (100.0 * group.Count(r => r.Result.Stars == stars) / group.Count()).ToString("0", CultureInfo.InvariantCulture) + "%";
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {group.Key} | {d.Length} | {d[d.Length / 10]:0.0} / {d[d.Length / 2]:0.0} / {d[d.Length * 9 / 10]:0.0} | {Share(3)} | {Share(2)} | {Share(1)} |"));
}

// Without the unit's other words beside it, on distance alone.
var same = rows.Where(r => r.Pair == "same word, another espeak-ng voice").ToList();
var wrong = rows.Where(r => r.Pair == "another word of the unit, another voice").ToList();
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"distance alone: same word in another voice ★★★ {100.0 * same.Count(r => VoiceComparer.StarsFor(r.Result.Distance) == 3) / same.Count:0}%, another word in another voice ★ {100.0 * wrong.Count(r => VoiceComparer.StarsFor(r.Result.Distance) == 1) / wrong.Count:0}%"));
Directory.Delete(tmp, true);

static float[] Mono(AudioClip clip)
{
    // A mono clip's own array is returned, not a copy, so callers must not change it.
    if (clip.Channels == 1)
    {
        return clip.Samples;
    }

    var m = new float[clip.FrameCount];
    for (var i = 0; i < m.Length; i++)
    {
        // Samples are interleaved, left at 2i and right at 2i + 1, and averaged: 0.2 and 0.6 give
        // 0.4. Anything not mono is read as two channels.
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
    // Looks upward from the binary for the nearest folder with samples/books, and returns the
    // samples folder itself, to which the callers add their own subfolders.
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
    {
        if (Directory.Exists(Path.Combine(dir.FullName, "samples", "books")))
        {
            return Path.Combine(dir.FullName, "samples");
        }
    }

    throw new DirectoryNotFoundException("samples/ not found");
}
