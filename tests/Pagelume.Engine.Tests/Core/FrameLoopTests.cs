/*
 * Checks what the engine does within and between frames, by stepping a headless host and reading
 * the journal that its probes share. Most tests load screen A and step once so that the probe is
 * created, then act on it and step again. Time moves only through Step, Advance and StepUntil, so
 * a test can count frames and calls exactly. Failures inside behaviours and tasks are expected to
 * end up in the host's log rather than in the test.
 */
using System.Collections;
using Pagelume.Engine.Core;
using Pagelume.Engine.Timing;

namespace Pagelume.Engine.Tests.Core;

public sealed class FrameLoopTests : IDisposable
{
    private readonly EngineFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void Creation_runs_once_before_updates_and_late_steps_follow_every_update()
    {
        var a = f.Host.Stage.LoadScreenNow("A");
        f.MakeProbe(a, "second", "S");
        f.Host.Step(2);

        // Two frames are stepped, yet each create entry appears once. Within a frame both updates
        // come before the first late entry, and A precedes S because its probe was made first.
        Assert.Equal(
            ["A:create", "S:create", "A:update", "S:update", "A:late", "S:late", "A:update", "S:update", "A:late", "S:late"],
            f.Journal);
    }

    [Fact]
    public void Delayed_calls_run_in_due_order_and_can_be_tested_and_cancelled_by_name()
    {
        f.Host.Stage.LoadScreenNow("A");
        f.Host.Step();
        var p = f.Host.Find("probeA").GetComponent<Probe>()!;
        // Drops the entries of the creation frame, so that the later count covers only what the
        // delayed calls wrote.
        f.Journal.Clear();

        p.Invoke(nameof(Probe.Ping), 1.0);
        p.Invoke(nameof(Probe.Pong), 0.5);
        // The same method is now pending twice, at 1.0 and at 0 seconds, with Pong between them at
        // 0.5. The next step runs only the zero-delay Ping.
        p.Invoke(nameof(Probe.Ping), 0);
        Assert.True(p.IsInvoking(nameof(Probe.Pong)));

        f.Host.Step();
        Assert.Single(f.Journal, e => e.StartsWith("A:ping", StringComparison.Ordinal));

        // Cancelling by name removes the Ping still due at 1.0 and must leave Pong pending.
        p.CancelInvoke(nameof(Probe.Ping));
        Assert.False(p.IsInvoking(nameof(Probe.Ping)));
        // Two seconds pass both due times, so a Ping that survived the cancel would show up as a
        // third call.
        f.Host.Advance(2);

        var calls = f.Journal.Where(e => !e.EndsWith("update", StringComparison.Ordinal) && !e.EndsWith("late", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, calls.Count);
        Assert.StartsWith("A:ping", calls[0], StringComparison.Ordinal);
        Assert.Equal("A:pong", calls[1]);
        Assert.False(p.IsInvoking());
    }

    [Fact]
    public void A_stepped_task_waits_three_seconds_then_one_frame()
    {
        f.Host.Stage.LoadScreenNow("A");
        f.Host.Step();
        var p = f.Host.Find("probeA").GetComponent<Probe>()!;
        var marks = new List<(string What, double Time, long Frame)>();
        var clock = f.Host.Stage.Clock;

        IEnumerator Routine()
        {
            marks.Add(("start", clock.Time, clock.FrameCount));
            yield return new WaitForSeconds(3);
            marks.Add(("after 3 s", clock.Time, clock.FrameCount));
            yield return null;
            marks.Add(("next frame", clock.Time, clock.FrameCount));
        }

        var task = p.StartTask(Routine());
        // StartTask runs the routine up to its first yield before it returns, so one mark exists
        // without any step.
        Assert.Single(marks);
        f.Host.Advance(2.9);
        Assert.Single(marks);
        f.Host.StepUntil(() => !task.IsRunning, 100);

        Assert.Equal(3, marks.Count);
        // A wait can end only on a frame, so it may overshoot by up to one frame length; the 1e-6
        // absorbs rounding in the summed time.
        Assert.InRange(marks[1].Time - marks[0].Time, 3.0, 3.0 + f.Host.FrameSeconds + 1e-6);
        Assert.Equal(marks[1].Frame + 1, marks[2].Frame);
    }

    [Fact]
    public void A_task_ends_with_its_behaviour_and_a_throwing_step_is_logged_while_the_frame_goes_on()
    {
        f.Host.Stage.LoadScreenNow("A");
        f.Host.Step();
        var p = f.Host.Find("probeA").GetComponent<Probe>()!;
        var ticks = 0;

        IEnumerator Forever()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }

        IEnumerator Throws()
        {
            // Yielding first moves the exception out of StartTask and into a frame, where the host
            // has to catch it.
            yield return null;
            throw new InvalidOperationException("boom");
        }

        var forever = p.StartTask(Forever());
        p.StartTask(Throws());
        f.Host.Step(3);
        Assert.Contains(f.Host.LogLines, l => l.Contains("boom", StringComparison.Ordinal));
        Assert.Contains("A:update", f.Journal);

        SceneObject.Destroy(p.SceneObject);
        f.Host.Step();
        // The count is taken after the step that carries out the destruction, so a later tick
        // could only come from a task that outlived its behaviour.
        var seen = ticks;
        f.Host.Step(3);
        Assert.Equal(seen, ticks);
        Assert.False(forever.IsRunning);
    }

