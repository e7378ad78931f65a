using Pagelume.App.screens.common;
using Pagelume.Engine.Core;
using Pagelume.Engine.UI;

namespace Pagelume.App.screens.listening;

/// <summary>
/// The listening panel of a screen: the speed and the number of plays, and the screen's two ways to
/// go on listening (read everything aloud, play "Find it"). Esc or Close hides it.
/// </summary>
public sealed class ListeningPanel : Behaviour
{
    public SceneObject Panel = null!;
    public List<Button> SpeedButtons = [];
    public List<Button> RepeatButtons = [];
    public Button ReadAloudButton = null!;
    public Button FindItButton = null!;

    /// <summary>What "Read aloud" does on this screen.</summary>
    public Action? ReadAloud { get; set; }

    /// <summary>What "Find it" does on this screen.</summary>
    public Action? FindIt { get; set; }

    /// <summary>Whether the panel shows.</summary>
    public bool IsOpen => Panel.ActiveSelf;

    /// <summary>Shows the panel with the stored choices marked.</summary>
    public void Open()
    {
        Panel.SetActive(true);
        Mark();
    }

    /// <summary>Hides the panel.</summary>
    public void Close() => Panel.SetActive(false);

    /// <summary>Chooses a speed (percent).</summary>
    public void ChooseSpeed(int percent)
    {
        Listening.SetSpeedPercent(Services.Settings, percent);
        Mark();
    }

    /// <summary>Chooses how many times a word plays.</summary>
    public void ChooseRepeats(int count)
    {
        Listening.SetRepeats(Services.Settings, count);
        Mark();
    }

    /// <summary>Closes the panel and reads everything aloud.</summary>
    public void StartReadAloud()
    {
        Close();
        ReadAloud?.Invoke();
    }

    /// <summary>Closes the panel and starts "Find it".</summary>
    public void StartFindIt()
    {
        Close();
        FindIt?.Invoke();
    }

    private void Mark()
    {
        for (var i = 0; i < SpeedButtons.Count; i++)
        {
            Face(SpeedButtons[i], Listening.SpeedPercents[i] == Listening.SpeedPercent(Services.Settings));
        }

        for (var i = 0; i < RepeatButtons.Count; i++)
        {
            Face(RepeatButtons[i], Listening.RepeatCounts[i] == Listening.Repeats(Services.Settings));
        }

        ReadAloudButton.SceneObject.SetActive(ReadAloud is not null);
        FindItButton.SceneObject.SetActive(FindIt is not null);
    }

    private static void Face(Button b, bool chosen)
    {
        if (b.Graphic is { } g)
        {
            g.Color = chosen ? Look.Selected : Look.Track;
        }
    }
}
