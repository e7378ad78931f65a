using Pagelume.Engine.UI;

namespace Pagelume.App.screens.camera;

/// <summary>Moves the loading indicator's bar while it shows, so a unit switch is seen to be at work.</summary>
public sealed class LoadingSweep : Engine.Core.Behaviour
{
    public Image? Bar;

    /// <summary>Seconds for one sweep of the bar.</summary>
    public double Period = 0.8;

    protected override void OnUpdate()
    {
        if (Bar is not null)
        {
            Bar.FillAmount = (float)(Stage.Clock.Time % Period / Period);
        }
    }
}
