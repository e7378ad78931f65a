using System.Diagnostics;
using Pagelume.App;
using Pagelume.App.content;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;
using Pagelume.Engine.Raylib;
using Pagelume.Engine.UI;
using Pagelume.TestSupport.Harness;

namespace Pagelume.Window.Tests.Road;

/// <summary>
/// The whole app in a real Raylib window over an <see cref="AppSetup"/>, driven by scripted clicks
/// and keys through the window host's input, with a screenshot of each screen saved under the test
/// output's screenshots/road folder.
/// </summary>
public sealed class WindowApp : IDisposable
{
    public const int Width = 540;
    public const int Height = 960;

    /// <summary>Real time one step of the road may take (downloads, the tracker).</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    private WindowApp(AppSetup setup, int width, int height, bool resizable)
    {
        Setup = setup;
        Host = new RaylibWindowHost(AppScreens.Register(new ScreenRegistry(), setup.Run), new WindowOptions { Width = width, Height = height, Title = "Pagelume road", Resizable = resizable }, setup.Services.Services);
        Host.Input = Input;
        Directory.CreateDirectory(Folder);
    }

    public AppSetup Setup { get; }

    public RaylibWindowHost Host { get; }

    public ScriptedWindowInput Input { get; } = new();

    public Stage Stage => Host.Stage;

    /// <summary>Where the screenshots go.</summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "screenshots", "road");

    public static WindowApp Start(int width = Width, int height = Height, bool resizable = false) =>
        new(AppSetup.Start(), width, height, resizable);

    /// <summary>Resizes the window and runs frames until the screens see the new size.</summary>
    public void Resize(int width, int height)
    {
        Host.Resize(width, height);
        WaitFor(() => Host.Size == (width, height), "the window at " + width + "x" + height);
        Frames(3);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails after <see cref="Timeout"/> of real time.</summary>
    public void WaitFor(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > Timeout)
            {
                throw new TimeoutException("Not within " + Timeout + ": " + what + " (screens: " + Stage.ScreenNames() + ")");
            }

            Host.RunFrame();
        }
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of real time.</summary>
    public void Pass(double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Host.RunFrame();
        }
    }

    /// <summary>Runs frames until <paramref name="screen"/> is on top, then a few for its first steps and drawing.</summary>
    public void WaitForScreen(string screen)
    {
        WaitFor(() => Stage.TopScreen() == screen, "the screen " + screen);
        Frames(3);
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            Host.RunFrame();
        }
    }

    /// <summary>Clicks <paramref name="target"/> at its centre on screen through the window's input; runs the press and release frames.</summary>
    public void Click(SceneObject target)
    {
        ScrollIntoReach(target);
        var p = UiLayer.ScreenPointOf(Stage, target) ?? throw new InvalidOperationException(target.Name + " is not on screen");
        Input.Click(p);
        Frames(2);
    }

    public void Click(string name) => Click(Stage.FindByName(name) ?? throw new InvalidOperationException("No active object named " + name));

    /// <summary>Presses a key for one frame.</summary>
    public void Press(Key key)
    {
        Input.Script.Press(key);
        Host.RunFrame();
    }

    /// <summary>Draws a frame, saves it as screenshots/road/<paramref name="name"/>.png and returns it.</summary>
    public Picture Shot(string name) => Host.TakeScreenshot(Path.Combine(Folder, name + ".png"));

    public void Dispose()
    {
        Stage.LoadScreenNow(AppScreens.Loader);
        Host.RunFrame();
        Host.Dispose();
        Setup.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    // Turns the wheel over the list that holds the target until the target shows, as a reader scrolls.
    private void ScrollIntoReach(SceneObject target)
    {
        ScrollView? list = null;
        for (var p = target.Parent; p is not null && list is null; p = p.Parent)
        {
            list = p.GetComponent<ScrollView>();
        }

        foreach (var notch in Enumerable.Repeat(-1f, 15).Concat(Enumerable.Repeat(1f, 30)))
        {
            if (list is null || UiLayer.ScreenPointOf(Stage, target) is not null
                || UiLayer.ScreenPointOf(Stage, list.SceneObject) is not { } over)
            {
                return;
            }

            Input.Script.Wheel(over, notch);
            Frames(2);
        }
    }
}
