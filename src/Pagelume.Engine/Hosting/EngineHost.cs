using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;
using Pagelume.Engine.Timing;

namespace Pagelume.Engine.Hosting;

/// <summary>
/// Runs a stage frame by frame: input snapshot, then the stage's fixed order of steps, then drawing.
/// The window host and the headless host differ only in their clock, input and renderer.
/// </summary>
public class EngineHost
{
    /// <summary>Makes a host whose stage hands <paramref name="services"/> to its screens.</summary>
    public EngineHost(IClock clock, ScreenRegistry registry, IInputSource input, IFrameRenderer? renderer, Services? services = null)
    {
        Stage = new Stage(clock, registry, services);
        Input = input;
        Renderer = renderer;
    }

    /// <summary>The stage.</summary>
    public Stage Stage { get; }

    /// <summary>Input source.</summary>
    public IInputSource Input { get; set; }

    /// <summary>Renderer; null draws nothing.</summary>
    public IFrameRenderer? Renderer { get; set; }

    /// <summary>Runs one frame.</summary>
    public void RunFrame()
    {
        BeforeFrame();
        Stage.RunFrame(Input.Poll());
        Renderer?.Render(Stage);
    }

    /// <summary>Runs before each frame's steps; a window host tells the stage here when it was paused or resumed.</summary>
    protected virtual void BeforeFrame()
    {
    }
}
