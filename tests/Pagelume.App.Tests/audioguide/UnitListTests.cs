/*
 * Opens the unit list screen over a database each test fills itself, and checks its cells, its
 * tabs and where a tap or Escape leads. A test adds the book and units first, then calls Select,
 * which needs the book's row to exist, then adjusts the flag or setting it is about, and only then
 * opens the screen. Results are read from the live cells, the stored settings and the static app
 * state. Because that state is shared by the whole process, the class runs in the shared
 * collection, and each test gets its own fixture, disposed after it.
 */
using System.Numerics;
using Pagelume.App.content;
using Pagelume.Engine.UI;

namespace Pagelume.App.Tests.audioguide;

/// <summary>The unit list screen on the headless host with a real database.</summary>
[Collection(AppSharedState.Name)]
public sealed class UnitListTests : IDisposable
{
    private const string List = "UnitList";
    private readonly GuideFixture app = new();

    public void Dispose() => app.Dispose();

    /// <summary>
    /// The second case is a book without units: no cells, a total of 0 and content of no height.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(0)]
    public void Cells_stack_in_rows_of_160_and_the_content_grows_with_them(int unitCount)
    {
        app.AddBook("Te Whare");
        for (var k = 1; k <= unitCount; k++)
        {
            app.AddUnit(k.ToString(), k.ToString(), "Te Kāinga " + k, "The Home " + k);
        }

        // Belongs to book 2, so it must add neither a cell nor to TOTAL_UNITS.
        app.AddUnit("9", "9", "Kē atu", "Another book", bookId: "2");
        // With no units in the book this finds none, and the selected unit becomes a blank one.
        app.Select("1");
        app.Open(pagelumeConstants.SCENE_AUDIOGUIDE);

        var cells = app.Cells(List);
        Assert.Equal(unitCount, cells.Count);
        Assert.Equal(unitCount, pagelumeConstants.TOTAL_UNITS);
        for (var k = 0; k < cells.Count; k++)
        {
            var rect = cells[k].GetComponent<RectTransform>()!;
            // Cells go downwards from the top, so Y is negative: the third cell, k = 2, sits at
            // -320.
            Assert.Equal(new Vector2(0, -160 * k), rect.AnchoredPosition);
            Assert.Equal(new Vector2(783, 160), rect.Size);
            Assert.Equal((k + 1).ToString(), GuideFixture.Child<Text>(cells[k], "txtUnitNumber").Content);
            Assert.Equal("Te Kāinga " + (k + 1), GuideFixture.Child<Text>(cells[k], "txtNativeText").Content);
            Assert.Equal("The Home " + (k + 1), GuideFixture.Child<Text>(cells[k], "txtEnglishText").Content);
            Assert.Equal(pagelumeConstants.UI_COLOR_DARK, GuideFixture.Child<Text>(cells[k], "txtNativeText").Color);
            Assert.Equal(pagelumeConstants.UI_COLOR_LIGHT, GuideFixture.Child<Image>(cells[k], "imgSeperatorLine").Color);
            // The tap area carries the unit's id, which equals k + 1 here because the units were
            // added with ids counted from 1.
            Assert.Equal((k + 1).ToString(), GuideFixture.Child<ObjectID>(cells[k], "btnCellTap").objID);
        }

        var content = app.Content(List).GetComponent<RectTransform>()!;
        // Three units give a height of 480. The width stays 0 in both cases.
        Assert.Equal(unitCount == 0 ? Vector2.Zero : new Vector2(0, 160 * unitCount), content.Size);
        Assert.Equal("Te Whare", app.Get<Text>("objBookName").Content);
        Assert.Equal(pagelumeConstants.UI_COLOR_LIGHT, app.Get<Image>("topHeader").Color);
        Assert.Equal(pagelumeConstants.UI_COLOR, app.Get<Image>("scrollHandle").Color);
    }

