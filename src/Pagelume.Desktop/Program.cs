/*
 * Reads the options, answers --help or --version itself and otherwise leaves the run to
 * DesktopApp, whose result becomes the exit code. Unusable options end with 2, an exception
 * escaping the run with 1.
 */
using Pagelume.Desktop.Options;

namespace Pagelume.Desktop;

/// <summary>Entry point: reads options and runs the app.</summary>
public static class Program
{
    /// <summary>Runs the app; exit code 2 for a command line it cannot use.</summary>
    public static int Main(string[] args)
    {
        DesktopOptions options;
        try
        {
            options = CommandLine.Parse(args, OptionParser.DefaultSettingsFile());
        }
        catch (OptionError e)
        {
            Console.Error.WriteLine("pagelume: " + e.Message);
            return 2;
        }

        // Help is tested before version, so it wins when both are given.
        if (options.ShowHelp)
        {
            Console.WriteLine(OptionParser.Usage);
            Console.WriteLine(ShelfCommands.Usage);
            return 0;
        }

        if (options.ShowVersion)
        {
            Console.WriteLine("pagelume " + Pagelume.Engine.Platform.AppPaths.VersionOf(typeof(Program).Assembly));
            return 0;
        }

        try
        {
            return DesktopApp.Run(options);
        }
        catch (Exception e)
        {
            // The console gets just the message; the log gets the full exception with its stack
            // trace.
            Console.Error.WriteLine("pagelume: " + e.Message);
            Pagelume.Engine.Platform.DebugLog.Write("Fatal: " + e);
            return 1;
        }
    }
}
