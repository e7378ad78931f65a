using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Pagelume.Engine.Platform;
using Raylib_cs;

namespace Pagelume.Engine.Raylib;

/// <summary>
/// Sends Raylib's own messages (device, GL and file notes) into the debug log instead of straight to
/// stdout, so the console stays quiet unless the log is shown there.
/// </summary>
public static unsafe partial class RaylibLog
{
    private static int installed;

    /// <summary>Raylib messages below this level are dropped: warnings by default, everything with <see cref="ShowInfo"/>.</summary>
    public static TraceLogLevel Level { get; private set; } = TraceLogLevel.Warning;

    /// <summary>Lets Raylib's informational messages into the log too (for --verbose).</summary>
    public static void ShowInfo()
    {
        Level = TraceLogLevel.Info;
        Raylib_cs.Raylib.SetTraceLogLevel(Level);
    }

    /// <summary>Routes Raylib's messages into the debug log; once per process, before the first Raylib call that may log.</summary>
    public static void Install()
    {
        Raylib_cs.Raylib.SetTraceLogLevel(Level);
        if (Interlocked.Exchange(ref installed, 1) == 0)
        {
            Raylib_cs.Raylib.SetTraceLogCallback(&OnMessage);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        try
        {
            DebugLog.Write("Raylib " + Name((TraceLogLevel)level) + ": " + Format(text, args));
        }
        catch (Exception)
        {
            // Nothing may unwind into native code.
        }
    }

    private static string Name(TraceLogLevel level) => level switch
    {
        TraceLogLevel.Warning => "warning",
        TraceLogLevel.Error => "error",
        TraceLogLevel.Fatal => "fatal",
        TraceLogLevel.Debug => "debug",
        _ => "info",
    };

    private static string Format(sbyte* format, sbyte* args)
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                var buffer = stackalloc byte[1024];
                var n = vsnprintf(buffer, 1024, format, args);
                if (n >= 0)
                {
                    return Encoding.UTF8.GetString(buffer, Math.Min(n, 1023));
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // Without the C library's formatter the bare format still says what happened.
            }
        }

        return Marshal.PtrToStringUTF8((IntPtr)format) ?? "";
    }

    [LibraryImport("libc.so.6")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
