/*
 * Lays out the card that holds two rows of choices, a hint and two action buttons, and connects
 * them to a ListeningPanel on the same panel object. Attach creates the behaviour first, then
 * fills its button lists while Row, Choice and Action place the parts at fixed canvas units. It
 * returns the behaviour already hidden. ReadAloud and FindIt must be set before Open is called,
 * because Open shows an action button only when its delegate is set.
 */
using System.Numerics;
using Pagelume.App.screens.common;
using Pagelume.Engine.Core;
using Pagelume.Engine.UI;

namespace Pagelume.App.screens.listening;

/// <summary>Builds the listening panel over a screen's canvas, hidden until its control opens it.</summary>
public static class ListeningPanelLayout
{
    /// <summary>Size of the panel's card: it fits the short side of both arrangements.</summary>
    public static readonly Vector2 CardSize = new(700, 700);

    /// <summary>Adds the panel as the canvas's top-most child and returns its behaviour.</summary>
    public static ListeningPanel Attach(SceneObject canvas)
    {
        var (panel, c) = DimmedCard.Build(canvas, "ListeningPanel", "ListeningCard", CardSize);

        var title = Ui.Text(c, "txtListeningTitle", UiText.Get("listening.title"), Look.HeadingSize, Look.Ink, TextAlignment.MiddleCenter);
        title.RectTransform!.TopStretch(80, 20);
        var close = DimmedCard.CloseButton(c, "btnListeningClose");

        var behaviour = panel.AddComponent<ListeningPanel>();
        behaviour.Panel = panel;

        Row(c, "txtSpeed", UiText.Get("listening.speed"), 120);
        // Buttons are added in array order because ListeningPanel pairs button i with
        // SpeedPercents[i] when it marks the choice.
        for (var i = 0; i < Listening.SpeedPercents.Length; i++)
        {
            // Each pass needs its own copy: a handler that captured i would read it after the
            // loop, when it is 3 and past the end of the array.
            var percent = Listening.SpeedPercents[i];
            var b = Choice(c, "btnSpeed" + percent, Listening.SpeedLabel(percent), i, 170);
            b.OnClick.AddListener(() => behaviour.ChooseSpeed(percent));
            behaviour.SpeedButtons.Add(b);
        }

        Row(c, "txtRepeats", UiText.Get("listening.plays"), 290);
        for (var i = 0; i < Listening.RepeatCounts.Length; i++)
        {
            var count = Listening.RepeatCounts[i];
            // The count completes the text key, so each entry of RepeatCounts needs its own text:
            // listening.plays1 to listening.plays3.
            var b = Choice(c, "btnRepeat" + count, UiText.Get("listening.plays" + count), i, 340);
            b.OnClick.AddListener(() => behaviour.ChooseRepeats(count));
            behaviour.RepeatButtons.Add(b);
        }

        var hint = Ui.Text(c, "txtListeningHint", UiText.Get("listening.holdHint"), Look.SmallSize, Look.InkSoft, TextAlignment.MiddleCenter);
        hint.RectTransform!.TopStretch(44, 436);

        behaviour.ReadAloudButton = Action(c, "btnReadAloud", UiText.Get("listening.readAloud"), 0, Look.Accent);
        behaviour.ReadAloudButton.OnClick.AddListener(behaviour.StartReadAloud);
        behaviour.FindItButton = Action(c, "btnFindIt", UiText.Get("listening.findIt"), 1, Look.Header);
        behaviour.FindItButton.OnClick.AddListener(behaviour.StartFindIt);

        close.OnClick.AddListener(behaviour.Close);
        Ui.OnEscape(panel, behaviour.Close);
        panel.SetActive(false);
        return behaviour;
    }

    /// <summary>
    /// The negative width is taken off the stretched card width: 700 - 80 leaves 620, with 40 on
    /// each side.
    /// </summary>
    private static void Row(SceneObject card, string name, string label, float top)
    {
        var t = Ui.Text(card, name, label, Look.BodySize, Look.Ink, TextAlignment.MiddleLeft);
        t.RectTransform!.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(40, -top), new Vector2(-80, 44));
    }

    /// <summary>
    /// Three choices fill the 700-wide card: they start at 40, 252 and 464, each 196 wide with a
    /// gap of 16, and the last ends at 660. A fourth would run off the card.
    /// </summary>
    private static Button Choice(SceneObject card, string name, string label, int index, float top)
    {
        var b = Ui.Button(card, name, label, Look.Track, Look.BodySize, Look.Ink);
        Look.Rounded(b.Graphic!, Look.ButtonRadius);
        b.RectTransform!.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(40 + (index * 212), -top), new Vector2(196, Look.MinTarget));
        return b;
    }

    /// <summary>
    /// Index 0 spans 40 to 340 and index 1 spans 360 to 660, measured from the card's lower left
    /// corner.
    /// </summary>
    private static Button Action(SceneObject card, string name, string label, int index, Pagelume.Engine.Core.Color32 face)
    {
        var b = Ui.Button(card, name, label, face, Look.BodySize, Look.Ink);
        Look.Rounded(b.Graphic!, Look.ButtonRadius, Look.ButtonShadow);
        b.RectTransform!.Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0), new Vector2(40 + (index * 320), 60), new Vector2(300, 100));
        return b;
    }
}
