/*
 * Checks that AppRun.Current belongs to the asynchronous flow that set it, and that a run owns
 * what is handed to it through Keep. Two tests set a run and read it back after awaits, in tasks
 * and threads, in work started with the flow suppressed, and after an awaited method has set
 * another. The last uses a run directly, without making it current, and compares object identity
 * around Dispose.
 */
using Pagelume.App.run;

namespace Pagelume.App.Tests.run;

/// <summary>The ambient run: each flow sees its own, across awaits and into work it starts, and a run's end closes what it kept.</summary>
public sealed class AppRunTests
{
    [Fact]
    public async Task Two_flows_at_once_each_see_their_own_run_after_awaits_and_in_work_they_start()
    {
        // One participant per flow: neither passes the barrier until both have set a run, so a run
        // held in one shared place would show a wrong address to one of them.
        using var gate = new Barrier(2);

        async Task<(string Before, string AfterAwait, string InTask, string InThread)> Flow(string address)
        {
            // Without the yield, the first call would run synchronously up to its first unfinished
            // await before the second call began.
            await Task.Yield();
            AppRun.Current = new AppRun(new AppOptions { CatalogueBaseAddress = address });
            var before = AppRun.Current.Options.CatalogueBaseAddress;

            // Both flows have set theirs before either reads again.
            await Task.Run(() => gate.SignalAndWait(TimeSpan.FromSeconds(10)));
            var afterAwait = AppRun.Current.Options.CatalogueBaseAddress;
            var inTask = await Task.Run(() => AppRun.Current.Options.CatalogueBaseAddress);
            string? inThread = null;
            var thread = new Thread(() => inThread = AppRun.Current.Options.CatalogueBaseAddress);
            thread.Start();
            thread.Join();
            return (before, afterAwait, inTask, inThread!);
        }

        var results = await Task.WhenAll(Flow("http://127.0.0.1:1"), Flow("http://127.0.0.1:2"));

        Assert.Equal(("http://127.0.0.1:1", "http://127.0.0.1:1", "http://127.0.0.1:1", "http://127.0.0.1:1"), results[0]);
        Assert.Equal(("http://127.0.0.1:2", "http://127.0.0.1:2", "http://127.0.0.1:2", "http://127.0.0.1:2"), results[1]);
    }

    [Fact]
    public async Task Work_started_without_the_flow_has_no_run_and_a_run_set_in_an_async_method_stays_there()
    {
        AppRun.Current = new AppRun(new AppOptions { CatalogueBaseAddress = "http://127.0.0.1:3" });
        Task<bool> seen;
        // The execution context is captured when Task.Run is called, so only the start is
        // suppressed. The await comes after the block, because the suppression must be undone on
        // the thread that made it.
        using (ExecutionContext.SuppressFlow())
        {
            seen = Task.Run(() => AppRun.HasCurrent);
        }

        Assert.False(await seen);
        await SetInside();
        // Still port 3: what an async method changes in its execution context is undone for its
        // caller when it returns.
        Assert.Equal("http://127.0.0.1:3", AppRun.Current.Options.CatalogueBaseAddress);

        static async Task SetInside()
        {
            await Task.Yield();
            AppRun.Current = new AppRun(new AppOptions { CatalogueBaseAddress = "http://127.0.0.1:4" });
        }
    }

    [Fact]
    public void What_a_run_keeps_is_one_per_kind_and_closed_when_the_run_ends()
    {
        var run = new AppRun(new AppOptions());
        var made = 0;
        var first = run.Keep(() =>
        {
            made++;
            return new MemoryStream();
        });

        Assert.Same(first, run.Keep(() => new MemoryStream()));
        Assert.Equal(1, made);

        run.Dispose();
        // A MemoryStream reports CanRead as false once it is disposed.
        Assert.False(first.CanRead);
        Assert.NotSame(first, run.Keep(() => new MemoryStream()));
    }
}
