using System.Globalization;
using System.Numerics;
using Pagelume.App.findit;
using Pagelume.App.screens.common;
using Pagelume.Engine.Core;
using Pagelume.Engine.UI;

namespace Pagelume.App.screens.listening;

/// <summary>
/// The bar that says what read-aloud or "Find it" is doing, with "Hear it again" and a stop control.
/// Only its buttons take a press: a tap on the rest reaches what lies behind it.
/// </summary>
public sealed class ActivityBar : Behaviour
{
    public Text Text = null!;
    public Button Again = null!;
    public Button Stop = null!;

    /// <summary>Whether the bar shows.</summary>
    public bool IsShown => SceneObject.ActiveSelf;

    /// <summary>The bar's line.</summary>
    public string Line => Text.Content;

    /// <summary>Builds a hidden bar on <paramref name="parent"/>, placed by <paramref name="place"/>.</summary>
    public static ActivityBar Build(SceneObject parent, Action<RectTransform> place, Action onAgain, Action onStop)
    {
        var face = Look.Rounded(Ui.Image(parent, "ActivityBar", Look.Card), Look.CardRadius, Look.CardShadow);
        face.RaycastTarget = false;
        place(face.RectTransform!);
        var line = Ui.Text(face.SceneObject, "txtActivity", "", Look.BodySize, Look.Ink, TextAlignment.MiddleLeft);
        line.RaycastTarget = false;
        line.RectTransform!.Stretch(28, 8, 460, 8);
        var again = Ui.Button(face.SceneObject, "btnActivityAgain", UiText.Get("findit.again"), Look.Header, Look.SmallSize, Look.Ink);
        Look.Rounded(again.Graphic!, Look.ButtonRadius);
        again.RectTransform!.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-196, 0), new Vector2(240, Look.MinTarget));
        var stop = Ui.Button(face.SceneObject, "btnActivityStop", "\u2715", Look.Idle, Look.HeadingSize, Look.Ink);
        Look.Rounded(stop.Graphic!, Look.ButtonRadius);
        stop.RectTransform!.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(Look.MinTarget * 1.8f, Look.MinTarget));
        again.OnClick.AddListener(onAgain);
        stop.OnClick.AddListener(onStop);
        Ui.OnEscape(face.SceneObject, onStop);

        var bar = face.SceneObject.AddComponent<ActivityBar>();
        bar.Text = line;
        bar.Again = again;
        bar.Stop = stop;
        face.SceneObject.SetActive(false);
        return bar;
    }

    /// <summary>Shows <paramref name="line"/>, with "Hear it again" when <paramref name="withAgain"/>.</summary>
    public void Show(string line, bool withAgain)
    {
        SceneObject.SetActive(true);
        Text.Content = line;
        Again.SceneObject.SetActive(withAgain);
    }

    /// <summary>Hides the bar.</summary>
    public void Hide() => SceneObject.SetActive(false);

    /// <summary>"Find the picture you hear" and the round.</summary>
    public void ShowAsk(FindItGame game) =>
        Show(UiText.Get("findit.ask") + "\n" + UiText.Format("findit.round", ("round", Number(game.Round)), ("rounds", Number(game.Rounds))), withAgain: true);

    /// <summary>The cheer of a found word, or of the whole game when it is over.</summary>
    public void ShowCheer(FindItGame game) =>
        Show("\u2605 " + (game.IsOver ? UiText.Format("findit.done", ("right", Number(game.Right)), ("rounds", Number(game.Rounds))) : UiText.Get("findit.right")), withAgain: false);

    /// <summary>What a wrong tap found.</summary>
    public void ShowWrong(string tappedWord) => Show(UiText.Format("findit.wrong", ("word", tappedWord)), withAgain: true);

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
