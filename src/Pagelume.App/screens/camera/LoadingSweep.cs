using Pagelume.Engine.UI;

namespace Pagelume.App.screens.camera;

/// <summary>Moves the loading indicator's bar while it shows, so a unit switch is seen to be at work.</summary>
public sealed class LoadingSweep : Engine.Core.Behaviour
{
    public Image? bar;

    /// <summary>Seconds for one sweep of the bar.</summary>
    public double period = 0.8;

    protected override void OnUpdate()
    {
        if (bar is not null)
        {
            bar.FillAmount = (float)(Stage.Clock.Time % period / period);
        }
    }
}
