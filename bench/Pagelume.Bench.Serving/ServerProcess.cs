/*
 * Runs a server as a child process, waits until it accepts connections, reports the CPU time it
 * used and shuts it down. `FreePort` supplies a port for the command line, `Start` launches the
 * program and hands out an instance once that port answers, and `Dispose` ends it. `CpuSeconds`
 * reads the Linux /proc files through `StatFields`, so a caller measures a span by subtracting two
 * readings.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Pagelume.Bench.Serving;

/// <summary>A server in its own process (and, for nginx, its workers), with the CPU time they used read from /proc.</summary>
public sealed class ServerProcess : IDisposable
{
    private static readonly double TicksPerSecond = ClockTicks();
    private readonly Process process;
    /// <summary>
    /// Optional polite way to end the server, run by `Dispose` before it resorts to killing.
    /// </summary>
    private readonly Action? stop;

    private ServerProcess(string name, Process process, int port, Action? stop)
    {
        Name = name;
        this.process = process;
        Port = port;
        this.stop = stop;
    }

    public string Name { get; }

    public int Port { get; }

    public string BaseAddress => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    public static int FreePort()
    {
        // Port 0 lets the system pick one. The listener is closed on return, because the server
        // has to bind the port itself.
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    public static ServerProcess Start(string name, string program, IEnumerable<string> args, int port, Action? stop = null)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        var p = Process.Start(info)!;
        // Both pipes must be drained, or a talkative server would block once one is full. Standard
        // output is thrown away; errors are passed on under the server's name.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                Console.Error.WriteLine(name + ": " + e.Data);
            }
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var server = new ServerProcess(name, p, port, stop);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            // Checked on each turn, so a server that dies at start is reported at once with its
            // exit code instead of after the 30 seconds.
            if (p.HasExited)
            {
                throw new InvalidOperationException(name + " stopped at start, exit code " + p.ExitCode);
            }

            try
            {
                // The connection is just a probe and is closed again on return. A refusal means
                // the server is not listening yet, and the loop tries again after 50 ms.
                using var c = new TcpClient();
                c.Connect(IPAddress.Loopback, port);
                return server;
            }
            catch (SocketException)
            {
                Thread.Sleep(50);
            }
        }

        // Ends the process before throwing, since the caller gets no instance it could dispose.
        server.Dispose();
        throw new TimeoutException(name + " did not listen on " + port);
    }

    /// <summary>User plus system CPU seconds of the process and its children alive now (nginx's workers).</summary>
    public double CpuSeconds()
    {
        var pids = new List<int> { process.Id };
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            // Names in /proc that are not numbers are no processes. Only direct children are
            // counted, and one that has exited takes its ticks out of the sum.
            if (int.TryParse(Path.GetFileName(dir), out var pid) && pid != process.Id && ParentOf(pid) == process.Id)
            {
                pids.Add(pid);
            }
        }

        return pids.Sum(CpuOf);
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            stop?.Invoke();
            // Without a stop action nothing asks the server to end, so the full five seconds pass
            // before the kill. The kill takes the child processes along.
            if (!process.WaitForExit(TimeSpan.FromSeconds(5)))
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
            }
        }

        process.Dispose();
    }

    // Fields after the command's closing parenthesis: state ppid ... utime (14th) stime (15th).
    private static string[]? StatFields(int pid)
    {
        try
        {
            var stat = File.ReadAllText("/proc/" + pid.ToString(CultureInfo.InvariantCulture) + "/stat");
            // The command name may itself hold spaces or parentheses, so the cut is made after the
            // last one. Index 0 is then the 3rd field, and field n sits at n - 3: ppid at 1, utime
            // at 11, stime at 12.
            return stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        }
        catch (IOException)
        {
            // A process can vanish between the listing and the read. `ParentOf` then gives -1,
            // which matches no process, and `CpuOf` gives 0.
            return null;
        }
    }

    private static int ParentOf(int pid) => StatFields(pid) is { } f ? int.Parse(f[1], CultureInfo.InvariantCulture) : -1;

    /// <summary>
    /// 250 user and 50 system ticks make 300 / 100 = 3 seconds.
    /// </summary>
    private static double CpuOf(int pid) =>
        StatFields(pid) is { } f
            ? (long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture)) / TicksPerSecond
            : 0;

    private static double ClockTicks() => 100; // USER_HZ on Linux.
}
