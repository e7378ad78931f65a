/*
 * Checks how UiText finds a text: from the chosen language's table, else from English. The tables
 * and the choice belong to AppRun.Current, so each test installs a run before it asks for texts.
 * Tables are JSON files in a folder that the run's options may replace, which lets a test add a
 * good and a broken language beside copies of the shipped ones.
 */
using System.Text.Json;
using Pagelume.App.content;
using Pagelume.App.run;
using Pagelume.App.screens.common;

namespace Pagelume.App.Tests.common;

/// <summary>The interface texts of a run: its folder, its tables, its chosen language.</summary>
public sealed class UiTextTests
{
    /// <summary>
    /// Installing a new run also drops the language chosen in an earlier one.
    /// </summary>
    private static void NewRun(AppOptions options) => AppRun.Current = new AppRun(options);

    [Fact]
    public void English_holds_the_fixed_texts_verbatim_and_every_table_keeps_them_english()
    {
        NewRun(new AppOptions());
        Assert.Equal(["en", "mi"], UiText.Languages.Select(l => l.Code));
        Assert.Equal(pagelumeMessages.MESSAGE_NO_NETWORK, UiText.Get("message.noNetwork"));
        Assert.Equal(pagelumeMessages.SELECTBOOK_TEXT, UiText.Get("label.selectBook"));
        Assert.Equal(pagelumeMessages.EnterCAMERA_TEXT, UiText.Get("label.enterCamera"));
        Assert.Equal(pagelumeMessages.BUTTON_TRY_AGAIN, UiText.Get("button.tryAgain"));

        Assert.True(UiText.Use("mi"));
        Assert.Equal("te reo Māori", UiText.Current.Name);
        Assert.Equal("Ngā Pukapuka", UiText.Get("shelf.heading"));
        Assert.Equal("Kei te tikiake i a Ngā Kai: wāhanga 2 o 4",
            UiText.Format("download.part", ("book", "Ngā Kai"), ("part", "2"), ("parts", "4")));
        // A text the app compares labels with reads the same in every language.
        Assert.Equal(pagelumeMessages.EnterCAMERA_TEXT, UiText.Get("label.enterCamera"));
        // Still in mi, this walks the English keys, so each must give a real text, whether
        // translated or taken from English, and not the bare key.
        foreach (var key in UiText.Languages.Single(l => l.Code == "en").Texts.Keys)
        {
            Assert.NotEqual(key, UiText.Get(key));
        }
    }

    [Fact]
    public void A_new_language_is_one_file_and_a_bad_one_is_skipped()
    {
        var dir = Directory.CreateTempSubdirectory("pagelume-uitext-").FullName;
        try
        {
            // The shipped tables are copied first, so English is there to fall back on.
            foreach (var f in Directory.EnumerateFiles(UiText.ProgramFolder, "*.json"))
            {
                File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
            }

            // This table holds one key only: shelf.heading reads Xooks, while nav.books below must
            // come from English.
            File.WriteAllText(Path.Combine(dir, "xx.json"), JsonSerializer.Serialize(new { code = "xx", name = "Test", texts = new Dictionary<string, string> { ["shelf.heading"] = "Xooks" } }));
            // Broken JSON must cost only this language; the others still load.
            File.WriteAllText(Path.Combine(dir, "yy.json"), "{ not json");
            NewRun(new AppOptions { UiTextFolder = dir, UiLanguage = "xx" });
            UiText.EnsureChosen(new Pagelume.Engine.Platform.JsonFileSettings(Path.Combine(dir, "settings.json")));
            Assert.Equal("xx", UiText.Language);
            Assert.Equal("Xooks", UiText.Get("shelf.heading"));
            Assert.Equal("Books", UiText.Get("nav.books"));
            Assert.DoesNotContain(UiText.Languages, l => l.Code == "yy");
            // Asking for an unknown language returns false and also moves the choice from xx back
            // to English.
            Assert.False(UiText.Use("yy"));
            Assert.Equal("en", UiText.Language);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Without_the_folder_the_program_still_has_its_english_texts()
    {
        // The folder does not exist, so these English texts can only come from the program itself,
        // and no other language is listed.
        NewRun(new AppOptions { UiTextFolder = Path.Combine(Path.GetTempPath(), "pagelume-no-such-folder") });
        Assert.Equal("Books", UiText.Get("shelf.heading"));
        Assert.Equal(["en"], UiText.Languages.Select(l => l.Code));
    }

    [Fact]
    public void A_language_chosen_in_one_run_is_not_seen_by_another()
    {
        using var first = new AppRun(new AppOptions());
        using var second = new AppRun(new AppOptions());
        AppRun.Current = first;
        Assert.True(UiText.Use("mi"));

        AppRun.Current = second;
        Assert.Equal("en", UiText.Language);
        Assert.Equal("Books", UiText.Get("shelf.heading"));

        // Going back to the first run brings its choice back, so the language was stored with the
        // run and not overwritten by the second.
        AppRun.Current = first;
        Assert.Equal("Ngā Pukapuka", UiText.Get("shelf.heading"));
    }
}
