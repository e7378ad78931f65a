using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Pagelume.Window.Tests;

/// <summary>
/// Keeps the system's OpenGL libraries loaded for the whole test run. Closing a window lets GLFW
/// unload libGL; a later window in the same process then called into the unloaded library and the
/// test host died (a thread jumping to an unmapped address inside InitWindow).
/// </summary>
internal static class GlLibraries
{
    [ModuleInitializer]
    internal static void KeepLoaded()
    {
        foreach (var name in new[] { "libGLdispatch.so.0", "libGLX.so.0", "libGL.so.1" })
        {
            // Never freed: the handle is the point.
            _ = NativeLibrary.TryLoad(name, out _);
        }
    }
}
