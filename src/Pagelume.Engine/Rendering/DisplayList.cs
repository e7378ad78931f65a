using System.Numerics;
using Pagelume.Engine.Core;

namespace Pagelume.Engine.Rendering;

/// <summary>Everything one frame draws, in order, for a window of <see cref="WindowSize"/>.</summary>
public sealed class DisplayList
{
    /// <summary>Makes a display list.</summary>
    public DisplayList(Vector2 windowSize, Color32 clearColor, IReadOnlyList<DrawCommand> commands)
    {
        WindowSize = windowSize;
        ClearColor = clearColor;
        Commands = commands;
    }

    /// <summary>Window size in pixels.</summary>
    public Vector2 WindowSize { get; }

    /// <summary>Colour the frame starts from.</summary>
    public Color32 ClearColor { get; }

    /// <summary>The commands in drawing order.</summary>
    public IReadOnlyList<DrawCommand> Commands { get; }

    /// <summary>Every text drawn.</summary>
    public IEnumerable<TextCommand> Texts => Commands.OfType<TextCommand>();

    /// <summary>Commands that draw the object called <paramref name="name"/>.</summary>
    public IEnumerable<DrawCommand> Of(string name) => Commands.Where(c => c.Source?.Name == name);

    /// <summary>Commands that draw <paramref name="o"/>.</summary>
    public IEnumerable<DrawCommand> Of(SceneObject o) => Commands.Where(c => c.Source == o);
}
