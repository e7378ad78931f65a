using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Pagelume.Engine.Platform;

namespace Pagelume.Engine.Raylib.Audio;

/// <summary>
/// The ALSA library prints its complaints (no sound card, an unknown device name) straight to stderr
/// while the audio device opens. This hands them to the debug log instead, once per process.
/// </summary>
internal static unsafe partial class AlsaMessages
{
    private static int installed;

    /// <summary>Installs the handler; does nothing where ALSA is not loaded.</summary>
    public static void IntoDebugLog()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref installed, 1) == 1)
        {
            return;
        }

        try
        {
            _ = snd_lib_error_set_handler(&OnError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA here: nothing will print.
        }
    }

    // ALSA calls it as a printf-like function; the format arguments that follow are not read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnError(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
        try
        {
            DebugLog.Write("ALSA " + Marshal.PtrToStringUTF8((IntPtr)function) + ": " + Marshal.PtrToStringUTF8((IntPtr)format));
        }
        catch (Exception)
        {
            // Nothing may unwind into native code.
        }
    }

    [LibraryImport("libasound.so.2")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);
}
