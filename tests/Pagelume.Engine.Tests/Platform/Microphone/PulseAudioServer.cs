using System.Diagnostics;

namespace Pagelume.Engine.Tests.Platform.Microphone;

/// <summary>
/// A private PulseAudio server with one null sink, for machines without a sound card: what is played
/// into the sink comes back on its monitor source, which a microphone records from.
/// </summary>
public sealed class PulseAudioServer : IDisposable
{
    public const string Sink = "pagelume_test";

    private readonly Process process;
    private readonly string runtime;

    private PulseAudioServer(Process process, string runtime)
    {
        this.process = process;
        this.runtime = runtime;
    }

    /// <summary>
    /// Points native libraries of this process (OpenAL Soft's Pulse backend reads it when it first
    /// loads) at this server; .NET's own environment calls do not reach native code on Linux.
    /// </summary>
    public void UseInThisProcess()
    {
        _ = SetEnv("PULSE_SERVER", Address, 1);
        _ = SetEnv("ALSOFT_DRIVERS", "pulse", 1);
    }

    /// <summary>Address for PULSE_SERVER.</summary>
    public string Address => "unix:" + Path.Combine(runtime, "native");

    /// <summary>Starts one, or returns null (with the reason) where PulseAudio is not installed.</summary>
    public static PulseAudioServer? TryStart(out string why)
    {
        why = "";
        if (!File.Exists("/usr/bin/pulseaudio") || !File.Exists("/usr/bin/paplay"))
        {
            why = "PulseAudio is not installed (./test.sh installs it)";
            return null;
        }

        var runtime = Directory.CreateTempSubdirectory("pagelume-pa-").FullName;
        var start = new ProcessStartInfo("/usr/bin/pulseaudio")
        {
            ArgumentList =
            {
                "-n", "--daemonize=no", "--exit-idle-time=-1", "--disallow-exit", "--use-pid-file=no",
                "--load=module-null-sink sink_name=" + Sink,
                "--load=module-native-protocol-unix auth-anonymous=1 socket=" + Path.Combine(runtime, "native"),
                "--log-target=file:" + Path.Combine(runtime, "log"),
            },
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        start.Environment["PULSE_RUNTIME_PATH"] = runtime;
        start.Environment["HOME"] = runtime;
        var process = Process.Start(start)!;
        var server = new PulseAudioServer(process, runtime);
        for (var i = 0; i < 100 && !File.Exists(Path.Combine(runtime, "native")); i++)
        {
            Thread.Sleep(50);
        }

        if (!File.Exists(Path.Combine(runtime, "native")) || server.Run("/usr/bin/pactl", "set-default-source", Sink + ".monitor") != 0)
        {
            why = "PulseAudio did not start: " + (File.Exists(Path.Combine(runtime, "log")) ? File.ReadAllText(Path.Combine(runtime, "log")) : "no log");
            server.Dispose();
            return null;
        }

        return server;
    }

    /// <summary>Starts playing a WAV file into the sink; the process ends when it has played.</summary>
    public Process Play(string wav)
    {
        var start = new ProcessStartInfo("/usr/bin/paplay") { ArgumentList = { "--device=" + Sink, wav } };
        start.Environment["PULSE_SERVER"] = Address;
        return Process.Start(start)!;
    }

    public void Dispose()
    {
        try
        {
            process.Kill();
            process.WaitForExit(2000);
        }
        catch (InvalidOperationException)
        {
        }

        process.Dispose();
        try
        {
            Directory.Delete(runtime, true);
        }
        catch (IOException)
        {
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string name, [System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string value, int overwrite);

    private int Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["PULSE_SERVER"] = Address;
        using var p = Process.Start(start)!;
        p.WaitForExit(5000);
        return p.HasExited ? p.ExitCode : -1;
    }
}
