using System.Diagnostics;
using Pagelume.App;
using Pagelume.App.content;
using Pagelume.App.screens.camera;
using Pagelume.App.Tests.camera;
using Pagelume.Engine.Core;
using Pagelume.Engine.Hosting;
using Pagelume.Engine.Raylib;
using Pagelume.Engine.Scene3D;
using Pagelume.Tracking;
using Pagelume.Tracking.Geometry;

namespace Pagelume.Bench.Camera;

/// <summary>Screenshots of the camera screen in a real window over the procedural book: a landscape and a portrait window.</summary>
internal static class Screenshots
{
    public static int Run(string folder)
    {
        if (!RaylibWindowHost.IsDisplayAvailable)
        {
            Console.Error.WriteLine("no display: run under xvfb-run -a -s \"-screen 0 1280x1024x24\"");
            return 1;
        }

        Directory.CreateDirectory(folder);
        Shoot(folder, "camera-landscape", 1280, 720, [(2, new ViewPose(18, 30, 6)), (2, new ViewPose(42, 220, -12))], closeWarning: false);
        Shoot(folder, "camera-portrait", 540, 960, [(1, new ViewPose(12, 90, 0)), (3, new ViewPose(35, 10, 8))], closeWarning: true);
        return 0;
    }

    private static void Shoot(string folder, string name, int width, int height, (int Page, ViewPose Pose)[] views, bool closeWarning)
    {
        var root = Path.Combine(Path.GetTempPath(), "pagelume-shots-" + Guid.NewGuid().ToString("N")[..8]);
        var services = HeadlessServices.Create(root);
        CameraBook.InstallInto(services.Paths.PersistentDataPath, services.Paths.Version);
        pagelumeConstants.SELECTED_BOOK = new books();
        pagelumeConstants.SELECTED_UNITS = new units();
        pagelumeConstants.PREVIOUS_SELECTED_UNITS = new units();
        pagelumeConstants.isAppStart = true;
        services.Settings.SetString(pagelumeConstants.SELECTED_BOOKID_KEY, CameraBook.BookId);
        services.Settings.SetString(pagelumeConstants.SELECTED_UNITID_KEY, "-1");
        CameraSettings.Reset();
        CameraSettings.Seed = 3;
        using (var host = new RaylibWindowHost(AppScreens.Register(new ScreenRegistry()), new WindowOptions { Width = width, Height = height, Resizable = false }))
        {
            host.Stage.LoadScreenNow(pagelumeConstants.SCENE_CAMERA);
            host.RunFrame();
            var session = host.Stage.FindByName("GameObjectCameraManager")!.GetComponent<ArSession>()!;
            if (closeWarning)
            {
                host.Stage.FindByName("btnWarning_")!.GetComponent<Engine.UI.Button>()!.Click();
            }

            var shot = 0;
            foreach (var (page, pose) in views)
            {
                var image = session.VirtualCamera!.Pages.Pages[page - 1].Image;
                var held = PlanarView.WithAreaFraction(pose, image.Width, image.Height, session.VirtualCamera.Camera.Intrinsics, 0.4);
                session.VirtualCamera.Show(page - 1, held);
                var watch = Stopwatch.StartNew();
                while (watch.Elapsed < TimeSpan.FromSeconds(30) && !WordsShown(host.Stage, page))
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
                Console.WriteLine(path + (WordsShown(host.Stage, page) ? "" : " (word buttons not shown)"));
            }

            TrackerEngine.Instance?.Dispose();
        }

        CameraSettings.Reset();
        Directory.Delete(root, recursive: true);
    }

    private static bool WordsShown(Stage stage, int page)
    {
        var words = stage.LiveObjects()
            .Where(o => o.GetComponent<AudioContainer>() is not null && o.Parent?.GetComponent<TrackableBehaviour>() is not null
                && o.Parent.Name.StartsWith("Page" + page + "_", StringComparison.Ordinal))
            .ToList();
        return words.Count == CameraBook.WordsPerPage && words.All(w => w.GetComponentsInChildren<PictureRenderer>(includeInactive: true).All(r => r.Enabled));
    }
}
