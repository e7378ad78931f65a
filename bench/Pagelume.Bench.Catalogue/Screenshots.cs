/*
 * Drives the real shelf in a window against a local catalogue server and saves a picture of each
 * state. RunAsync goes through first fill, download, progress, update and no network in one app
 * session; RunLongAsync shows a long shelf at rest and moving. Both follow one pattern: start an
 * action, let Until draw frames until the state is there, draw a few more, then Shot. The
 * catalogue's JSON and the server's fault rules are changed between steps, so the steps of
 * RunAsync depend on their order.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Pagelume.App;
using Pagelume.App.content;
using Pagelume.App.run;
using Pagelume.App.screens.shelf;
using Pagelume.CatalogueServer;
using Pagelume.CatalogueServer.Faults;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;
using Pagelume.Engine.Platform.Images;
using Pagelume.Engine.Raylib;

namespace Pagelume.Bench.Catalogue;

/// <summary>Pictures of the shelf in each of its states, in a real window, for a person to look at.</summary>
public static class Screenshots
{
    /// <summary>
    /// Used only when no sample catalogue is found. The ids must be whole numbers, as
    /// BuildCatalogue parses them for the size label, and id "3" gets the wide cover.
    /// </summary>
    private static readonly (string Id, string Name, Color32 Colour)[] Books =
    [
        ("1", "Ngā Manu o te Ngahere", new Color32(72, 140, 110)),
        ("2", "Kai", new Color32(196, 104, 72)),
        ("3", "Te Moana", new Color32(84, 110, 178)),
        ("4", "Ngā Tae", new Color32(170, 120, 60)),
    ];

    public static async Task RunAsync(string folder)
    {
        Directory.CreateDirectory(folder);
        var catalogueDir = Path.Combine(Path.GetTempPath(), "pagelume-shots-" + Guid.NewGuid().ToString("N")[..8]);

        // The sample books when the tree has them (copied, as the update step changes a version), else generated ones.
        var index = SampleCatalogue() is { } sample ? CopyCatalogue(sample, catalogueDir) : BuildCatalogue(catalogueDir);
        // Taken from the catalogue in use, as the steps below must work with the sample books and
        // the generated ones.
        var ids = index["books"]!.AsArray().Select(b => (string)b!["id"]!).ToList();
        await using var server = await CatalogueServerHost.StartAsync(catalogueDir, 0);
        using var box = new Sandbox();
        var baseAddress = server.BaseAddress.ToString().TrimEnd('/');
        var run = new AppRun(new AppOptions { CatalogueBaseAddress = baseAddress }, box.Services.Services);
        // Replaces the run that the Sandbox made current, which has no server address.
        AppRun.Current = run;
        pagelumeConstants.Reset();
        using var host = new RaylibWindowHost(AppScreens.Register(new ScreenRegistry(), run), new WindowOptions { Width = 540, Height = 960, Title = "Pagelume shelf" }, box.Services.Services);

        host.Stage.LoadScreenNow(pagelumeConstants.SCENE_ABOUT);
        Until(host, () => Shelf(host).Cells.Count() == ids.Count && Quiet(host));
        Frames(host, 10);
        Shot(host, folder, "01-first-fill");

        // Download the first book, then it reads "Enter Camera".
        Shelf(host).UpdateDatabaseThenDownload(ids[0], Cell(host, ids[0]), false);
        // SELECTED_BOOK follows the tapped book, so this waits for the first book here and for the
        // second one further down.
        Until(host, () => pagelumeConstants.SELECTED_BOOK.isDownloadedAllData == "1" && Quiet(host));
        Frames(host, 10);
        Shot(host, folder, "02-selected-downloaded");

        // The second book downloads slowly: some sounds hold the progress bar part-way.
        server.Faults.Add(new FaultRule { Path = "/files/" + ids[1] + "/**.mp3", DelayMs = 4000, Probability = 0.5 });
        Shelf(host).UpdateDatabaseThenDownload(ids[1], Cell(host, ids[1]), false);
        // Waits for a point in mid-download: the text names the first bundle and the bar is past
        // 0.3. The delay rule was added before the tap so that this state lasts long enough to be
        // caught.
        Until(host, () => Shelf(host).loadingText!.Content.StartsWith("Getting Bundle 1", StringComparison.Ordinal)
            && Shelf(host).Service!.contentLoadingProgress!.FillAmount > 0.3f);
        Frames(host, 3);
        Shot(host, folder, "03-downloading");
        // Lifts the delays so that the rest of the second book comes at full speed.
        server.Faults.Clear();
        Until(host, () => pagelumeConstants.SELECTED_BOOK.isDownloadedAllData == "1" && Quiet(host));

        // The server gets a newer first book; the next visit of the shelf marks it.
        var book1 = index["books"]!.AsArray()[0]!.AsObject();
        // Changes the same JSON tree that describes the served file, which is then written out
        // whole.
        book1["version"] = BookVersionOf(book1) + 1;
        File.WriteAllText(Path.Combine(catalogueDir, "catalogue.json"), index.ToJsonString());
        // Sets the time five seconds ahead, so it differs from that of the first write even when
        // both fall within one tick of the file system.
        File.SetLastWriteTimeUtc(Path.Combine(catalogueDir, "catalogue.json"), DateTime.UtcNow.AddSeconds(5));
        host.Stage.LoadScreenNow(pagelumeConstants.SCENE_ABOUT);
        Until(host, () => Shelf(host).Cells.Count() == ids.Count && Quiet(host));
        Frames(host, 10);
        Shot(host, folder, "04-update-button");

        // No network: the shelf from the local catalogue and the message.
        run.Options = run.Options with { Probe = "http://127.0.0.1:9/" };
        // The probe address had to change before this load. Only the probe fails; the catalogue
        // server is still running.
        host.Stage.LoadScreenNow(pagelumeConstants.SCENE_ABOUT);
        Until(host, () => Shelf(host).Cells.Count() == ids.Count && Quiet(host));
        Frames(host, 10);
        Shot(host, folder, "05-no-network");
        host.Stage.LoadScreenNow(AppScreens.Loader);
        Directory.Delete(catalogueDir, recursive: true);
    }

    /// <summary>A shelf of 300 books, each with its own cover, scrolled to its middle, in a tall and in a wide window.</summary>
    public static async Task RunLongAsync(string folder)
    {
        Directory.CreateDirectory(folder);
        // Each window shape gets its own catalogue, server and sandbox, so the second starts with
        // nothing kept from the first.
        foreach (var (w, h, name) in new[] { (540, 960, "portrait"), (1280, 720, "landscape") })
        {
            var catalogueDir = Path.Combine(Path.GetTempPath(), "pagelume-shots-" + Guid.NewGuid().ToString("N")[..8]);
            var books = new JsonArray();
            for (var i = 1; i <= 300; i++)
            {
                var id = i.ToString(CultureInfo.InvariantCulture);
                Directory.CreateDirectory(Path.Combine(catalogueDir, "files", id));
                // The remainders spread the colours and keep each channel within a byte: book 10
                // gets 60 + 50, 70 + 110 and 80 + 110, that is 110, 180, 190.
                var colour = new Color32((byte)(60 + (i * 37 % 160)), (byte)(70 + (i * 53 % 140)), (byte)(80 + (i * 71 % 150)));
                File.WriteAllBytes(Path.Combine(catalogueDir, "files", id, "cover.png"), PictureCodec.EncodePng(Cover(colour, 300, 400)));
                books.Add(new JsonObject
                {
                    ["id"] = id,
                    ["name"] = "Pukapuka " + id,
                    ["img"] = id + "/cover.png",
                    ["api"] = "",
                    ["recog"] = "",
                    ["version"] = 1,
                    ["info"] = "",
                    ["download_size"] = "2 MB",
                    ["units"] = new JsonArray(),
                    ["words"] = new JsonArray(),
                });
            }

            File.WriteAllText(Path.Combine(catalogueDir, "catalogue.json"), new JsonObject { ["format"] = 1, ["books"] = books }.ToJsonString());
            // A block, so that the server, host and sandbox are disposed before the catalogue
            // folder is deleted below.
            await using (var server = await CatalogueServerHost.StartAsync(catalogueDir, 0))
            {
                using var box = new Sandbox();
                var baseAddress = server.BaseAddress.ToString().TrimEnd('/');
                var run = new AppRun(new AppOptions { CatalogueBaseAddress = baseAddress }, box.Services.Services);
                AppRun.Current = run;
                pagelumeConstants.Reset();
                using var host = new RaylibWindowHost(AppScreens.Register(new ScreenRegistry(), run), new WindowOptions { Width = w, Height = h, Title = "Pagelume shelf" }, box.Services.Services);
                host.Stage.LoadScreenNow(pagelumeConstants.SCENE_ABOUT);
                // Compares the number of listed books, not of cells. The limit is longer than the
                // default because of the 300 covers.
                Until(host, () => Shelf(host).ListedCount == 300 && Quiet(host), 120);
                var list = host.Stage.FindByName("BookScrollView")!.GetComponent<Engine.UI.ScrollView>()!;
                // Set on both axes, so it is the middle whichever way the list scrolls.
                list.NormalizedPosition = new System.Numerics.Vector2(0.5f, 0.5f);
                // Two frames let the shelf react to the jump; asked at once, Quiet could still be
                // true from before.
                Frames(host, 2);
                Until(host, () => Quiet(host), 60);
                Frames(host, 5);
                Shot(host, folder, "long-middle-" + name);

                // On at two screens a second: what a reader sees while the list moves.
                var vp = list.ViewportRect.CanvasRect;
                // Two screens a second at 60 frames: a viewport 900 units long moves 30 a frame,
                // and the 45 frames below cover one and a half screens.
                var step = (list.Vertical ? vp.Height : vp.Width) * 2 / 60;
                // No wait for quiet between frames, so the picture shows covers as they stand
                // during the movement.
                for (var f = 0; f < 45; f++)
                {
                    list.ScrollBy(list.Vertical ? new System.Numerics.Vector2(0, step) : new System.Numerics.Vector2(-step, 0));
                    host.RunFrame();
                }

                Shot(host, folder, "long-scrolling-" + name);
                host.Stage.LoadScreenNow(AppScreens.Loader);
            }

            Directory.Delete(catalogueDir, recursive: true);
        }
    }

    /// <summary>
    /// Takes the version as a JSON number or a string: 3 and "3" both give 3, as the quotes are
    /// trimmed off.
    /// </summary>
    private static int BookVersionOf(JsonObject book) =>
        int.Parse(book["version"]!.ToJsonString().Trim('"'), CultureInfo.InvariantCulture);

    /// <summary>
    /// Climbs from the program's folder to the root and returns the first samples/catalogue that
    /// holds a catalogue.json. Null makes RunAsync build its own books.
    /// </summary>
    private static string? SampleCatalogue()
    {
        for (var d = AppContext.BaseDirectory; d is not null; d = Path.GetDirectoryName(d))
        {
            var candidate = Path.Combine(d, "samples", "catalogue");
            if (File.Exists(Path.Combine(candidate, "catalogue.json")))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>
    /// Copies the whole tree and returns the index parsed from the copy. The target must be new, as
    /// File.Copy throws on a file that exists.
    /// </summary>
    private static JsonObject CopyCatalogue(string source, string dir)
    {
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(dir, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        return JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "catalogue.json")))!.AsObject();
    }

    /// <summary>
    /// Looked up at each call, so code after a screen load gets the shelf that is on the stage
    /// then.
    /// </summary>
    private static aboutPageManagerScript Shelf(RaylibWindowHost host) =>
        host.Stage.FindByName("GameObjectAboutManager")!.GetComponent<aboutPageManagerScript>()!;

    /// <summary>
    /// Finds the cell by the id on its option child; Single throws when no cell or more than one
    /// has it.
    /// </summary>
    private static SceneObject Cell(RaylibWindowHost host, string id) =>
        Shelf(host).Cells.Single(c => c.FindChild(ShelfCell.Option)!.GetComponent<ObjectID>()!.objID == id);

    /// <summary>
    /// True as well before any work has begun, so callers join it with another condition or draw
    /// frames first.
    /// </summary>
    private static bool Quiet(RaylibWindowHost host) =>
        host.Stage.Tasks.Count == 0 && host.Stage.Scheduler.Count == 0 && host.Stage.MainThread.Count == 0;

    /// <summary>
    /// Tests the condition before the first frame, so a state already reached costs none. Past the
    /// limit it throws, so no picture of a wrong state is saved.
    /// </summary>
    private static void Until(RaylibWindowHost host, Func<bool> done, int seconds = 60)
    {
        var limit = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > limit)
            {
                throw new TimeoutException("the shelf did not get there");
            }

            host.RunFrame();
        }
    }

    private static void Frames(RaylibWindowHost host, int n)
    {
        for (var i = 0; i < n; i++)
        {
            host.RunFrame();
        }
    }

    /// <summary>
    /// Prints the path of each picture for the person who will open it.
    /// </summary>
    private static void Shot(RaylibWindowHost host, string folder, string name)
    {
        var path = Path.Combine(folder, name + ".png");
        host.TakeScreenshot(path);
        Console.WriteLine(path);
    }

    /// <summary>
    /// Writes the files and the index, and returns the same JSON tree so that RunAsync can raise a
    /// version and write it again.
    /// </summary>
    private static JsonObject BuildCatalogue(string dir)
    {
        var books = new JsonArray();
        // A fixed seed, so the order and content of the generated bytes repeat from run to run.
        var rng = new Random(5);
        foreach (var (id, name, colour) in Books)
        {
            var files = Path.Combine(dir, "files", id);
            Directory.CreateDirectory(files);
            File.WriteAllBytes(Path.Combine(files, "cover.png"), PictureCodec.EncodePng(Cover(colour, id == "3" ? 400 : 300, id == "3" ? 300 : 400)));
            var units = new JsonArray();
            var words = new JsonArray();
            for (var u = 1; u <= 3; u++)
            {
                var un = u.ToString(CultureInfo.InvariantCulture);
                foreach (var f in new[] { "Book_" + un + ".dat", "Book_" + un + ".xml", "Unit_" + un + ".dat", "Unit_" + un + ".xml" })
                {
                    // Random bytes are enough where only the download is shown. A book has 12 such
                    // files of 20,000 bytes and 12 sounds of 30,000.
                    var bytes = new byte[20000];
                    rng.NextBytes(bytes);
                    File.WriteAllBytes(Path.Combine(files, f), bytes);
                }

                units.Add(new JsonObject { ["id"] = un, ["num"] = un, ["la_name"] = "Wāhanga " + un, ["eng_name"] = "Unit " + un, ["recog"] = id + "/Unit_" + un, ["version"] = 1 });
                for (var k = 1; k <= 4; k++)
                {
                    var wid = "w" + un + "_" + k.ToString(CultureInfo.InvariantCulture);
                    File.WriteAllBytes(Path.Combine(files, wid + ".png"), PictureCodec.EncodePng(Picture.Solid(32, 32, colour)));
                    var sound = new byte[30000];
                    rng.NextBytes(sound);
                    File.WriteAllBytes(Path.Combine(files, wid + ".mp3"), sound);
                    words.Add(new JsonObject
                    {
                        ["id"] = wid,
                        ["unit"] = un,
                        ["la"] = "kupu",
                        ["en"] = "word",
                        ["img"] = id + "/" + wid + ".png",
                        ["sound"] = id + "/words/" + wid + ".mp3",
                        ["target"] = "Page" + un + "_" + wid,
                        ["ar_only"] = "0",
                        ["version"] = 1,
                    });
                    Directory.CreateDirectory(Path.Combine(files, "words"));
                    File.Move(Path.Combine(files, wid + ".mp3"), Path.Combine(files, "words", wid + ".mp3"), overwrite: true);
                }
            }

            // The download size is a label made from the id, "4 MB" for book 1, and not the size
            // of the files.
            books.Add(new JsonObject
            {
                ["id"] = id,
                ["name"] = name,
                ["img"] = id + "/cover.png",
                ["api"] = "",
                ["recog"] = id + "/Book",
                ["version"] = 1,
                ["info"] = "",
                ["download_size"] = (3 + int.Parse(id, CultureInfo.InvariantCulture)).ToString(CultureInfo.InvariantCulture) + " MB",
                ["units"] = units,
                ["words"] = words,
            });
        }

        var index = new JsonObject { ["format"] = 1, ["books"] = books };
        File.WriteAllText(Path.Combine(dir, "catalogue.json"), index.ToJsonString());
        return index;
    }

    /// <summary>
    /// Draws a simple picture in the book's colour, four bytes a pixel in the order red, green,
    /// blue, alpha. All shapes scale with the size, so tall and wide covers share the code.
    /// </summary>
    private static Picture Cover(Color32 colour, int width, int height)
    {
        var px = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // A light title band: for 300 x 400 it covers rows 51 to 99 and columns 38 to 261.
                var band = y > height / 8 && y < height / 4 && x > width / 8 && x < width * 7 / 8;
                var dx = x - (width / 2);
                var dy = y - (height * 3 / 5);
                // Compares squared distances, which needs no root. A width of 300 gives 90,000 /
                // 14 = 6,428, a radius of about 80 pixels.
                var sun = (dx * dx) + (dy * dy) < width * width / 14;
                // One sine wave across the width: at height 400 the edge lies around row 300,
                // rising to 267 at a quarter of the width and falling to 333 at three quarters.
                var hill = y > height * 3 / 4 - (int)(height / 12.0 * Math.Sin(x * 6.28 / width));
                // Darkens the sky from the full colour at row 0 to about 0.65 of it at the last
                // row.
                var f = 1f - (0.35f * y / height);
                // The order of the tests is the order of the layers: the band covers all, and the
                // hill hides the lower part of the sun.
                var c = band ? new Color32(250, 246, 236)
                    : hill ? new Color32((byte)(colour.R * 0.6), (byte)(colour.G * 0.6), (byte)(colour.B * 0.6))
                    : sun ? new Color32(255, 214, 90)
                    : new Color32((byte)(colour.R * f), (byte)(colour.G * f), (byte)(colour.B * f));
                // Rows follow one another without padding: column 2 of row 1 at width 300 starts
                // at byte 1,208.
                var i = ((y * width) + x) * 4;
                px[i] = c.R;
                px[i + 1] = c.G;
                px[i + 2] = c.B;
                px[i + 3] = 255;
            }
        }

        return new Picture(width, height, px);
    }
}
