using System.Globalization;
using OpenCvSharp;
using Pagelume.Tracking.Datasets;

namespace Pagelume.HandHeld;

/// <summary>
/// The pages the hand-held sequences show: the sample books' pages (with their built datasets from
/// samples/catalogue) and look-alike pages made here in each sample book's layout — the same border,
/// paper, title bar and grid, other pictures and words. Some look-alikes are registered (a dataset
/// of their own, as further pages of the book would be); others are in no dataset.
/// </summary>
public sealed class PageLibrary : IDisposable
{
    /// <summary>Bumped when generated pages change, so cached datasets are rebuilt.</summary>
    public const int GeneratorVersion = 3;

    private readonly List<PageSource> pages = new();
    private readonly List<DatasetContent> datasets = new();
    private readonly List<Mat> clutter = new();

    private PageLibrary(string samples)
    {
        SamplesFolder = samples;
    }

    public string SamplesFolder { get; }

    public IReadOnlyList<PageSource> Pages => pages;

    /// <summary>Every dataset holding a registered page: the sample books' and the registered look-alikes'.</summary>
    public IReadOnlyList<DatasetContent> Datasets => datasets;

    /// <summary>The sample books' recog names in order (e.g. Kararehe, Kai, Ao).</summary>
    public IReadOnlyList<string> Books { get; private set; } = Array.Empty<string>();

    public IEnumerable<PageSource> SamplePages(string book) => pages.Where(p => p.Book == book && !p.LookAlike);

    public IEnumerable<PageSource> RegisteredLookAlikes(string book) => pages.Where(p => p.Book == book && p.LookAlike && p.Registered);

    public IEnumerable<PageSource> UnregisteredLookAlikes(string book) => pages.Where(p => p.Book == book && !p.Registered);

    public PageSource this[string id] => pages.First(p => p.Id == id);

    /// <summary>Pictures and covers of the sample books, for the photographs behind the page.</summary>
    public IReadOnlyList<Mat> Clutter => clutter;

    /// <param name="samplesFolder">The repository's samples/ folder; null: found above the program or the current folder.</param>
    /// <param name="cacheFolder">Where the look-alikes' datasets are kept between runs; null: a folder under the temp path.</param>
    public static PageLibrary Load(string? samplesFolder = null, string? cacheFolder = null)
    {
        string samples = samplesFolder ?? FindSamples();
        cacheFolder ??= Path.Combine(Path.GetTempPath(), "pagelume-handheld", "v" + GeneratorVersion);
        var lib = new PageLibrary(samples);
        var books = new List<string>();
        var pictures = new List<(string Book, string File, string Word)>();
        foreach (var dir in new[] { "1", "2", "3" }.Select(d => Path.Combine(samples, "books", d)).Where(Directory.Exists))
        {
            var book = Csv(Path.Combine(dir, "book.csv"))[0];
            string recog = book.TryGetValue("recog", out var r) && r.Length > 0 ? r : "Book" + book["id"];
            books.Add(recog);
            var units = Csv(Path.Combine(dir, "units.csv"));
            var words = Csv(Path.Combine(dir, "words.csv"));
            foreach (var w in words)
            {
                pictures.Add((recog, Path.Combine(dir, w["picture"]), w["en"]));
            }
            foreach (var u in units)
            {
                int n = int.Parse(u["unit"], CultureInfo.InvariantCulture);
                var image = Cv2.ImRead(Path.Combine(dir, u["page"]), ImreadModes.Color);
                lib.pages.Add(new PageSource($"{recog}/{n}", recog, $"{recog}_Page_{n}", image, lookAlike: false));
                string xml = Path.Combine(samples, "catalogue", "files", "targets", $"{recog}_{n}.xml");
                if (!DatasetReader.TryLoad(xml, out var content, out string error))
                {
                    throw new InvalidDataException($"{xml}: {error}");
                }
                lib.datasets.Add(content!);
            }
            foreach (var extra in new[] { "cover.jpg", "info.jpg" })
            {
                var m = Cv2.ImRead(Path.Combine(dir, extra), ImreadModes.Color);
                if (!m.Empty())
                {
                    lib.clutter.Add(m);
                }
            }
        }
        lib.Books = books;
        foreach (var (_, file, _) in pictures.Where((_, i) => i % 3 == 0))
        {
            var m = Cv2.ImRead(file, ImreadModes.Unchanged);
            if (!m.Empty())
            {
                lib.clutter.Add(m);
            }
        }

        // Look-alikes: three registered ones (from units 1-3) and two unregistered (from units 2 and 4) per book.
        for (int b = 0; b < books.Count; b++)
        {
            string recog = books[b];
            var others = pictures.Where(p => p.Book != recog).ToList();
            var registered = new List<PageSource>();
            for (int k = 1; k <= 3; k++)
            {
                var template = lib[$"{recog}/{k}"];
                var img = LookAlikePages.Make(template.Image, WordCount(samples, b, k), others, seed: (b * 100) + k, newHeading: true);
                var p = new PageSource($"lookalike-{recog}-{k}", recog, $"Ahua{recog}_Page_{k}", img, lookAlike: true);
                registered.Add(p);
                lib.pages.Add(p);
            }
            foreach (int k in new[] { 2, 4 })
            {
                var template = lib[$"{recog}/{k}"];
                var img = LookAlikePages.Make(template.Image, WordCount(samples, b, k), others, seed: (b * 100) + 50 + k, newHeading: true);
                lib.pages.Add(new PageSource($"unregistered-{recog}-{k}", recog, null, img, lookAlike: true));
            }
            lib.datasets.Add(CachedDataset(cacheFolder, "Ahua" + recog, registered));
        }
        return lib;
    }

