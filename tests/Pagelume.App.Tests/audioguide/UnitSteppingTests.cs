/*
 * Plays through the word card screen on a headless host and checks what a step to a neighbouring
 * unit changes. xUnit builds the class anew for each case, so every case has its own fixture, but
 * the selected unit and the counters live in static pagelumeConstants; the shared collection keeps
 * classes that use them from running at the same time. A case first fills the book, then selects a
 * unit, then opens the screen. Step presses the button a user would press, and AssertOnUnit
 * compares the static state, the stored setting, the header and the first card with one id.
 */
using Pagelume.App.content;
using Pagelume.Engine.UI;

namespace Pagelume.App.Tests.audioguide;

/// <summary>Next and previous move the word cards, the header and the stored unit together, and stop at the book's ends.</summary>
[Collection(AppSharedState.Name)]
public sealed class UnitSteppingTests : IDisposable
{
    private const string List = "WordList";
    private readonly GuideFixture app = new();

    public void Dispose() => app.Dispose();

    [Theory]
    [InlineData("4", "next", "5")]
    [InlineData("5", "next", "5")]
    [InlineData("2", "previous", "1")]
    [InlineData("1", "previous", "1")]
    public void A_step_goes_to_the_neighbouring_unit_and_does_nothing_at_the_ends(string start, string step, string expected)
    {
        // Five units with ids 1 to 5 let one book serve both ends: 4 to 5 and 2 to 1 move, while 5
        // and 1 have no neighbour and must keep their own id.
        app.AddBook();
        app.AddUnits(5);
        app.Select(start);
        app.Open(pagelumeConstants.SCENE_AUDIOWORD);
        Assert.Equal(5, pagelumeConstants.TOTAL_UNITS);

        Step(step);

        AssertOnUnit(expected);
    }

    [Theory]
    [InlineData("2", "next")]
    [InlineData("0", "previous")]
    public void A_step_to_an_id_the_book_lacks_stays_on_the_current_unit(string start, string step)
    {
        // Ids 0, 1, 2 and 4: no 3 after 2, no -1 before 0.
        app.AddBook();
        // Unit 4 keeps 2 from being the last unit, so the next step meets a hole in the ids and
        // not the end of the list.
        foreach (var id in (string[])["0", "1", "2", "4"])
        {
            app.AddUnit(id, id, "Wāhanga " + id, "Unit " + id);
            app.AddWord("w" + id, id, "kupu " + id, "word " + id);
        }

        app.Select(start);
        app.Open(pagelumeConstants.SCENE_AUDIOWORD);

        Step(step);

        AssertOnUnit(start);
        Assert.Equal("kupu " + start, GuideFixture.Child<Text>(app.Cells(List)[0], "txtNativeText").Content);
    }

    [Fact]
    public void A_step_rebuilds_the_list_and_drops_the_old_cards_reveal()
    {
        app.AddBook();
        app.AddUnits(2);
        app.Select("1");
        app.Open(pagelumeConstants.SCENE_AUDIOWORD);
        // The card is held from before the step, because after it the list returns only the new
        // unit's cells.
        var oldCard = app.Cells(List)[0];
        app.Host.Click(oldCard.FindChild("btnShowEnglish")!);

        Step("next");
        // The reveal lasts four seconds, so 4.5 takes the clock past the moment when the old
        // card's timer would end. The card is destroyed by then, and the log check below shows
        // that the timer caused no unhandled failure.
        app.Host.Advance(4.5);

        Assert.True(oldCard.IsDestroyed);
        var cards = app.Cells(List);
        // Two words of unit 2 and the closing cell that carries btnNext.
        Assert.Equal(3, cards.Count);
        Assert.Equal("kupu 2", GuideFixture.Child<Text>(cards[0], "txtNativeText").Content);
        Assert.Equal("Show English", GuideFixture.Child<Text>(cards[0], "txtEnglishText").Content);
        Assert.DoesNotContain(app.Log, l => l.StartsWith("Unhandled failure", StringComparison.Ordinal));
    }

