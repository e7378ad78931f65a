using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;

namespace Pagelume.Engine.Rendering;

/// <summary>The headless renderer: keeps the display list of the last frame drawn, for tests to read.</summary>
public sealed class RecordingRenderer : IFrameRenderer
{
    /// <summary>Colour frames start from.</summary>
    public Color32 ClearColor { get; set; } = Color32.Black;

    /// <summary>The last frame's display list; empty before the first frame.</summary>
    public DisplayList Last { get; private set; } = new(default, Color32.Black, []);

    /// <summary>Frames drawn so far.</summary>
    public long FrameCount { get; private set; }

    /// <inheritdoc />
    public void Render(Stage stage)
    {
        Last = FrameComposer.Compose(stage, ClearColor);
        FrameCount++;
    }
}