    private static int WordCount(string samples, int bookIndex, int unit) =>
        Csv(Path.Combine(samples, "books", (bookIndex + 1).ToString(CultureInfo.InvariantCulture), "words.csv"))
            .Count(w => w["unit"] == unit.ToString(CultureInfo.InvariantCulture));

    private static DatasetContent CachedDataset(string cache, string name, List<PageSource> pages)
    {
        string xml = Path.Combine(cache, name + ".xml");
        if (!File.Exists(xml) || !File.Exists(Path.Combine(cache, name + ".dat")))
        {
            // Written aside and moved in, so runs side by side never read half a dataset.
            string tmp = Path.Combine(cache, "tmp-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(tmp);
            var w = new DatasetWriter();
            foreach (var p in pages)
            {
                w.AddImageTarget(p.TargetName!, p.Image);
            }
            w.Write(tmp, name);
            foreach (var ext in new[] { ".dat", ".xml" })
            {
                try
                {
                    File.Move(Path.Combine(tmp, name + ext), Path.Combine(cache, name + ext), overwrite: false);
                }
                catch (IOException)
                {
                    // Another run wrote it first: the same content.
                }
            }
            Directory.Delete(tmp, recursive: true);
        }
        if (!DatasetReader.TryLoad(xml, out var content, out string error))
        {
            throw new InvalidDataException($"{xml}: {error}");
        }
        return content!;
    }

    public static string FindSamples()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "samples");
                if (File.Exists(Path.Combine(candidate, "catalogue", "catalogue.json")))
                {
                    return candidate;
                }
            }
        }
        throw new DirectoryNotFoundException("samples/catalogue/catalogue.json not found above " + AppContext.BaseDirectory);
    }

    /// <summary>The sample sheets have no quoted fields: a plain split is enough.</summary>
    private static List<Dictionary<string, string>> Csv(string path)
    {
        var lines = File.ReadAllLines(path).Where(l => l.Length > 0).ToList();
        var head = lines[0].Split(',');
        return lines.Skip(1).Select(l =>
        {
            var cells = l.Split(',');
            var row = new Dictionary<string, string>(StringComparer.Ordinal);
            for (int i = 0; i < head.Length; i++)
            {
                row[head[i]] = i < cells.Length ? cells[i] : "";
            }
            return row;
        }).ToList();
    }

    public void Dispose()
    {
        foreach (var p in pages)
        {
            p.Image.Dispose();
        }
        foreach (var m in clutter)
        {
            m.Dispose();
        }
    }
}
