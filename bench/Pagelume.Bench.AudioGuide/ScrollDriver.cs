using System.Numerics;
using Pagelume.Engine.Core;
using Pagelume.Engine.UI;

namespace Pagelume.Bench.AudioGuide;

/// <summary>Scrolls the screen's list a fixed distance each frame, turning at either end, as a steady drag would.</summary>
public sealed class ScrollDriver
{
    private readonly ScrollView? list;
    private readonly float unitsPerFrame;
    private float direction = 1;

    public ScrollDriver(Stage stage, float unitsPerFrame)
    {
        list = stage.LiveObjects().Select(o => o.GetComponent<ScrollView>()).FirstOrDefault(s => s is not null);
        this.unitsPerFrame = unitsPerFrame;
    }

    public void Step()
    {
        if (list is null)
        {
            return;
        }

        // Positive y lifts the content: towards the end of the list.
        if (list.ScrollBy(new Vector2(0, direction * unitsPerFrame)) == Vector2.Zero)
        {
            direction = -direction;
        }
    }
}
