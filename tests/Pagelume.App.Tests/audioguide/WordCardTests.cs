/*
 * Opens the word card screen with a handful of words and reads the built cells back: their place
 * and size, their pictures and the timed English reveal. The constructor adds the book and unit 1
 * only; each test adds its words, then selects the unit and opens the screen, since the cards are
 * made from what the book holds at that moment. The last cell of the list is the one for the next
 * unit, so a list always has one cell more than it has cards. TemplateFrame gives the picture
 * tests their reference size, and AdvanceTo moves the manual clock for the reveal test.
 */
using System.Numerics;
using Pagelume.App.content;
using Pagelume.App.screens.audioguide;
using Pagelume.App.screens.common;
using Pagelume.Engine.Core;
using Pagelume.Engine.UI;

namespace Pagelume.App.Tests.audioguide;

/// <summary>The word card screen's cards: order, sizes, pictures and the English reveal.</summary>
[Collection(AppSharedState.Name)]
public sealed class WordCardTests : IDisposable
{
    private const string List = "WordList";
    private readonly GuideFixture app = new();

    public WordCardTests()
    {
        app.AddBook();
        app.AddUnit("1", "1", "Te Kāinga", "The Home");
    }

    public void Dispose() => app.Dispose();

    /// <summary>
    /// One line of each text needs 64 + 34 = 98, which fits, so the card keeps its 160. Three lines
    /// need 294, which does not, so the card becomes 294 + 50 = 344 and the next one starts at
    /// -344; its own 160 puts the next cell at -504. A word with ar_only 1 gets no card and leaves
    /// no gap.
    /// </summary>
    public static TheoryData<string[][], float[], float[], float> Layouts => new()
    {
        // native | English | ar_only  ->  card tops, card heights, next cell top
        { [["kurī", "dog", "0"], ["ngeru", "cat", "0"]], [0, -160], [160, 160], -320 },
        { [["kurī", "dog", "0"], ["whare", "house", "1"], ["ngeru", "cat", "0"], ["manu", "bird", "0"]], [0, -160, -320], [160, 160, 160], -480 },
        // Three lines of native text (3 × 64) and three of English (3 × 34) make a card of 192 + 102 + 50.
        { [["tahi\nrua\ntoru", "one\ntwo\nthree", "0"], ["ngeru", "cat", "0"]], [0, -344], [344, 160], -504 },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Cards_stack_down_the_list_and_grow_to_fit_their_texts(string[][] words, float[] tops, float[] heights, float nextTop)
    {
        for (var i = 0; i < words.Length; i++)
        {
            app.AddWord("w" + i, "1", words[i][0], words[i][1], arOnly: words[i][2]);
        }

        app.Select("1");
        app.Open(pagelumeConstants.SCENE_AUDIOWORD);

        var cells = app.Cells(List);
        Assert.Equal(tops.Length + 1, cells.Count);
        // Words marked ar_only are left out here as on the screen, so that index k means the same
        // word in both lists.
        var kept = words.Where(w => w[2] != "1").ToList();
        for (var k = 0; k < tops.Length; k++)
        {
            var rect = cells[k].GetComponent<RectTransform>()!;
            Assert.Equal(new Vector2(0, tops[k]), rect.AnchoredPosition);
            Assert.Equal(new Vector2(783, heights[k]), rect.Size);
            Assert.Equal(kept[k][0], GuideFixture.Child<Text>(cells[k], "txtNativeText").Content);
            Assert.Equal("Show English", GuideFixture.Child<Text>(cells[k], "txtEnglishText").Content);
        }

        var next = cells[^1].GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(0, nextTop), next.AnchoredPosition);
        Assert.Equal(new Vector2(783, 160), next.Size);
        // The scrolled content ends where the next cell ends: with that cell's top at -504 the
        // height is 504 + 160 = 664.
        Assert.Equal(new Vector2(0, -nextTop + 160), app.Content(List).GetComponent<RectTransform>()!.Size);
        // Each word left out leaves one line in the log, so the count shows that it was skipped on
        // purpose and not lost.
        Assert.Equal(words.Count(w => w[2] == "1"), app.Log.Count(l => l == "This is AR Object"));
    }

