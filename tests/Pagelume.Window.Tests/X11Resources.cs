/*
 * Stores a text in the RESOURCE_MANAGER property of the X root window, calling libX11 directly.
 * Set opens a connection and writes the property; Dispose deletes it and closes that connection.
 * The fields carry the connection, window and property from one to the other.
 */
using System.Runtime.InteropServices;

namespace Pagelume.Window.Tests;

/// <summary>
/// Sets the X server's resources (what xrdb loads) for the windows opened while it is held; dispose to
/// take them away again and close its connection.
/// </summary>
internal sealed partial class X11Resources : IDisposable
{
    private const string Lib = "libX11.so.6";
    private readonly IntPtr display;
    /// <summary>
    /// X ids are C unsigned longs, 64 bits wide on 64-bit Linux, hence ulong.
    /// </summary>
    private readonly ulong root;
    private readonly ulong property;

    private X11Resources(string resources)
    {
        // A null name makes Xlib use the DISPLAY environment variable.
        display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero)
        {
            throw new InvalidOperationException("No X display to set resources on.");
        }

        root = XDefaultRootWindow(display);
        property = XInternAtom(display, "RESOURCE_MANAGER", false);
        // Format 8 below means byte elements, so the length passed is that of the UTF-8 bytes, not
        // of the string: "é" counts 2.
        var text = System.Text.Encoding.UTF8.GetBytes(resources);
        // XA_STRING is atom 31; mode 0 replaces.
        _ = XChangeProperty(display, root, property, 31, 8, 0, text, text.Length);
        // Xlib queues requests; the sync waits until the server has handled them, so a window
        // opened next finds the property.
        _ = XSync(display, false);
    }

    /// <summary>Sets <paramref name="resources"/> ("name:\tvalue" lines).</summary>
    public static X11Resources Set(string resources) => new(resources);

    public void Dispose()
    {
        _ = XDeleteProperty(display, root, property);
        _ = XSync(display, false);
        _ = XCloseDisplay(display);
    }

    [LibraryImport(Lib)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(Lib)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(Lib)]
    private static partial ulong XDefaultRootWindow(IntPtr display);

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XInternAtom(IntPtr display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [LibraryImport(Lib)]
    private static partial int XChangeProperty(IntPtr display, ulong window, ulong property, ulong type, int format, int mode, byte[] data, int elements);

    [LibraryImport(Lib)]
    private static partial int XDeleteProperty(IntPtr display, ulong window, ulong property);

    [LibraryImport(Lib)]
    private static partial int XSync(IntPtr display, [MarshalAs(UnmanagedType.Bool)] bool discard);
}
