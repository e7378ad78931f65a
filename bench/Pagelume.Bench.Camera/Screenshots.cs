/*
 * Drives the app's camera screen in a real window and saves pictures of it for lists of page
 * poses. Run checks for a display and calls Shoot once per series. Shoot sets up a fresh app under
 * a temporary folder, has Install put a book and its settings there before the camera screen
 * loads, then holds one page after another in front of the virtual camera. Waiting is done by
 * running frames, either a fixed number or until WordsShown finds the page's word buttons.
 */
using System.Diagnostics;
using Pagelume.App;
using Pagelume.App.content;
using Pagelume.App.run;
using Pagelume.App.screens.camera;
using Pagelume.Engine.Core;
using Pagelume.Engine.Hosting;
using Pagelume.Engine.Raylib;
using Pagelume.Engine.Scene3D;
using Pagelume.TestSupport.Books;
using Pagelume.Tracking;
using Pagelume.Tracking.Geometry;

namespace Pagelume.Bench.Camera;

/// <summary>Screenshots of the camera screen in a real window over the procedural book: a landscape and a portrait window.</summary>
internal static class Screenshots
{
    /// <summary>
    /// Returns 1 without a display and 0 once the series are shot; an exception from Shoot goes on
    /// to the caller. In a view, page 0 asks for the info picture and its pose is ignored, so an
    /// empty one will do; other pages count from 1.
    /// </summary>
    public static int Run(string folder)
    {
        if (!RaylibWindowHost.IsDisplayAvailable)
        {
            Console.Error.WriteLine("no display: run under xvfb-run -a -s \"-screen 0 1280x1024x24\"");
            return 1;
        }

        Directory.CreateDirectory(folder);
        Shoot(folder, "camera-landscape", 1280, 720, [(2, new ViewPose(18, 30, 6)), (2, new ViewPose(42, 220, -12))], closeWarning: false, sample: false);
        Shoot(folder, "camera-portrait", 540, 960, [(1, new ViewPose(12, 90, 0)), (3, new ViewPose(35, 10, 8))], closeWarning: true, sample: false);
        // Page 0 leads because its step also clicks the info picture away before pages 1, 2 and 4
        // are shot. The files are numbered by shot, not by page, so page 4 ends up in
        // sample-book1-3.png.
        Shoot(folder, "sample-book1", 540, 960, [(0, new ViewPose()), (1, new ViewPose(15, 60, 4)), (2, new ViewPose(30, 250, -6)), (4, new ViewPose(25, 120, 10))], closeWarning: true, sample: true);
        return 0;
    }

    // The sample book 1 as the app installs it from its starter assets, or the procedural test book.
    private static void Install(HeadlessServices services, bool sample)
    {
        if (!sample)
        {
            CameraBook.InstallInto(services.Paths.PersistentDataPath, services.Paths.Version);
            services.Settings.SetString(pagelumeConstants.SELECTED_BOOKID_KEY, CameraBook.BookId);
            return;
        }

        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        // Takes only the files directly in the assets folder, not those in subfolders, and
        // replaces files of the same name.
        foreach (var f in Directory.GetFiles(assets))
        {
            File.Copy(f, Path.Combine(services.Paths.AssetsPath, Path.GetFileName(f)), overwrite: true);
        }

        services.Settings.SetString(pagelumeConstants.SELECTED_BOOKID_KEY, "1");
    }

