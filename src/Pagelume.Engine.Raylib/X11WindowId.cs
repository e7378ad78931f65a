/*
 * Walks the X server's window tree over a short-lived connection of its own and compares each
 * window's process id property with this process's id. OfThisProcess opens the connection and
 * starts Search at the root; Search recurses depth first and asks PidOf about each window. Memory
 * that Xlib returns is released with XFree in finally blocks, and the connection closes last.
 */
using System.Runtime.InteropServices;

namespace Pagelume.Engine.Raylib;

/// <summary>
/// Finds the X11 id of this process's window (Raylib hands out its GLFW handle, not the X id), for
/// tools such as xdg-screensaver that want it. Null off X11 or when it cannot be found.
/// </summary>
public static partial class X11WindowId
{
    private const string Lib = "libX11.so.6";

    /// <summary>The id of the first window whose _NET_WM_PID is this process, searched a few levels below the root.</summary>
    public static ulong? OfThisProcess()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }

        // The native library is loaded at the first call into it, so a missing libX11 surfaces
        // inside this block and becomes null.
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return null;
            }

            try
            {
                // Passing true avoids creating the atom: 0 means no client has ever registered the
                // name, so no window can carry the property.
                var pidAtom = XInternAtom(display, "_NET_WM_PID", true);
                return pidAtom == 0 ? null : Search(display, XDefaultRootWindow(display), pidAtom, (ulong)Environment.ProcessId, 3);
            }
            finally
            {
                _ = XCloseDisplay(display);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Tests the window before its children; depth counts the levels still allowed below it, so a
    /// start of 3 covers the root and three levels. Null sends the caller on to the next sibling.
    /// </summary>
    private static ulong? Search(IntPtr display, ulong window, ulong pidAtom, ulong pid, int depth)
    {
        if (PidOf(display, window, pidAtom) == pid)
        {
            return window;
        }

        if (depth == 0 || XQueryTree(display, window, out _, out _, out var children, out var count) == 0)
        {
            return null;
        }

        try
        {
            for (var i = 0; i < count; i++)
            {
                // Window ids arrive as an array of C unsigned longs, hence the pointer-sized
                // stride.
                var child = (ulong)Marshal.ReadIntPtr(children, i * IntPtr.Size);
                if (Search(display, child, pidAtom, pid, depth - 1) is { } found)
                {
                    return found;
                }
            }

            return null;
        }
        finally
        {
            // Xlib gives a null list for a childless window, and XFree must not receive null.
            if (children != IntPtr.Zero)
            {
                _ = XFree(children);
            }
        }
    }

    private static ulong? PidOf(IntPtr display, ulong window, ulong pidAtom)
    {
        // XA_CARDINAL is atom 6; the property holds one 32-bit value, returned as a C long.
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, false, 6, out _, out var format, out var items, out _, out var data) != 0 || data == IntPtr.Zero)
        {
            return null;
        }

        try
        {
            // Any other format or item count reads as no id. The uint cast keeps the low 32 bits,
            // dropping any sign extension in the long.
            return format == 32 && items == 1 ? (ulong)(uint)Marshal.ReadInt64(data) : null;
        }
        finally
        {
            _ = XFree(data);
        }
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
    private static partial int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);

    [LibraryImport(Lib)]
    private static partial int XGetWindowProperty(IntPtr display, ulong window, ulong property, long offset, long length, [MarshalAs(UnmanagedType.Bool)] bool delete, ulong type, out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);

    [LibraryImport(Lib)]
    private static partial int XFree(IntPtr data);
}
