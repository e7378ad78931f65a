namespace Pagelume.Engine.Platform.Logging;

/// <summary>Wires the debug log to its everyday sinks.</summary>
public static class LogSetup
{
    /// <summary>
    /// Sends debug log lines to the console and to a rolling file under <paramref name="dataDir"/>/logs/.
    /// Dispose the result to detach both and close the file.
    /// </summary>
    public static IDisposable AttachFileAndConsole(string dataDir)
    {
        var file = new RollingFileSink(Path.Combine(dataDir, "logs"));
        var fileSink = DebugLog.AddSink(file.Write);
        var consoleSink = DebugLog.AddSink(WriteConsole);
        return new Attached(fileSink, consoleSink, file);
    }

    /// <summary>Sends debug log lines to the rolling file under <paramref name="dataDir"/>/logs/ only; dispose to close it.</summary>
    public static IDisposable AttachFile(string dataDir)
    {
        var file = new RollingFileSink(Path.Combine(dataDir, "logs"));
        return new Attached(DebugLog.AddSink(file.Write), null, file);
    }

    private static void WriteConsole(string line) => Console.Out.WriteLine(line);

    private sealed class Attached(IDisposable fileSink, IDisposable? consoleSink, RollingFileSink file) : IDisposable
    {
        public void Dispose()
        {
            fileSink.Dispose();
            consoleSink?.Dispose();
            file.Dispose();
        }
    }
}