    private static void Shoot(string folder, string name, int width, int height, (int Page, ViewPose Pose)[] views, bool closeWarning, bool sample)
    {
        var root = Path.Combine(Path.GetTempPath(), "pagelume-shots-" + Guid.NewGuid().ToString("N")[..8]);
        // The sample book's packaged database carries the app's own version.
        var services = sample ? HeadlessServices.Create(root, Pagelume.Engine.Platform.AppPaths.VersionOf(typeof(pagelumeConstants).Assembly)) : HeadlessServices.Create(root);
        // The current run and the constants are static, so each series sets them anew before
        // anything is installed or loaded.
        var run = new AppRun(new AppOptions { Camera = new CameraOptions { Seed = 3 } }, services.Services);
        AppRun.Current = run;
        pagelumeConstants.Reset();
        Install(services, sample);
        services.Settings.SetString(pagelumeConstants.SELECTED_UNITID_KEY, "-1");
        using (var host = new RaylibWindowHost(AppScreens.Register(new ScreenRegistry(), run), new WindowOptions { Width = width, Height = height, Resizable = false }, services.Services))
        {
            host.Stage.LoadScreenNow(pagelumeConstants.SCENE_CAMERA);
            host.RunFrame();
            var session = host.Stage.FindByName("GameObjectCameraManager")!.GetComponent<ArSession>()!;
            if (closeWarning)
            {
                // The warning button has to exist when closeWarning is set, as a missing one
                // throws here; the info cross and the next button below are skipped when absent.
                host.Stage.FindByName("btnWarning_")!.GetComponent<Engine.UI.Button>()!.Click();
            }

            var shot = 0;
            foreach (var (page, pose) in views)
            {
                if (page == 0)
                {
                    // The first visit's info picture, over the first page.
                    for (var i = 0; i < 30; i++)
                    {
                        host.RunFrame();
                    }

                    host.TakeScreenshot(Path.Combine(folder, name + "-info.png"));
                    Console.WriteLine(Path.Combine(folder, name + "-info.png"));
                    host.Stage.FindByName("btnInfoCross")?.GetComponent<Engine.UI.Button>()?.Click();
                    continue;
                }

                // Views number pages from 1 and the camera's list from 0, so page 2 reads entry 1.
                var image = session.VirtualCamera!.Pages.Pages[page - 1];
                var held = PlanarView.WithAreaFraction(pose, image.Width, image.Height, session.VirtualCamera.Camera.Intrinsics, 0.4);
                session.VirtualCamera.Show(page - 1, held);
                var watch = Stopwatch.StartNew();
                // Stops at the first frame with the words up, or after 30 seconds. Running out of
                // time is no failure: the picture is still taken, and the printed path then says
                // that the word buttons are not shown.
                while (watch.Elapsed < TimeSpan.FromSeconds(30) && !WordsShown(host.Stage, page, sample))
                {
                    host.RunFrame();
                }

                // A few more frames so the smoothing has settled.
                for (var i = 0; i < 20; i++)
                {
                    host.RunFrame();
                }

                var path = Path.Combine(folder, name + "-" + (++shot) + ".png");
                host.TakeScreenshot(path);
                Console.WriteLine(path + (WordsShown(host.Stage, page, sample) ? "" : " (word buttons not shown)"));
            }

            // A unit switch under way: the loading indicator.
            host.Stage.FindByName("btnNext")?.GetComponent<Engine.UI.Button>()?.Click();
            for (var i = 0; i < 5; i++)
            {
                host.RunFrame();
            }

            host.TakeScreenshot(Path.Combine(folder, name + "-switching.png"));
            Console.WriteLine(Path.Combine(folder, name + "-switching.png"));
            // Leaves the camera screen while the host still exists; the root folder is deleted
            // only after the using block has disposed the host.
            host.Stage.LoadScreenNow(AppScreens.Loader);
        }

        Directory.Delete(root, recursive: true);
    }

    /// <summary>
    /// A word is an object with an AudioContainer whose parent is a trackable named for the page.
    /// The underscore in the prefix keeps page 1 from matching Page10_.
    /// </summary>
    private static bool WordsShown(Stage stage, int page, bool sample)
    {
        var words = stage.LiveObjects()
            .Where(o => o.GetComponent<AudioContainer>() is not null && o.Parent?.GetComponent<TrackableBehaviour>() is not null
                && o.Parent.Name.StartsWith("Page" + page + "_", StringComparison.Ordinal))
            .ToList();
        // The procedural book must show its exact number of words, while the sample book only
        // needs one or more. That lower bound matters, since All is true for an empty list and
        // would report success before any word existed. Inactive renderers count too, so a single
        // disabled picture holds the result back.
        return (sample ? words.Count > 0 : words.Count == CameraBook.WordsPerPage) && words.All(w => w.GetComponentsInChildren<PictureRenderer>(includeInactive: true).All(r => r.Enabled));
    }
}
