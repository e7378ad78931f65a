namespace Pagelume.Architecture.Tests;

/// <summary>
/// The app's folders (one namespace each) use each other one way only, read from the built assembly,
/// so a folder can be understood, changed and merged without the ones above it.
/// </summary>
public sealed class AppFolderTests
{
    // The one recorded cycle: the start-up install (content) asks the catalogue's BookContent which
    // files a downloaded book must have. It goes when that file list moves below the protocol.
    private static readonly string[] RecordedCycles = ["Pagelume.App.catalogue <-> Pagelume.App.content"];

    private static readonly NamespaceGraph App = NamespaceGraph.Read(Path.Combine(AppContext.BaseDirectory, "Pagelume.App.dll"), "Pagelume.App");

    [Fact]
    public void The_app_folders_form_no_cycle_but_the_recorded_one()
    {
        var cycles = App.Cycles();
        Assert.True(cycles.SequenceEqual(RecordedCycles), "folder cycles found:\n" + string.Join("\n", cycles.Select(c => c + Explain(c))));
    }

    [Theory]
    [InlineData("Pagelume.App.screens.shelf", "Pagelume.App.catalogue")]
    [InlineData("Pagelume.App.screens.camera", "Pagelume.App.screens.common")]
    [InlineData("Pagelume.App.catalogue", "Pagelume.App.content")]
    public void A_known_use_is_seen(string from, string to) =>
        Assert.Contains(to, App.Uses.GetValueOrDefault(from) ?? []);

    [Theory]
    [InlineData("Pagelume.App.catalogue", "Pagelume.App.screens.")]
    [InlineData("Pagelume.App.content", "Pagelume.App.screens.")]
    [InlineData("Pagelume.App.progress", "Pagelume.App.content")]
    public void A_lower_folder_uses_nothing_above_it(string from, string above) =>
        Assert.DoesNotContain(App.Uses.GetValueOrDefault(from) ?? [], to => to.StartsWith(above, StringComparison.Ordinal));

    // Which uses inside a group close it, for the failure message.
    private static string Explain(string cycle)
    {
        var members = cycle.Split(" <-> ");
        var edges = members.SelectMany(a => (App.Uses.GetValueOrDefault(a) ?? []).Where(members.Contains).Select(b => "\n  " + a + " -> " + b));
        return string.Concat(edges);
    }
}
