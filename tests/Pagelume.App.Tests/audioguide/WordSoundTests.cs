using Pagelume.App.content;

namespace Pagelume.App.Tests.audioguide;

/// <summary>A tap on a card plays its pronunciation from the book folder; bad sounds play nothing.</summary>
[Collection(AppSharedState.Name)]
public sealed class WordSoundTests : IDisposable
{
    private const string List = "WordList";
    private readonly GuideFixture app = new();

    public WordSoundTests()
    {
        app.AddBook();
        app.AddUnit("1", "1", "Ngā Mihi", "Greetings");
    }

    public void Dispose() => app.Dispose();

    [Fact]
    public void Each_tap_stops_what_plays_and_plays_its_own_word()
    {
        var long1 = app.AddFile("haere%20mai.mp3", File.ReadAllBytes(GuideFixture.TestSound("haeremai.mp3")));
        var short1 = app.AddFile("kiaora.mp3", File.ReadAllBytes(GuideFixture.TestSound("kiaora.mp3")));
        app.AddWord("w1", "1", "haere mai", "welcome", sound: long1);
        app.AddWord("w2", "1", "kia ora", "hello", sound: short1);
        app.Select("1");
        app.Open(pagelumeConstants.SCENE_AUDIOWORD);
        var plays = app.Services.Audio.Plays;

        app.Host.Click(app.Cells(List)[0].FindChild("wordTap")!);
        app.Host.StepUntilReal(() => plays.Count == 1, TimeSpan.FromSeconds(20), "first word plays");
        Assert.Equal("file://" + app.BookFolder + "/haere%20mai.mp3", plays[0].Source);
        Assert.Equal("objAudioPlay", plays[0].Player);
        Assert.Equal(1f, plays[0].Volume);

        // The new task stops the first word as it begins, before its own sound has loaded.
        app.Host.Click(app.Cells(List)[1].FindChild("wordTap")!);
        Assert.Single(plays);
        Assert.NotNull(plays[0].StoppedAt);
        app.Host.StepUntilReal(() => plays.Count == 2, TimeSpan.FromSeconds(20), "second word plays");
        Assert.Equal("file://" + app.BookFolder + "/kiaora.mp3", plays[1].Source);
        Assert.Null(plays[1].StoppedAt);
    }

    // An address that is no address fails before the sound task starts, so nothing is stopped either.
    public static TheoryData<string, string, byte[]?, bool> BadSounds => new()
    {
        { "missing file", GuideFixture.ContentAddress("nothere.mp3"), null, true },
        { "not MPEG", GuideFixture.ContentAddress("noise.mp3"), [0x50, 0x4B, 3, 4, 0, 0, 1, 2, 3, 4, 5, 6, 7, 8, 9], true },
        { "no sound", "", null, true },
        { "climbs out", "http://127.0.0.1/x/..%2F..%2Fsecret.mp3", null, true },
        { "not an address", "kiaora.mp3", null, false },
    };

    [Theory]
    [MemberData(nameof(BadSounds))]
    public void A_missing_or_bad_sound_plays_nothing_and_the_screen_goes_on(string what, string sound, byte[]? bytes, bool stopsWhatPlays)
    {
        if (bytes is not null)
        {
            app.AddFile("noise.mp3", bytes);
        }

        // A real sound where the unescaped name would lead, outside the content folder.
        File.Copy(GuideFixture.TestSound("kiaora.mp3"), Path.Combine(app.BookFolder, "..", "..", "secret.mp3"), overwrite: true);

        var good = app.AddFile("kiaora.mp3", File.ReadAllBytes(GuideFixture.TestSound("kiaora.mp3")));
        app.AddWord("w1", "1", "he", "bad " + what, sound: sound);
        app.AddWord("w2", "1", "kia ora", "hello", sound: good);
        app.Select("1");
        app.Open(pagelumeConstants.SCENE_AUDIOWORD);

        var plays = app.Services.Audio.Plays;
        app.Host.Click(app.Cells(List)[1].FindChild("wordTap")!);
        app.Host.StepUntilReal(() => plays.Count == 1, TimeSpan.FromSeconds(20), "the good word plays");

        // The bad word still silences what played, then plays nothing itself.
        app.Host.Click(app.Cells(List)[0].FindChild("wordTap")!);
        app.Host.StepUntilReal(() => app.Host.Stage.Tasks.Count == 0, TimeSpan.FromSeconds(20), "bad sound task ends");
        Assert.Single(plays);
        Assert.Equal(stopsWhatPlays, plays[0].StoppedAt is not null);
        Assert.DoesNotContain(app.Log, l => l.StartsWith("Unhandled failure", StringComparison.Ordinal));
    }
}