    [Fact]
    public void An_object_destroyed_during_a_frame_is_findable_until_the_frame_ends_then_gone_with_its_children()
    {
        f.Host.Stage.LoadScreenNow("A");
        var parent = f.Host.Find("probeA");
        var child = f.MakeProbe(parent, "child", "C");
        f.Host.Step();

        SceneObject.Destroy(parent);
        // Destroy only marks the object. It and its child stay findable until the next step
        // completes.
        Assert.NotNull(f.Host.Stage.FindByName("child"));
        f.Host.Step();

        Assert.Null(f.Host.Stage.FindByName("probeA"));
        Assert.Null(f.Host.Stage.FindByName("child"));
        Assert.True(child.IsDestroyed);
        Assert.Contains("C:destroy", f.Journal);
        Assert.Contains("A:destroy", f.Journal);
    }

    [Fact]
    public void Pause_and_resume_reach_every_created_behaviour()
    {
        f.Host.Stage.LoadScreenNow("A");
        f.Host.Step();
        f.Host.Stage.SetPaused(true);
        // A repeated pause changes nothing and must not be reported, so three calls give just one
        // pause and one resume.
        f.Host.Stage.SetPaused(true);
        f.Host.Stage.SetPaused(false);
        Assert.Equal(["A:pause", "A:resume"], f.Journal.Where(e => e.Contains("pause") || e.Contains("resume")));
    }

    [Theory]
    [InlineData("create")]
    [InlineData("update")]
    [InlineData("late")]
    public void A_behaviour_whose_step_throws_is_logged_once_and_disabled_while_the_others_go_on(string failing)
    {
        var a = f.Host.Stage.LoadScreenNow("A");
        var thrower = new SceneObject(a, "thrower").AddComponent<Thrower>();
        // Set after AddComponent but before the first step, which is early enough even for the
        // "create" case because creation waits for that step.
        thrower.Failing = failing;
        f.Host.Step(5);
        Assert.False(thrower.Enabled);
        thrower.Enabled = true;
        f.Host.Step(5);

        // The steps up to the one that threw, once; none after it, even once enabled again.
        string[] order = ["create", "update", "late"];
        // For "update" the index is 1, so the slice takes the first two names: create, update.
        Assert.Equal(order[..(Array.IndexOf(order, failing) + 1)], thrower.Steps);
        var failure = Assert.Single(f.Host.LogLines, l => l.StartsWith("Unhandled failure", StringComparison.Ordinal));
        Assert.Contains("Thrower", failure, StringComparison.Ordinal);
        Assert.EndsWith("disabled", failure, StringComparison.Ordinal);
        // Five frames before and five after the re-enabling give ten updates, so the neighbour
        // missed none.
        Assert.Equal(10, f.Journal.Count(e => e == "A:update"));

        // Its end still runs with its object.
        SceneObject.Destroy(thrower.SceneObject);
        f.Host.Step();
        Assert.Equal("destroy", thrower.Steps[^1]);
    }

    private sealed class Thrower : Behaviour
    {
        public string Failing { get; set; } = "";

        public List<string> Steps { get; } = [];

        protected override void OnCreate() => Step("create");

        protected override void OnUpdate() => Step("update");

        protected override void OnLateUpdate() => Step("late");

        protected override void OnDestroyed() => Steps.Add("destroy");

        private void Step(string step)
        {
            // Recorded before the throw, so the failing step itself is part of Steps.
            Steps.Add(step);
            if (step == Failing)
            {
                throw new InvalidOperationException("broken " + step);
            }
        }
    }
}
