using Pagelume.App.content;
using Pagelume.App.screens.audioguide;
using Pagelume.App.screens.shelf;
using Pagelume.EndToEnd.Tests.Harness;
using Pagelume.Engine.Core;
using Pagelume.Engine.Rendering;
using Pagelume.Window.Tests.Road;

namespace Pagelume.Window.Tests.Guide;

/// <summary>The listening panel and "Find it" on the word cards in a real window, tall and wide.</summary>
[Collection(WindowCollection.Name)]
public sealed class ListeningWindowTests
{
    [WindowFact]
    public void The_listening_panel_and_a_game_of_Find_it_read_well_tall_and_wide()
    {
        using var app = WindowApp.Start(540, 960, resizable: true);
        var stage = app.Stage;
        stage.StartAtLoader();
        app.WaitFor(() => stage.IsShelfReady(), "the shelf");
        app.Click(stage.Cell("1").FindChild(ShelfCell.Cover)!);
        app.Click("btnAudioGuide");
        app.WaitForScreen(pagelumeConstants.SCENE_AUDIOGUIDE);
        app.Click(stage.LiveObjects().First(o => o.Name == "btnCellTap" && o.ActiveInHierarchy));
        app.WaitForScreen(pagelumeConstants.SCENE_AUDIOWORD);

        foreach (var (w, h, arrangement) in new[] { (540, 960, "portrait"), (1280, 720, "landscape") })
        {
            app.Resize(w, h);
            app.Click("btnListening");
            app.Frames(2);
            app.Shot("listening-panel-" + arrangement);
            Audit(app, "ListeningCard", "listening panel, " + arrangement);

            app.Click("btnFindIt");
            var manager = stage.FindByName("WordsManager")!.GetComponent<wordsManager>()!;
            app.WaitFor(() => manager.Game is not null && app.Setup.Services.Audio.Plays.Count > 0, "the first word asked");
            app.Frames(3);
            app.Shot("findit-cards-" + arrangement);
            Audit(app, "ActivityBar", "Find it bar, " + arrangement);
            app.Click("btnActivityStop");
            Assert.Null(manager.Game);
        }
    }

    private static bool Within(SceneObject? o, SceneObject root)
    {
        for (; o is not null; o = o.Parent)
        {
            if (o == root)
            {
                return true;
            }
        }

        return false;
    }

    private static void Audit(WindowApp app, string rootName, string what)
    {
        var frame = app.Host.WindowRenderer.Last!;
        var root = app.Stage.FindByName(rootName)!;
        var texts = FrameAudit.Texts(frame).Where(t => Within(t.Text.Source, root)).ToList();
        Assert.NotEmpty(texts);
        var faint = texts.Where(t => t.Ratio < 4.5).Select(t => t.ToString()).ToList();
        Assert.True(faint.Count == 0, what + ": text below 4.5:1: " + string.Join("; ", faint));
        var small = FrameAudit.Targets(app.Stage)
            .Where(t => Within(t.Button.SceneObject, root) && (t.Rect.Width < 47.5f || t.Rect.Height < 47.5f))
            .Select(t => $"{t.Button.SceneObject.Name} {t.Rect.Width:0}x{t.Rect.Height:0}").ToList();
        Assert.True(small.Count == 0, what + ": controls under 48 pixels: " + string.Join("; ", small));
    }
}