    [Fact]
    public void Choosing_a_unit_from_the_shelf_opens_its_word_cards()
    {
        app.AddBook();
        app.AddUnits(3);
        app.Select("1");
        app.Open(pagelumeConstants.SCENE_AUDIOGUIDE);
        var audioTab = app.Host.Find("buttonAudioGuide").FindChild("Icon")!.GetComponent<Image>()!;
        // The theme colour on the icon marks the audio tab as the current one.
        Assert.Equal(pagelumeConstants.UI_COLOR, audioTab.Color);

        // Cell 1 counted from 0 is unit 2. The stored id, the index counted from 1 and the title
        // of the cards must all agree on it.
        app.ScrollAndClick(app.Cells(List)[1].FindChild("btnCellTap")!);
        app.Host.Step();

        Assert.Equal(pagelumeConstants.SCENE_AUDIOWORD, app.ScreenName);
        Assert.Equal("2", app.Services.Settings.GetString(pagelumeConstants.SELECTED_UNITID_KEY));
        Assert.Equal(2, pagelumeConstants.CURRENT_UNIT_INDEX);
        Assert.Equal("2", pagelumeConstants.SELECTED_UNITS.id);
        Assert.Equal("2. Wāhanga 2", app.Get<Text>("nativeLanguageText").Content);
    }

    [Fact]
    public void Opened_from_the_camera_chooser_the_chosen_unit_goes_back_to_the_camera()
    {
        app.AddBook();
        app.AddUnits(5);
        app.Select("1");
        // Set before Open, because the screen already has to light the camera tab when it appears,
        // before any tap.
        pagelumeConstants.isFromCameraScene = true;
        app.Open(pagelumeConstants.SCENE_AUDIOGUIDE);

        var camera = app.Host.Find("buttonCamera").FindChild("Icon")!.GetComponent<Image>()!;
        var audio = app.Host.Find("buttonAudioGuide").FindChild("Icon")!.GetComponent<Image>()!;
        // Assert.Same compares the picture objects themselves, so the tab must show the very
        // picture the manager holds, and TabIcons must hand out the same object on each call.
        Assert.Same(app.Host.Find("AudioGuideManager").GetComponent<screens.audioguide.audioGuideManager>()!.cameraHighted, camera.Picture);
        Assert.Equal(pagelumeConstants.UI_COLOR, camera.Color);
        Assert.Same(screens.common.TabIcons.Audio(false), audio.Picture);

        // The same tap as from the shelf stores the unit in the same places, but here it also
        // clears the flag and opens the camera instead of the word cards.
        app.ScrollAndClick(app.Cells(List)[3].FindChild("btnCellTap")!);

        Assert.Equal("4", app.Services.Settings.GetString(pagelumeConstants.SELECTED_UNITID_KEY));
        Assert.Equal(4, pagelumeConstants.CURRENT_UNIT_INDEX);
        Assert.Equal("4", pagelumeConstants.SELECTED_UNITS.id);
        Assert.False(pagelumeConstants.isFromCameraScene);
        Assert.Equal(pagelumeConstants.SCENE_CAMERA, app.ScreenName);
    }

    /// <summary>
    /// The first case lacks only the stored book and the second only its download, so each message
    /// is tied to one cause. In the last case the camera opens and the test returns before the
    /// message is compared.
    /// </summary>
    [Theory]
    [InlineData("", "1", "Please select a book...", false)]
    [InlineData("1", "0", "Please download book data.", false)]
    [InlineData("1", "1", "Loading...", true)]
    public void The_camera_tab_asks_for_a_book_and_its_content_first(string storedBook, string downloaded, string message, bool opensCamera)
    {
        app.AddBook(downloaded: downloaded == "1");
        app.AddUnits(1);
        app.Select("1");
        // Replaces the id that Select has just stored. SELECTED_BOOK stays filled, so the first
        // case shows that the tab goes by the stored setting.
        app.Services.Settings.SetString(pagelumeConstants.SELECTED_BOOKID_KEY, storedBook);
        app.Open(pagelumeConstants.SCENE_AUDIOGUIDE);

        app.Host.Click("buttonCamera");

        if (opensCamera)
        {
            Assert.Equal(pagelumeConstants.SCENE_CAMERA, app.ScreenName);
            return;
        }

        Assert.Equal(pagelumeConstants.SCENE_AUDIOGUIDE, app.ScreenName);
        Assert.True(app.Host.Find("sceneLoadingPanel").ActiveInHierarchy);
        Assert.Equal(message, app.Get<Text>("sceneLoadingText").Content);

        // The screen shows the panel; its own close control hides it again.
        app.Host.Click("btnClosePanel");
        // The lookup by name returns null for the hidden panel, so null here means it is no longer
        // on show.
        Assert.Null(app.Host.Stage.FindByName("sceneLoadingPanel"));
        // The tab must take a click again once the panel is gone.
        app.Host.Click("buttonAbout");
        Assert.Equal(pagelumeConstants.SCENE_ABOUT, app.ScreenName);
    }

