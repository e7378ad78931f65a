using System.Numerics;
using Pagelume.App;
using Pagelume.App.content;
using Pagelume.Engine.Core;
using Pagelume.Engine.Hosting;
using Pagelume.Engine.UI;

namespace Pagelume.TestSupport.Harness;

/// <summary>
/// The whole app on the headless host over an <see cref="AppSetup"/>: the app's screens, a phone-shaped
/// window, clicks through the pointer. The screens run on a manual clock; web requests and the
/// tracker run in real time, so waits step frames until something holds or a real time-out passes.
/// </summary>
public sealed class HeadlessApp : IDisposable
{
    /// <summary>Real time that web work or the tracker may take for one step of a road.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    private HeadlessApp(AppSetup setup)
    {
        Setup = setup;

        Host = setup.Harness.Host;
        Host.ScriptedInput.WindowSize = new Vector2(540, 960);
    }

    public AppSetup Setup { get; }

    public HeadlessHost Host { get; }

    public Stage Stage => Host.Stage;

    /// <summary>Starts a run; the test then drives it from this thread alone.</summary>
    public static HeadlessApp Start() => new(AppSetup.Start());

    /// <summary>Runs frames until <paramref name="condition"/> holds, giving other threads real time.</summary>
    public void WaitFor(Func<bool> condition, string what)
    {
        try
        {
            Host.StepUntilReal(condition, Timeout, what);
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException(e.Message + "\n" + Describe(), e);
        }
    }

    /// <summary>Runs frames until <paramref name="screen"/> is on top, then the frame of its creation steps.</summary>
    public void WaitForScreen(string screen)
    {
        WaitFor(() => Stage.TopScreen() == screen, "the screen " + screen);
        Host.Step();
    }

    private static IEnumerable<SceneObject> Ancestors(SceneObject o)
    {
        for (var p = o.Parent; p is not null; p = p.Parent)
        {
            yield return p;
        }
    }

    /// <summary>What the app is doing: open screens, pending work and the last log lines.</summary>
    public string Describe() =>
        "screens: " + Stage.ScreenNames() + "; tasks " + Stage.Tasks.Count + ", delayed calls " + Stage.Scheduler.Count
        + ", queued " + Stage.MainThread.Count + "\nlast log lines:\n  " + string.Join("\n  ", Host.LogLines.TakeLast(25));

    /// <summary>Runs frames until <paramref name="seconds"/> of app time have passed, letting web work finish meanwhile.</summary>
    public void Pass(double seconds)
    {
        var end = Host.ManualClock.Now + seconds;
        Host.StepUntilReal(() => Host.ManualClock.Now >= end, Timeout, seconds + " s of app time");
    }

    /// <summary>Clicks an object through the pointer, as a reader would, first scrolling its list until it shows.</summary>
    public void Click(SceneObject target)
    {
        ScrollIntoReach(target);
        Host.Click(target);
    }

    /// <summary>Turns the wheel over the list that holds <paramref name="target"/> until the target shows on screen.</summary>
    public void ScrollIntoReach(SceneObject target)
    {
        var list = Ancestors(target).Select(o => o.GetComponent<ScrollView>()).FirstOrDefault(v => v is not null);
        foreach (var notch in Enumerable.Repeat(-1f, 15).Concat(Enumerable.Repeat(1f, 30)))
        {
            if (list is null || UiLayer.ScreenPointOf(Stage, target) is not null
                || UiLayer.ScreenPointOf(Stage, list.SceneObject) is not { } over)
            {
                return;
            }

            Host.ScriptedInput.Wheel(over, notch);
            Host.Step(2);
        }
    }

    public void Click(string name) => Host.Click(name);

    /// <inheritdoc />
    public void Dispose()
    {
        // The harness ends the screens, their tasks, tracker and connections before the folder goes.
        Setup.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
