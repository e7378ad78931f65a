using System.Numerics;
using Pagelume.Engine.Hosting;
using Pagelume.Engine.Platform;
using Pagelume.Engine.Raylib;

namespace Pagelume.Window.Tests.Road;

/// <summary>
/// Input for a window test: the window's own size from Raylib, and pointer and keys from a script
/// alone, so the test clicks through the app's input path without moving the real mouse and a
/// stray real mouse cannot click for it.
/// </summary>
public sealed class ScriptedWindowInput : IInputSource
{
    private readonly RaylibInput window = new();

    /// <summary>The pointer and key script.</summary>
    public ScriptedInput Script { get; } = new();

    /// <summary>Queues a press at <paramref name="p"/> and its release on the next frame.</summary>
    public void Click(Vector2 p) => Script.Click(p);

    /// <inheritdoc />
    public InputSnapshot Poll()
    {
        Script.WindowSize = window.Poll().WindowSize;
        return Script.Poll();
    }
}
