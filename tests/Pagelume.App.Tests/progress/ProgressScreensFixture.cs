using System.Text.RegularExpressions;
using Pagelume.App.content;
using Pagelume.App.progress;
using Pagelume.App.Tests.audioguide;

namespace Pagelume.App.Tests.progress;

/// <summary>Helpers of the learner and progress screen tests: the current learner from the store, and the gate answered as a grown-up would.</summary>
public static partial class ProgressScreensFixture
{
    /// <summary>The current learner as the app reads it.</summary>
    public static Learner Current(this GuideFixture app)
    {
        app.Activate();
        using var store = Learners.Open();
        return Learners.Current(app.Services.Settings, store);
    }

    /// <summary>Every learner in the store.</summary>
    public static List<Learner> All(this GuideFixture app)
    {
        app.Activate();
        using var store = Learners.Open();
        return store.Learners();
    }

    /// <summary>The sum the gate asks, read off the screen.</summary>
    public static int GateAnswer(this GuideFixture app)
    {
        var m = Sum().Match(app.Get<Engine.UI.Text>("txtGateQuestion").Content);
        Assert.True(m.Success, "the gate shows a sum");
        return int.Parse(m.Groups[1].Value) + int.Parse(m.Groups[2].Value);
    }

    /// <summary>A wrong answer with as many digits as the right one, so the gate checks it whole.</summary>
    public static int WrongFor(int answer) => answer == 9 ? 8 : answer + 1;

    /// <summary>Types <paramref name="answer"/> on the gate's number pad.</summary>
    public static void TypeOnGate(this GuideFixture app, int answer)
    {
        foreach (var digit in answer.ToString())
        {
            app.Host.Click("btnGate" + digit);
        }
    }

    /// <summary>Types <paramref name="text"/> on the name card's letter keys.</summary>
    public static void TypeName(this GuideFixture app, string text)
    {
        foreach (var ch in text.ToLowerInvariant())
        {
            app.Host.Click(ch == ' ' ? "key_space" : "key_" + ch);
        }
    }

    [GeneratedRegex(@"(\d+)\s*\+\s*(\d+)")]
    private static partial Regex Sum();
}
