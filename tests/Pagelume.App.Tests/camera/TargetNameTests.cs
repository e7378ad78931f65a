/*
 * Reports made-up targets as found and checks which unit PageTrackableEventHandler selects, with
 * no camera or tracking engine running. The constructor installs the test book in a temporary
 * folder and makes unit 11 the current one; Find then builds a trackable, steps the host and
 * raises the status change. Outcomes are read from the static selection, the stored setting and
 * the host's log, where the handler reports names it cannot read.
 */
using Pagelume.App.content;
using Pagelume.App.run;
using Pagelume.App.screens.camera;
using Pagelume.Engine.Core;
using Pagelume.Engine.Hosting;
using Pagelume.TestSupport.Books;
using Pagelume.Tracking;

namespace Pagelume.App.Tests.camera;

/// <summary>A found target's name picks the unit: its third "_" part, digits only, read as the unit id.</summary>
[Collection(AppSharedState.Name)]
public sealed class TargetNameTests : IDisposable
{
    /// <summary>
    /// A random suffix keeps runs apart, so the recursive delete in Dispose touches only this
    /// instance's folder.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "pagelume-names-" + Guid.NewGuid().ToString("N")[..10]);
    private readonly HeadlessServices services;
    private readonly HeadlessHost host;
    private readonly Screen screen;

    public TargetNameTests()
    {
        services = HeadlessServices.Create(root);
        AppRun.Current = new AppRun(new AppOptions(), services.Services);
        CameraBook.InstallInto(services.Paths.PersistentDataPath, services.Paths.Version);
        // The reset comes before the selections below, so that it cannot wipe them.
        CameraHarness.ResetAppState();
        pagelumeConstants.SELECTED_BOOK = new books { id = CameraBook.BookId };
        // Unit 11 is set both in memory and in the settings, and no test target names it, so an
        // unchanged selection can be told from a new one.
        pagelumeConstants.SELECTED_UNITS = new units { id = "11", booksId = CameraBook.BookId };
        services.Settings.SetString(pagelumeConstants.SELECTED_UNITID_KEY, "11");
        var registry = new ScreenRegistry();
        registry.Register("Pages", _ => { });
        host = new HeadlessHost(registry, services);
        screen = host.Stage.LoadScreenNow("Pages");
    }

    public void Dispose()
    {
        // The host goes first, so nothing it holds open is still in use when the folder is
        // deleted.
        host.Dispose();
        Directory.Delete(root, recursive: true);
    }

    /// <summary>
    /// Leading zeros and letters around the digits are ignored: 012 and u12x both give 12. A
    /// four-part name, or the number 99 that matches no unit, is passed over without an error.
    /// </summary>
    [Theory]
    [InlineData("Lake_Fish_12", "12")]
    [InlineData("Lake_Fish_012", "12")]
    [InlineData("Lake_Fish_u12x", "12")]
    [InlineData("Lake_Fish_Big_12", null)]
    [InlineData("Lake_Fish_99", null)]
    public void The_third_part_of_a_found_target_selects_its_unit(string target, string? selected)
    {
        var before = pagelumeConstants.SELECTED_UNITS;
        Find(target);

        var errors = host.LogLines.Where(l => l.StartsWith("Exception on trackable : ", StringComparison.Ordinal));
        Assert.Empty(errors);
        if (selected is null)
        {
            Assert.Same(before, pagelumeConstants.SELECTED_UNITS);
            Assert.Equal("11", services.Settings.GetString(pagelumeConstants.SELECTED_UNITID_KEY));
        }
        else
        {
            Assert.Equal(selected, pagelumeConstants.SELECTED_UNITS.id);
            // The very object that was selected before must move to the previous slot, not a copy
            // of it.
            Assert.Same(before, pagelumeConstants.PREVIOUS_SELECTED_UNITS);
            Assert.Equal(selected, services.Settings.GetString(pagelumeConstants.SELECTED_UNITID_KEY));
        }
    }

    /// <summary>
    /// These have too few parts or no readable number. Note that 1.2 is refused, not read as 12.
    /// </summary>
    [Theory]
    [InlineData("Lake_12")]
    [InlineData("Lake12")]
    [InlineData("Lake_Fish_twelve")]
    [InlineData("Lake_Fish_1.2")]
    public void A_target_name_without_a_unit_part_is_logged_and_changes_nothing(string target)
    {
        var before = pagelumeConstants.SELECTED_UNITS;
        var word = Find(target);

        Assert.Contains(host.LogLines, l => l.StartsWith("Exception on trackable : ", StringComparison.Ordinal));
        Assert.Same(before, pagelumeConstants.SELECTED_UNITS);
        Assert.True(word.GetComponent<Tracking.TrackableBehaviour>() is not null);
        // The button started disabled, so this shows that a name error does not stop the found
        // target from showing its contents.
        Assert.True(word.Children[0].GetComponent<Engine.Scene3D.PictureRenderer>()!.Enabled);
    }

    // A trackable object as the screen equips it, with a hidden word button under it, reported found.
    private SceneObject Find(string target)
    {
        var o = new SceneObject(screen, target);
        o.AddComponent<TrackableBehaviour>();
        var handler = o.AddComponent<PageTrackableEventHandler>();
        var button = new SceneObject("WordPicture", o) { Tag = "audioBtn" };
        button.AddComponent<Engine.Scene3D.PictureRenderer>().Enabled = false;
        // The step lets the new components start before the handler is called.
        host.Step();
        handler.OnTrackableStateChanged(TrackableStatus.NoPose, TrackableStatus.Detected);
        return o;
    }
}
