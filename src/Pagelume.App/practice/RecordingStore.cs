using System.Globalization;
using System.Text;
using Pagelume.Engine.Platform;
using Pagelume.Engine.Platform.Microphone;

namespace Pagelume.App.practice;

/// <summary>
/// The learners' own recordings: the latest try of each word, per learner, as a WAV file under
/// <c>recordings/</c> in the data folder. They never leave the device. The folder is held under
/// <see cref="CapBytes"/> by removing the oldest tries first.
/// </summary>
public sealed class RecordingStore
{
    /// <summary>Default cap: about 25 minutes of 16 kHz speech.</summary>
    public const long DefaultCapBytes = 50L << 20;

    private readonly string root;

    /// <summary>Keeps recordings under <paramref name="dataFolder"/>/recordings.</summary>
    public RecordingStore(string dataFolder, long capBytes = DefaultCapBytes)
    {
        root = Path.Combine(dataFolder, "recordings");
        CapBytes = capBytes;
    }

    /// <summary>Most bytes the recordings may take together.</summary>
    public long CapBytes { get; }

    /// <summary>The file of a learner's try of a word (it may not exist).</summary>
    public string PathOf(string learner, string bookId, string wordId) =>
        Path.Combine(root, Segment(learner), Segment(bookId), Segment(wordId) + ".wav");

    /// <summary>Keeps a try, replacing the word's last one, then trims the folder to the cap.</summary>
    public string Save(string learner, string bookId, string wordId, ReadOnlySpan<float> samples, int sampleRate)
    {
        var path = PathOf(learner, bookId, wordId);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        WavFile.WriteMono16(path, samples, sampleRate);
        TrimToCap(path);
        return path;
    }

    /// <summary>A kept try, or null.</summary>
    public (float[] Samples, int SampleRate)? Load(string learner, string bookId, string wordId)
    {
        var path = PathOf(learner, bookId, wordId);
        try
        {
            return File.Exists(path) ? WavFile.Read(path) : null;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            DebugLog.Write("Recording " + path + " could not be read: " + e.Message);
            return null;
        }
    }

    /// <summary>Removes a learner's try of one word.</summary>
    public void Delete(string learner, string bookId, string wordId) => File.Delete(PathOf(learner, bookId, wordId));

    /// <summary>Removes all of a learner's recordings.</summary>
    public void DeleteAll(string learner)
    {
        var folder = Path.Combine(root, Segment(learner));
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Bytes the recordings take now.</summary>
    public long TotalBytes() => Files().Sum(f => f.Length);

    private IEnumerable<FileInfo> Files() =>
        Directory.Exists(root) ? new DirectoryInfo(root).EnumerateFiles("*.wav", SearchOption.AllDirectories) : [];

    private void TrimToCap(string keep)
    {
        var files = Files().OrderBy(f => f.LastWriteTimeUtc).ToList();
        var total = files.Sum(f => f.Length);
        foreach (var f in files)
        {
            if (total <= CapBytes)
            {
                break;
            }

            if (f.FullName == Path.GetFullPath(keep))
            {
                continue;
            }

            total -= f.Length;
            f.Delete();
            DebugLog.Write("Recordings over their cap: removed " + f.Name);
        }
    }

    // Ids become file names that cannot climb or collide: letters, digits, '-' and '_' stay, the rest is %XX of UTF-8.
    private static string Segment(string id)
    {
        var sb = new StringBuilder();
        foreach (var b in Encoding.UTF8.GetBytes(id))
        {
            var c = (char)b;
            if (char.IsAsciiLetterOrDigit(c) || c is '-' or '_')
            {
                sb.Append(c);
            }
            else
            {
                sb.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
            }
        }

        return sb.Length == 0 ? "%" : sb.ToString();
    }
}
