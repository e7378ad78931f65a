using Pagelume.Engine.Core;
using Pagelume.Engine.UI;

namespace Pagelume.Window.Tests.Demo;

/// <summary>Counts the demo button's clicks; each click also moves the progress bar on by a tenth.</summary>
public sealed class DemoBehaviour : Behaviour
{
    /// <summary>The counted button.</summary>
    public Button? Button { get; set; }

    /// <summary>The label that shows the count.</summary>
    public Text? Clicks { get; set; }

    /// <summary>The progress bar's fill.</summary>
    public Image? Fill { get; set; }

    /// <summary>Clicks so far.</summary>
    public int Count { get; private set; }

    /// <summary>Back to no clicks and a half-full bar (Esc does it).</summary>
    public void Reset()
    {
        Count = 0;
        Show();
        if (Fill is not null)
        {
            Fill.FillAmount = 0.5f;
        }
    }

    /// <inheritdoc />
    protected override void OnCreate() => Button?.OnClick.AddListener(OnClicked);

    private void OnClicked()
    {
        Count++;
        Show();
        if (Fill is not null)
        {
            Fill.FillAmount = Fill.FillAmount >= 1 ? 0.1f : Fill.FillAmount + 0.1f;
        }
    }

    private void Show()
    {
        if (Clicks is not null)
        {
            Clicks.Content = "Clicks: " + Count;
        }
    }
}
