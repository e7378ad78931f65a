/*
 * Checks how screens replace or join each other, and how objects in them are found and copied.
 * Loads are requested on the stage and take effect over the following steps, except LoadScreenNow,
 * after which the objects can be used at once. The background test registers its own slow loader,
 * which reports progress through the values it yields.
 */
using Pagelume.Engine.Core;

namespace Pagelume.Engine.Tests.Core;

public sealed class ScreenTests : IDisposable
{
    private readonly EngineFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void Loading_in_place_destroys_the_old_screen_and_runs_its_destruction_steps()
    {
        f.Host.Stage.LoadScreenNow("A");
        f.Host.Step();
        var old = f.Host.Find("probeA");

        f.Host.Stage.LoadScreen("B");
        // The request alone leaves the old screen in place; the swap happens in the steps that
        // follow.
        Assert.NotNull(f.Host.Stage.FindByName("probeA"));
        f.Host.Step(2);

        Assert.True(old.IsDestroyed);
        Assert.Null(f.Host.Stage.FindByName("probeA"));
        Assert.NotNull(f.Host.Stage.FindByName("probeB"));
        Assert.Equal(["B"], f.Host.Stage.Screens.Select(s => s.Name));
        // The old screen's destruction has to be over before anything in the new one is created.
        Assert.True(f.Journal.IndexOf("A:destroy") < f.Journal.IndexOf("B:create"));
    }

    [Fact]
    public void A_background_load_rises_to_point_nine_holds_there_and_is_done_only_after_activation()
    {
        f.Registry.Register("Slow", s => SlowWithObject(s));
        f.Host.Stage.LoadScreenNow("A");
        var op = f.Host.Stage.LoadScreenInBackground("Slow", allowActivation: false);
        var seen = new List<float>();
        for (var i = 0; i < 12; i++)
        {
            f.Host.Step();
            seen.Add(op.Progress);
            Assert.False(op.IsDone);
            Assert.Null(f.Host.Stage.FindByName("slowObject"));
        }

        // Comparing with a sorted copy shows that progress never falls, while repeated values are
        // still allowed.
        Assert.Equal(seen.OrderBy(x => x), seen);
        Assert.Contains(seen, p => p > 0 && p < 0.9f);
        Assert.Equal(0.9f, seen[^1]);

        op.AllowActivation = true;
        f.Host.StepUntil(() => op.IsDone, 5);
        Assert.Equal(1f, op.Progress);
        Assert.NotNull(f.Host.Stage.FindByName("slowObject"));
        // A background load adds its screen beside the current one, so the object of screen A must
        // still be there.
        Assert.NotNull(f.Host.Stage.FindByName("probeA"));
        f.Host.Step();
        Assert.Contains("slow:create", f.Journal);

    }

    private IEnumerable<float> SlowWithObject(Screen s)
    {
        for (var i = 1; i <= 4; i++)
        {
            // Yields 0.2, 0.4, 0.6 and 0.8. The object is made only after these, and it must stay
            // unfindable for as long as activation is withheld.
            yield return i / 5f;
        }

        f.MakeProbe(s, "slowObject", "slow");
        yield return 1f;
    }

    [Fact]
    public void Find_by_tag_skips_inactive_objects_while_a_component_walk_reaches_them()
    {
        f.Host.Stage.LoadScreenNow("A");
        var root = f.Host.Find("probeA");
        var shown = new SceneObject("shown", root) { Tag = "audioBtn" };
        var hidden = new SceneObject("hidden", root) { Tag = "audioBtn" };
        hidden.SetActive(false);
        shown.AddComponent<Quad>();
        hidden.AddComponent<Quad>();

        Assert.Equal(["shown"], f.Host.Stage.FindAllWithTag("audioBtn").Select(o => o.Name));

        foreach (var r in root.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            r.Enabled = false;
        }

        Assert.False(hidden.GetComponent<Quad>()!.Enabled);
        // Both renderers are disabled by now, yet one is still found: the walk goes by whether the
        // object is active, not by the component's Enabled.
        Assert.Single(root.GetComponentsInChildren<Renderer>());
    }

    [Fact]
    public void A_copied_template_keeps_its_local_placement_and_points_at_its_own_children()
    {
        f.Host.Stage.LoadScreenNow("A");
        var parent = f.Host.Find("probeA");
        var template = new SceneObject(parent.Screen, "cell");
        template.Transform.LocalPosition = new(5, -160, 0);
        var child = new SceneObject("btnCellTap", template);
        var link = template.AddComponent<Link>();
        // The link points inside the template's own tree, so a plain copy of the reference would
        // still lead to the template's child. The copy must point at its own child instead.
        link.Target = child;

        var copy = SceneObject.Instantiate(template, parent);

        Assert.Same(parent, copy.Parent);
        Assert.Equal(new System.Numerics.Vector3(5, -160, 0), copy.Transform.LocalPosition);
        Assert.NotSame(child, copy.FindChild("btnCellTap"));
        Assert.Same(copy.FindChild("btnCellTap"), copy.GetComponent<Link>()!.Target);
    }

    /// <summary>
    /// Adds nothing to Renderer; it gives the tests a concrete type that a search for the base type
    /// has to find.
    /// </summary>
    public sealed class Quad : Renderer
    {
    }

    public sealed class Link : Component
    {
        public SceneObject? Target { get; set; }
    }
}