    [Fact]
    public void A_grown_card_gives_each_text_the_height_it_needs()
    {
        app.AddWord("w1", "1", "He kupu Māori roa rawa atu tēnei, ka takai ki ngā rārangi maha i te kāri", "A very long English word list that wraps over several lines of the card as well");
        app.Select("1");
        app.Open(pagelumeConstants.SCENE_AUDIOWORD);

        var card = app.Cells(List)[0];
        var native = GuideFixture.Child<Text>(card, "txtNativeText");
        var english = GuideFixture.Child<Text>(card, "txtEnglishText");
        var n = native.RectTransform!.Height;
        var e = english.RectTransform!.Height;
        // Guards the test itself: if the texts fitted into the ordinary 160, the checks below
        // would say nothing about growth.
        Assert.True(n + e > 160);
        Assert.Equal(new Vector2(783, n + e + 50), card.GetComponent<RectTransform>()!.Size);
        Assert.Equal(n, native.PreferredHeight);
        // The label reads "Show English" at this point, though its height was set for the hidden
        // word. The word has to be put in before PreferredHeight can be compared with that height.
        english.Content = "A very long English word list that wraps over several lines of the card as well";
        Assert.Equal(e, english.PreferredHeight);
        Assert.Equal(new Vector2(0, -(n + e + 50)), app.Cells(List)[1].GetComponent<RectTransform>()!.AnchoredPosition);
    }

    /// <summary>
    /// The factors are each side divided by the longer one: 200 × 100 gives 1 and 0.5, so the
    /// picture fills the frame's width and half its height, and nothing is cropped or stretched.
    /// </summary>
    [Theory]
    [InlineData(200, 100, 1f, 0.5f)]
    [InlineData(100, 200, 0.5f, 1f)]
    [InlineData(120, 120, 1f, 1f)]
    public void A_picture_is_fitted_whole_into_the_card_frame(int width, int height, float wide, float high)
    {
        app.AddWord("w1", "1", "rākau", "tree", img: app.AddPicture("tree.png", width, height));
        app.Select("1");
        app.Open(pagelumeConstants.SCENE_AUDIOWORD);

        var image = GuideFixture.Child<Image>(app.Cells(List)[0], "imageWord");
        var frame = TemplateFrame();
        Assert.Equal(width, image.Picture!.Width);
        Assert.Equal(height, image.Picture.Height);
        Assert.Equal(new Vector2(frame.X * wide, frame.Y * high), image.RectTransform!.Size);
        Assert.Equal(new Vector2(0.5f, 0.5f), image.RectTransform.Pivot);
    }