    [Fact]
    public void A_long_unit_keeps_only_the_cards_near_the_view_alive_and_its_end_still_works()
    {
        app.AddBook();
        app.AddUnits(2);
        for (var i = 0; i < 60; i++)
        {
            app.AddWord("long" + i, "1", "kupu roa " + i, "long word " + i);
        }

        app.Select("1");
        app.Open(pagelumeConstants.SCENE_AUDIOWORD);
        app.Host.Step();

        var cells = app.Cells(List);
        // AddUnits gives the unit two words and the loop adds 60, which with the closing cell
        // makes 63. Cells far from the view still exist and keep their place; they are only
        // inactive, like cell 40.
        Assert.Equal(63, cells.Count);
        Assert.True(cells[0].ActiveSelf);
        Assert.False(cells[40].ActiveSelf);
        // The closing cell lies below 62 cards of 160 each, so its top is at -9920. A wrong height
        // for inactive cards would show here.
        Assert.Equal(new System.Numerics.Vector2(0, -160 * 62), cells[^1].GetComponent<RectTransform>()!.AnchoredPosition);

        Step("next");

        AssertOnUnit("2");
    }

    [Theory]
    [InlineData("buttonAbout", "AboutScene")]
    [InlineData("buttonCamera", "CameraScene")]
    [InlineData("buttonAudioGuide", "AudioGuideScene")]
    public void The_navigation_bar_leaves_for_the_other_screens(string tab, string screen)
    {
        app.AddBook(downloaded: false);
        app.AddUnits(1);
        app.Select("1");
        // Set before the screen opens, so the last check can pass only if the flag is cleared on
        // the way.
        pagelumeConstants.isFromCameraScene = true;
        app.Open(pagelumeConstants.SCENE_AUDIOWORD);
        Assert.Equal(pagelumeConstants.UI_COLOR, app.Host.Find("buttonAudioGuide").FindChild("Icon")!.GetComponent<Image>()!.Color);

        app.Host.Click(tab);
        app.Host.Step();

        Assert.Equal(screen, app.ScreenName);
        Assert.False(pagelumeConstants.isFromCameraScene);
    }

    [Fact]
    public void Without_a_chosen_unit_the_screen_shows_its_bare_layout()
    {
        app.AddBook();
        app.AddUnits(2);
        app.Select("1");
        // Select has filled the static unit, so it is replaced by an empty one afterwards; the
        // book still has its two units, which is why TOTAL_UNITS is 2 while the list stays empty.
        pagelumeConstants.SELECTED_UNITS = new units();
        app.Open(pagelumeConstants.SCENE_AUDIOWORD);

        Assert.Empty(app.Cells(List));
        Assert.Equal(2, pagelumeConstants.TOTAL_UNITS);
        Assert.NotEqual(pagelumeConstants.UI_COLOR_LIGHT, app.Get<Image>("topHeader").Color);
        app.Host.Click("buttonAbout");
        Assert.Equal(pagelumeConstants.SCENE_AUDIOWORD, app.ScreenName);
    }

    private void Step(string step)
    {
        if (step == "next")
        {
            // The next button sits in the list's last cell, which can lie outside the view, so it
            // is scrolled to before the click. The previous button is found by name and clicked
            // directly.
            var next = app.Cells(List)[^1].FindChild("btnNext")!;
            app.ScrollAndClick(next);
        }
        else
        {
            app.Host.Click("btnPrevious");
        }

        app.Host.Step();
    }

    private void AssertOnUnit(string id)
    {
        Assert.Equal(id, pagelumeConstants.SELECTED_UNITS.id);
        // Works only for units whose id is a number equal to their index and whose texts follow
        // the "Wāhanga", "Unit" and "kupu" pattern.
        Assert.Equal(int.Parse(id), pagelumeConstants.CURRENT_UNIT_INDEX);
        Assert.Equal(id, app.Services.Settings.GetString(pagelumeConstants.SELECTED_UNITID_KEY));
        Assert.Equal(id, app.Get<Text>("unitNumberText").Content);
        Assert.Equal(id + ". Wāhanga " + id, app.Get<Text>("nativeLanguageText").Content);
        Assert.Equal("Unit " + id, app.Get<Text>("englishLanguageText").Content);
        var first = app.Cells(List)[0];
        Assert.Equal("kupu " + id, GuideFixture.Child<Text>(first, "txtNativeText").Content);
    }
}
