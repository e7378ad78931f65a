/*
 * Runs two headless hosts at once on pool threads and checks that LogLines of each holds only the
 * lines written in its own execution flow, while a sink added outside them sees the lines of both.
 */
using System.Collections.Concurrent;
using Pagelume.Engine.Core;
using Pagelume.Engine.Hosting;
using Pagelume.Engine.Platform;

namespace Pagelume.Engine.Tests.Platform;

public sealed class LogScopeTests
{
    [Fact]
    public async Task Hosts_side_by_side_keep_the_lines_of_their_own_flow_and_an_open_sink_gets_every_line()
    {
        // A random tag picks this test's lines out of whatever else the process logs.
        var tag = Guid.NewGuid().ToString("N") + " ";
        var all = new ConcurrentQueue<string>();
        using var open = DebugLog.AddSink(all.Enqueue);
        using var together = new Barrier(2);

        Task<List<string>> Host(string name) => Task.Run(async () =>
        {
            using var host = new HeadlessHost(new ScreenRegistry());
            // Neither host writes until both exist; the second meeting keeps both alive until all
            // lines are written.
            together.SignalAndWait();
            DebugLog.Write(tag + name + " direct");
            await Task.Run(() => DebugLog.Write(tag + name + " from a task"));
            Task elsewhere;
            using (ExecutionContext.SuppressFlow())
            {
                // Work that does not carry the flow belongs to no host.
                elsewhere = Task.Run(() => DebugLog.Write(tag + name + " from nowhere"));
            }

            await elsewhere;

            host.Step();
            together.SignalAndWait();
            return host.LogLines.Where(l => l.StartsWith(tag, StringComparison.Ordinal)).ToList();
        });

        var lines = await Task.WhenAll(Host("a"), Host("b"));

        Assert.Equal([tag + "a direct", tag + "a from a task"], lines[0]);
        Assert.Equal([tag + "b direct", tag + "b from a task"], lines[1]);
        // Two hosts times three lines: direct, from a task, from nowhere.
        Assert.Equal(6, all.Count(l => l.StartsWith(tag, StringComparison.Ordinal)));
    }
}