    /// <summary>
    /// Null bytes mean that no file is written, so the address leads nowhere. The other two files
    /// exist but cannot be decoded, the last because it breaks off inside its PNG header.
    /// </summary>
    public static TheoryData<string, byte[]?> BadPictures => new()
    {
        { "missing.png", null },
        { "garbage.png", [1, 2, 3, 4, 5, 6, 7, 8] },
        { "cut.png", [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H'] },
    };

    [Theory]
    [MemberData(nameof(BadPictures))]
    public void A_missing_or_undecodable_picture_keeps_the_template_picture(string file, byte[]? bytes)
    {
        var address = bytes is null ? GuideFixture.ContentAddress(file) : app.AddFile(file, bytes);
        app.AddWord("w1", "1", "rākau", "tree", img: address);
        // A relative path leading upwards must end like a picture that cannot be loaded. The good
        // picture comes last, to show that failures on earlier cards do not stop the later ones.
        app.AddWord("w2", "1", "ngahere", "forest", img: "../../etc/passwd");
        app.AddWord("w3", "1", "awa", "river", img: app.AddPicture("river.png", 64, 32));
        app.Select("1");
        app.Open(pagelumeConstants.SCENE_AUDIOWORD);

        var cells = app.Cells(List);
        Assert.Equal(4, cells.Count);
        // The first two cards hold the case's bad picture and the relative path. Both must keep
        // the template's picture at its full frame size, without any fitting.
        foreach (var card in cells.Take(2))
        {
            var image = GuideFixture.Child<Image>(card, "imageWord");
            Assert.Same(TabIcons.Placeholder, image.Picture);
            Assert.Equal(TemplateFrame(), image.RectTransform!.Size);
        }

        Assert.Equal(64, GuideFixture.Child<Image>(cells[2], "imageWord").Picture!.Width);
    }

    [Fact]
    public void Cards_showing_one_file_share_one_decoded_picture()
    {
        var address = app.AddPicture("shared.png", 50, 40);
        app.AddWord("w1", "1", "tahi", "one", img: address);
        app.AddWord("w2", "1", "rua", "two", img: address);
        app.Select("1");
        app.Open(pagelumeConstants.SCENE_AUDIOWORD);

        var cells = app.Cells(List);
        // Same compares references, so two separate decodings of the file would fail even with
        // equal pixels.
        Assert.Same(GuideFixture.Child<Image>(cells[0], "imageWord").Picture, GuideFixture.Child<Image>(cells[1], "imageWord").Picture);
    }

    [Fact]
    public void Show_English_reveals_the_word_for_four_seconds_after_each_tap()
    {
        app.AddWord("w1", "1", "kurī", "dog");
        app.Select("1");
        app.Open(pagelumeConstants.SCENE_AUDIOWORD);
        var card = app.Cells(List)[0];
        var english = GuideFixture.Child<Text>(card, "txtEnglishText");
        var reveal = card.FindChild("btnShowEnglish")!;

        app.Host.Click(reveal);
        // Times are taken from the clock after each click and the later steps are counted from
        // them, so any time the click itself uses does not shift the limits.
        var first = app.Host.Stage.Clock.Time;
        Assert.Equal("dog", english.Content);
        Assert.Equal("w1", pagelumeConstants.SELECTED_WORD.id);

        AdvanceTo(first + 3);
        app.Host.Click(reveal);
        var second = app.Host.Stage.Clock.Time;
        Assert.Equal("dog", english.Content);
        AdvanceTo(first + 3.9);
        Assert.Equal("dog", english.Content);

        // The first reveal's timer ends at 4 s whatever happened since; the second one's at 7 s.
        AdvanceTo(first + 4.1);
        Assert.Equal("Show English", english.Content);
        // The task left is the second tap's. The first timer has already hidden the word, so the
        // second runs out at second + 4 and finds the label as it should be.
        Assert.Equal(1, app.Host.Stage.Tasks.Count);
        AdvanceTo(second + 3.9);
        Assert.Equal(1, app.Host.Stage.Tasks.Count);
        AdvanceTo(second + 4.1);
        Assert.Equal(0, app.Host.Stage.Tasks.Count);
        Assert.Equal("Show English", english.Content);
    }

    [Fact]
    public void A_word_marked_to_show_its_English_shows_it_always()
    {
        // Despite its name, isSoundPlay set to 1 makes the card show its English from the start
        // and turns the reveal button off.
        app.AddWord("w1", "1", "kurī", "dog", isSoundPlay: "1");
        app.Select("1");
        app.Open(pagelumeConstants.SCENE_AUDIOWORD);
        var card = app.Cells(List)[0];

        var reveal = card.FindChild("btnShowEnglish")!.GetComponent<Button>()!;
        Assert.False(reveal.IsInteractive);
        app.Host.Click(reveal.SceneObject);
        // Five seconds is longer than a reveal, so a timer started by mistake would have put "Show
        // English" back by now. A handled tap would also have set SELECTED_WORD, whose id must
        // still be null.
        app.Host.Advance(5);

        Assert.Equal("dog", GuideFixture.Child<Text>(card, "txtEnglishText").Content);
        Assert.Null(pagelumeConstants.SELECTED_WORD.id);
    }

    /// <summary>
    /// Measured on the template, because a card's own picture may already have been resized to fit.
    /// The parent's name tells the template from other objects called WordCell, and First throws if
    /// there is none.
    /// </summary>
    private Vector2 TemplateFrame() =>
        app.Host.Stage.LiveObjects().First(o => o.Name == "WordCell" && o.Parent?.Name == "Templates").FindChild("imageWord")!.GetComponent<RectTransform>()!.Size;

    /// <summary>
    /// Takes a point on the clock, not a duration, and it must not lie before the current time.
    /// </summary>
    private void AdvanceTo(double time) => app.Host.Advance(time - app.Host.Stage.Clock.Time);
}
