using Pagelume.Engine.Core;

namespace Pagelume.Engine.Platform;

/// <summary>Draws the open screens at the end of a frame.</summary>
public interface IFrameRenderer
{
    /// <summary>Draws one frame of <paramref name="stage"/>.</summary>
    void Render(Stage stage);
}
