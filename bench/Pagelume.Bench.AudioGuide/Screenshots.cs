/*
 * Walks a real window through a fixed sequence of app states and writes a numbered PNG of each.
 * Selection and flags are set first, then a screen is loaded or the open one is pressed or
 * scrolled, frames run so the change is drawn, and the picture is taken. Order matters: presses
 * and scrolls act on whatever screen the earlier steps left open, and the static selection and
 * flags carry over into later shots.
 */
using Pagelume.App.content;
using Pagelume.Engine.Core;
using Pagelume.Engine.Raylib;
using Pagelume.Engine.UI;

namespace Pagelume.Bench.AudioGuide;

/// <summary>Saves a picture of each audio-guide screen with the first sample book, for a person to look at.</summary>
public static class Screenshots
{
    public static void Run(string folder)
    {
        using var install = new GuideInstall();
        // Declared after the install it draws on, so it is disposed first, before the install's
        // folder is deleted.
        using var host = new RaylibWindowHost(install.Registry(), new WindowOptions { Width = 540, Height = 960, Title = "Pagelume shots" }, install.Services);
        Directory.CreateDirectory(folder);

        GuideInstall.Select("1");
        Show(host, pagelumeConstants.SCENE_AUDIOGUIDE);
        Shot(host, folder, "01-unit-list");

        // The index counts from zero, so this clicks the second active cell.
        Press(host, "btnCellTap", 1);
        Settle(host);
        Shot(host, folder, "02-word-cards");

        Press(host, "btnShowEnglish", 0);
        Settle(host);
        Shot(host, folder, "03-english-shown");

        List(host).Jump(toStart: false);
        Settle(host);
        Shot(host, folder, "04-next-cell");

        GuideInstall.Select(GuideInstall.LongUnitId);
        Show(host, pagelumeConstants.SCENE_AUDIOWORD);
        List(host).NormalizedPosition = new System.Numerics.Vector2(0, 0.93f);
        Settle(host);
        Shot(host, folder, "05-long-unit");

        GuideInstall.Select("1");
        pagelumeConstants.isFromCameraScene = true;
        Show(host, pagelumeConstants.SCENE_AUDIOGUIDE);
        Shot(host, folder, "06-from-camera");

        pagelumeConstants.isFromCameraScene = false;
        // Overwrites just the stored setting; the static SELECTED_BOOK and SELECTED_UNITS keep
        // what Select put there.
        host.Stage.Services.Settings.SetString(pagelumeConstants.SELECTED_BOOKID_KEY, "");
        Show(host, pagelumeConstants.SCENE_AUDIOGUIDE);
        Press(host, "buttonCamera", 0);
        Settle(host);
        Shot(host, folder, "07-message");
    }

    private static void Show(RaylibWindowHost host, string screen)
    {
        host.Stage.LoadScreenNow(screen);
        Settle(host);
    }

    private static void Settle(RaylibWindowHost host)
    {
        // A fixed count of frames, not a wait for a condition.
        for (var i = 0; i < 10; i++)
        {
            host.RunFrame();
        }
    }

    // Presses the n-th live button of that name, as a click would.
    private static void Press(RaylibWindowHost host, string name, int n) =>
        host.Stage.LiveObjects().Where(o => o.Name == name && o.ActiveInHierarchy).ElementAt(n).GetComponent<Button>()!.Click();

    /// <summary>
    /// Searches afresh on each call, and throws if no live object has a ScrollView.
    /// </summary>
    private static ScrollView List(RaylibWindowHost host) =>
        host.Stage.LiveObjects().Select(o => o.GetComponent<ScrollView>()).First(s => s is not null)!;

    private static void Shot(RaylibWindowHost host, string folder, string name)
    {
        var path = Path.Combine(folder, name + ".png");
        host.TakeScreenshot(path);
        Console.WriteLine(path);
    }
}
