/*
 * Walks once from the loader through the shelf and the first unit found to its word cards, in a
 * 540x960 window. A loop then takes those cards through the same steps tall and wide: open the
 * listening panel, audit it, start a game, audit its bar, stop. Both passes share one running app,
 * so the first has to leave the cards as the second expects them.
 */
using Pagelume.App.content;
using Pagelume.App.screens.audioguide;
using Pagelume.App.screens.shelf;
using Pagelume.Engine.Core;
using Pagelume.Engine.Rendering;
using Pagelume.TestSupport.Harness;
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
            PanelAudit.Check(app, "ListeningCard", "listening panel, " + arrangement);

            app.Click("btnFindIt");
            var manager = stage.FindByName("WordsManager")!.GetComponent<wordsManager>()!;
            app.WaitFor(() => manager.Game is not null && app.Setup.Services.Audio.Plays.Count > 0, "the first word asked");
            app.Frames(3);
            app.Shot("findit-cards-" + arrangement);
            PanelAudit.Check(app, "ActivityBar", "Find it bar, " + arrangement);
            // The stop has to clear Game by the time the click returns, as no wait follows. A game
            // left running would also meet the next pass's wait for a non-null Game.
            app.Click("btnActivityStop");
            Assert.Null(manager.Game);
        }
    }
}