    [Theory]
    [InlineData("2", true)]
    [InlineData(null, false)]
    public void The_audio_tab_goes_back_to_the_cards_of_the_current_unit(string? unitId, bool opensCards)
    {
        app.AddBook();
        app.AddUnits(3);
        app.Select("2");
        // Select has stored unit 2 in the settings too, and the null case leaves that in place.
        // Only SELECTED_UNITS is blank, so that is what decides whether the cards open.
        pagelumeConstants.SELECTED_UNITS = unitId is null ? new units() : pagelumeConstants.SELECTED_UNITS;
        pagelumeConstants.isFromCameraScene = true;
        app.Open(pagelumeConstants.SCENE_AUDIOGUIDE);
        var camera = app.Host.Find("buttonCamera").FindChild("Icon")!.GetComponent<Image>()!;
        var audio = app.Host.Find("buttonAudioGuide").FindChild("Icon")!.GetComponent<Image>()!;

        app.Host.Click("buttonAudioGuide");
        app.Host.Step();

        Assert.False(pagelumeConstants.isFromCameraScene);
        if (opensCards)
        {
            Assert.Equal(pagelumeConstants.SCENE_AUDIOWORD, app.ScreenName);
            return;
        }

        Assert.Equal(pagelumeConstants.SCENE_AUDIOGUIDE, app.ScreenName);
        // With no current unit the press stays on the list and only moves the highlight from the
        // camera tab to the audio tab.
        Assert.Same(screens.common.TabIcons.Camera(false), camera.Picture);
        Assert.Same(screens.common.TabIcons.Audio(true), audio.Picture);
        Assert.Equal(pagelumeConstants.UI_COLOR, audio.Color);
    }

    [Fact]
    public void Escape_closes_the_message_first_and_then_leaves_for_the_shelf()
    {
        // A book that is not downloaded makes the camera tab show its message panel, which gives
        // Escape something to close.
        app.AddBook(downloaded: false);
        app.AddUnits(1);
        app.Select("1");
        app.Open(pagelumeConstants.SCENE_AUDIOGUIDE);
        app.Host.Click("buttonCamera");
        Assert.True(app.Host.Find("sceneLoadingPanel").ActiveInHierarchy);

        app.Host.ScriptedInput.Press(Engine.Platform.Key.Escape);
        // The second frame also shows that one press acts once: taken twice, it would close the
        // panel and then leave the list.
        app.Host.Step(2);
        Assert.Null(app.Host.Stage.FindByName("sceneLoadingPanel"));
        Assert.Equal(pagelumeConstants.SCENE_AUDIOGUIDE, app.ScreenName);

        app.Host.ScriptedInput.Press(Engine.Platform.Key.Escape);
        app.Host.Step(2);
        Assert.Equal(pagelumeConstants.SCENE_ABOUT, app.ScreenName);
    }

    [Fact]
    public void A_unit_id_that_is_no_number_is_stored_but_opens_nothing()
    {
        app.AddBook();
        // The id and the number shown differ on purpose: the number 7 would parse, but the tap
        // works with the id x7, which does not.
        app.AddUnit("x7", "7", "Whitu", "Seven");
        app.Select("x7");
        app.Open(pagelumeConstants.SCENE_AUDIOGUIDE);

        app.ScrollAndClick(app.Cells(List)[0].FindChild("btnCellTap")!);
        app.Host.Step();

        Assert.Equal("x7", app.Services.Settings.GetString(pagelumeConstants.SELECTED_UNITID_KEY));
        Assert.Equal(pagelumeConstants.SCENE_AUDIOGUIDE, app.ScreenName);
        // The failed parse does not reach the test as an exception. It ends up in the host's log,
        // so the log is searched for it.
        Assert.Contains(app.Log, l => l.Contains("FormatException", StringComparison.Ordinal));
    }
}
