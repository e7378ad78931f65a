/*
 * Binds the native OpenAL capture functions and finds the library under the name each platform
 * gives it. The first call to one of the imports runs the static constructor, which registers
 * Resolve; the runtime then asks Resolve for the handle before binding. A device from
 * CaptureOpenDevice is passed to the start, sample and stop calls until CaptureCloseDevice ends
 * its life.
 */
using System.Runtime.InteropServices;

namespace Pagelume.Engine.Platform.Microphone;

/// <summary>The few OpenAL Soft capture calls the microphone needs (ALC 1.1).</summary>
internal static partial class OpenAlNative
{
    public const int FormatMono16 = 0x1101;
    public const int CaptureSampleCount = 0x312;

    private const string Library = "openal";

    /// <summary>
    /// An assembly accepts one resolver only; a second registration throws.
    /// </summary>
    static OpenAlNative() => NativeLibrary.SetDllImportResolver(typeof(OpenAlNative).Assembly, Resolve);

    /// <summary>
    /// A null name opens the default device; bufferSize counts sample frames, not bytes.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "alcCaptureOpenDevice", StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr CaptureOpenDevice(string? deviceName, uint frequency, int format, int bufferSize);

    /// <summary>
    /// The native boolean is one byte, hence I1.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "alcCaptureCloseDevice")]
    [return: MarshalAs(UnmanagedType.I1)]
    public static partial bool CaptureCloseDevice(IntPtr device);

    [LibraryImport(Library, EntryPoint = "alcCaptureStart")]
    public static partial void CaptureStart(IntPtr device);

    [LibraryImport(Library, EntryPoint = "alcCaptureStop")]
    public static partial void CaptureStop(IntPtr device);

    /// <summary>
    /// With mono 16-bit, buffer needs room for one short per sample requested.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "alcCaptureSamples")]
    public static unsafe partial void CaptureSamples(IntPtr device, short* buffer, int samples);

    [LibraryImport(Library, EntryPoint = "alcGetIntegerv")]
    public static unsafe partial void GetIntegerv(IntPtr device, int param, int size, int* values);

    /// <summary>
    /// Returned as a raw pointer because the library owns the string; callers must not free it.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "alcGetString")]
    public static partial IntPtr GetString(IntPtr device, int param);

    // Debian and most Linux systems ship only the versioned name; Windows and macOS use their own.
    private static IntPtr Resolve(string name, System.Reflection.Assembly assembly, DllImportSearchPath? path)
    {
        if (name != Library)
        {
            // Zero hands other libraries back to the default search.
            return IntPtr.Zero;
        }

        string[] candidates = OperatingSystem.IsWindows() ? ["OpenAL32", "soft_oal"]
            : OperatingSystem.IsMacOS() ? ["libopenal.1.dylib", "libopenal.dylib", "/opt/homebrew/opt/openal-soft/lib/libopenal.dylib"]
            : ["libopenal.so.1", "libopenal.so"];
        foreach (var c in candidates)
        {
            if (NativeLibrary.TryLoad(c, assembly, path, out var handle))
            {
                return handle;
            }
        }

        return IntPtr.Zero;
    }
}
