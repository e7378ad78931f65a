/*
 * Opens the word card and unit list screens on the headless host at chosen window sizes and checks
 * how each one arranges itself. The constructor fills a fresh fixture with one book and units 1 to
 * 3. Each test then sets the window and selects a unit before it opens a screen, because the
 * screen takes its book and unit from the shared state that Select leaves. SideList and Current
 * read the side list's visibility and the mark on its rows.
 */
using System.Numerics;
using Pagelume.App.content;
using Pagelume.App.screens.audioguide;
using Pagelume.App.screens.common;
using Pagelume.Engine.Core;
using Pagelume.Engine.UI;

namespace Pagelume.App.Tests.audioguide;

/// <summary>A wide window puts the book's units beside the word cards and the units in two columns; a tall one keeps the phone's arrangement.</summary>
[Collection(AppSharedState.Name)]
public sealed class GuideArrangementTests : IDisposable
{
    private readonly GuideFixture app = new();

    public GuideArrangementTests()
    {
        app.AddBook();
        app.AddUnits(3);
    }

    public void Dispose() => app.Dispose();

    [Fact]
    public void In_a_wide_window_the_units_beside_the_cards_choose_the_cards_shown()
    {
        app.SetWindow(1280, 720);
        app.Select("1");
        app.Open(pagelumeConstants.SCENE_AUDIOWORD);

        var rows = app.Cells("SideUnitList");
        Assert.Equal(3, rows.Count);
        Assert.True(Current(rows[0]));
        Assert.True(SideList());

        // Row 2 counted from 0 is unit 3, and CURRENT_UNIT_INDEX counts from 1, so the id and the
        // index below are both 3.
        app.Host.Click(rows[2].FindChild("btnSideUnit")!);
        app.Host.Step();

        Assert.Equal("3", pagelumeConstants.SELECTED_UNITS.id);
        Assert.Equal(3, pagelumeConstants.CURRENT_UNIT_INDEX);
        Assert.Equal("3", app.Services.Settings.GetString(pagelumeConstants.SELECTED_UNITID_KEY));
        Assert.Equal("3. Wāhanga 3", app.Get<Text>("nativeLanguageText").Content);
        Assert.Equal("kupu 3", GuideFixture.Child<Text>(app.Cells("WordList")[0], "txtNativeText").Content);
        Assert.False(Current(rows[0]));
        Assert.True(Current(rows[2]));
        Assert.Equal(pagelumeConstants.SCENE_AUDIOWORD, app.ScreenName);
    }

    [Fact]
    public void Turning_the_window_rearranges_the_screen_it_shows()
    {
        app.SetWindow(540, 960);
        app.Select("1");
        app.Open(pagelumeConstants.SCENE_AUDIOWORD);
        Assert.False(SideList());
        var canvas = app.Host.Find("Canvas").GetComponent<Canvas>()!;
        Assert.Equal(Look.Portrait, canvas.ReferenceResolution);

        app.SetWindow(1600, 900);
        app.Host.Step(2);
        Assert.True(SideList());
        // This is the canvas fetched before the turn, so the open screen itself must take the new
        // reference size.
        Assert.Equal(Look.Landscape, canvas.ReferenceResolution);

        app.SetWindow(600, 1000);
        app.Host.Step(2);
        Assert.False(SideList());
    }

    [Theory]
    [InlineData(540, 960, 1)]
    [InlineData(1280, 720, 2)]
    public void The_unit_list_takes_two_columns_in_a_wide_window(int width, int height, int columns)
    {
        app.SetWindow(width, height);
        app.Select("1");
        app.Open(pagelumeConstants.SCENE_AUDIOGUIDE);

        var cells = app.Cells("UnitList");
        Assert.Equal(3, cells.Count);
        var cellWidth = columns == 1 ? audioGuideManager.CellWidth : audioGuideManager.GridCellWidth;
        for (var k = 0; k < cells.Count; k++)
        {
            var rect = cells[k].GetComponent<RectTransform>()!;
            // Whole-number division gives the row: with two columns, cells 0 and 1 sit at 0 and
            // cell 2 one CellHeight lower.
            Assert.Equal(-audioGuideManager.CellHeight * (k / columns), rect.AnchoredPosition.Y);
            Assert.Equal(new Vector2(cellWidth, audioGuideManager.CellHeight), rect.Size);
        }

        if (columns == 2)
        {
            Assert.True(cells[1].GetComponent<RectTransform>()!.AnchoredPosition.X > cells[0].GetComponent<RectTransform>()!.AnchoredPosition.X);
        }

        // Rounds the row count up: three units make (3 + 2 - 1) / 2 = 2 rows in two columns and 3
        // rows in one.
        Assert.Equal(new Vector2(0, audioGuideManager.CellHeight * ((3 + columns - 1) / columns)), app.Content("UnitList").GetComponent<RectTransform>()!.Size);
    }

    /// <summary>
    /// Single fails when the list is missing or doubled, so false means it exists but is inactive.
    /// </summary>
    private bool SideList() => app.Host.Stage.LiveObjects().Single(o => o.Name == "SideUnitList").ActiveInHierarchy;

    private static bool Current(SceneObject row) => row.FindChild("Current")!.ActiveSelf;
}
