using Pagelume.App.content;
using Pagelume.App.run;
using Pagelume.App.screens.loader;
using Pagelume.Engine.Core;
using Pagelume.Engine.Hosting;
using Pagelume.Engine.UI;
using Pagelume.TestSupport.Books;

namespace Pagelume.App.Tests.content;

/// <summary>The loader screen on the headless host against a scripted background load of the shelf.</summary>
[Collection(AppSharedState.Name)]
public sealed class LoaderTests : IDisposable
{
    private readonly ContentSandbox box = new();
    private HeadlessHost? host;

    public LoaderTests()
    {
        TestDatabase.Create(box.PackagedDatabase, box.Version);
        File.WriteAllBytes(box.PackagedArchive, TestArchive.Of(("Pagelume_1/cat.png", "cat")));
    }

    public void Dispose()
    {
        host?.Dispose();
        box.Dispose();
    }

    private Image Bar => host!.Find("contentLoadingProgress").GetComponent<Image>()!;

    private Text Status => host!.Find("contentLoadingText").GetComponent<Text>()!;

    private bool DatabaseMade => File.Exists(box.LocalDatabase);

    private ScriptedLoad Start(params float[] progress)
    {
        var load = new ScriptedLoad(progress);
        var registry = AppScreens.Register(new ScreenRegistry(), AppRun.Current);
        registry.Register(pagelumeConstants.SCENE_ABOUT, load.Build);
        host = new HeadlessHost(registry, services: box.Services);
        host.Stage.LoadScreenNow(AppScreens.Loader);
        return load;
    }

    // Runs to the frame in which the loader starts the shelf's load (it reads progress 0 there),
    // then one frame per scripted value; returns what the screen showed after each.
    private List<(string Text, float Fill, bool Database)> Run(ScriptedLoad load, int frames)
    {
        host!.StepUntil(() => load.Started, 400, "the shelf load starts");
        var seen = new List<(string, float, bool)> { (Status.Content, Bar.FillAmount, DatabaseMade) };
        for (var i = 0; i < frames; i++)
        {
            host.Step();
            seen.Add((Status.Content, Bar.FillAmount, DatabaseMade));
        }

        return seen;
    }

    [Fact]
    public void For_three_seconds_the_bar_is_empty_and_no_status_is_set()
    {
        var load = Start(0.5f);
        host!.Step();
        Assert.Equal(pagelumeConstants.UI_COLOR, Bar.Color);
        Assert.Equal(pagelumeConstants.UI_COLOR, host.Find("contentLoadingImage").GetComponent<Image>()!.Color);

        host.Advance(2.9);
        Assert.Equal(("", 0f, false, false), (Status.Content, Bar.FillAmount, load.Started, DatabaseMade));

        host.StepUntil(() => load.Started, 20, "the shelf load starts");
        Assert.Equal(("Preparing Files", 0.1f), (Status.Content, Bar.FillAmount));
    }

    private const string Preparing = "Preparing Files";
    private const string Extracting = "Extracting Book Contents";
    private const string LoadingUi = "Loading UI";

    public static TheoryData<string, float[], string[], float[], bool[]> Scripts => new()
    {
        {
            // At or below 0.1 the bar grows by 0.1 a frame whatever the load says; the first frame
            // above 0.1 shows the real progress, lower than the counter had reached.
            "counter then real progress",
            [0.05f, 0.1f, 0.1f, 0.2f],
            [Preparing, Preparing, Preparing, Preparing, Preparing],
            [0.1f, 0.2f, 0.3f, 0.4f, 0.2f],
            [false, false, false, false, false]
        },
        {
            // Exactly 0.25 extracts; exactly 0.65 makes the service and keeps the text; the next frame says so.
            "thresholds",
            [0.25f, 0.65f, 0.7f, 0.89f],
            [Preparing, Extracting, Extracting, LoadingUi, LoadingUi],
            [0.1f, 0.25f, 0.65f, 0.7f, 0.89f],
            [false, false, true, true, true]
        },
        {
            "0.7 twice",
            [0.5f, 0.7f, 0.7f],
            [Preparing, Extracting, Extracting, LoadingUi],
            [0.1f, 0.5f, 0.7f, 0.7f],
            [false, false, true, true]
        },
        {
            // Straight from below 0.65 to 0.9: the loader makes no service; the bar keeps its last value.
            "jump over the database step",
            [0.6f, 0.9f],
            [Preparing, Extracting, Extracting],
            [0.1f, 0.6f, 0.6f],
            [false, false, false]
        },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Status_bar_and_database_follow_the_load_progress(string what, float[] progress, string[] texts, float[] fills, bool[] database)
    {
        var seen = Run(Start(progress), progress.Length);

        Assert.True(texts.SequenceEqual(seen.Select(s => s.Text)), what + ": " + string.Join(" | ", seen.Select(s => s.Text)));
        for (var i = 0; i < fills.Length; i++)
        {
            Assert.True(Math.Abs(fills[i] - seen[i].Fill) < 1e-5, what + ": frame " + i + " fill " + seen[i].Fill + ", expected " + fills[i]);
        }

        Assert.True(database.SequenceEqual(seen.Select(s => s.Database)), what + ": database " + string.Join(",", seen.Select(s => s.Database)));
        Assert.Equal(database[^1], !pagelumeConstants.isAppStart);
    }

    [Fact]
    public void A_counter_past_one_shows_a_full_bar()
    {
        var seen = Run(Start(0.05f), 14);
        Assert.Equal(1f, seen[^1].Fill);
    }

    [Fact]
    public void From_0_9_the_shelf_becomes_active_beside_the_loader()
    {
        var load = Start(0.4f, 0.8f, 0.9f);
        Run(load, 3);
        Assert.Null(host!.Stage.FindByName("ScriptedShelf"));

        host.StepUntil(() => host.Stage.FindByName("ScriptedShelf") is not null, 5, "the shelf activates");
        Assert.NotNull(host.Stage.FindByName("LoaderManager"));
        Assert.Equal([AppScreens.Loader, pagelumeConstants.SCENE_ABOUT], host.Stage.Screens.Select(s => s.Name));

        // The database step ran behind the bar: installed, the start-of-run flag cleared, once.
        Assert.Equal("cat", File.ReadAllText(Path.Combine(box.Persistent, "Pagelume_1/cat.png")));
        Assert.False(pagelumeConstants.isAppStart);
        Assert.Single(box.Log, l => l == "Unzip DONE!");

        // The task has ended: the status stays as the last loading frame left it.
        host.Step(5);
        Assert.Equal(Extracting, Status.Content);
        Assert.DoesNotContain(host.LogLines, l => l.StartsWith("Unhandled failure", StringComparison.Ordinal));
    }
}
