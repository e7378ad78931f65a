/*
 * Makes the widgets of the sum gate once and hands them to an AdultGate component, which does the
 * work from then on. Attach fills the gate's fields, ties the pad to Type, Erase and Cancel, and
 * returns with the panel inactive, so nothing shows until the caller uses Ask. The gate reads its
 * open state from the panel it is given here; without that panel it would ignore every digit.
 */
using System.Numerics;
using Pagelume.App.screens.common;
using Pagelume.Engine.Core;
using Pagelume.Engine.UI;

namespace Pagelume.App.screens.progress;

/// <summary>Builds the grown-ups' gate over a canvas: a card with the sum, the answer and a number pad.</summary>
public static class AdultGateLayout
{
    /// <summary>Size of the gate's card: it fits the short side of both arrangements.</summary>
    public static readonly Vector2 CardSize = new(720, 800);

    private const float KeyWidth = 150;
    private const float KeyHeight = 84;
    private const float Gap = 10;

    /// <summary>Adds the gate as the canvas's top-most child, hidden, and returns its behaviour.</summary>
    public static AdultGate Attach(SceneObject canvas)
    {
        var (panel, c) = DimmedCard.Build(canvas, "AdultGate", "GateCard", CardSize);
        var gate = panel.AddComponent<AdultGate>();
        gate.Panel = panel;

        var title = Ui.Text(c, "txtGateTitle", UiText.Get("gate.title"), Look.SmallSize + 2, Look.InkSoft, TextAlignment.MiddleCenter);
        title.RectTransform!.Place(new(0, 1), new(1, 1), new(0.5f, 1), new(0, -16), new(-60, 76));
        gate.TitleText = title;
        gate.QuestionText = Ui.Text(c, "txtGateQuestion", "", Look.HeadingSize + 8, Look.Ink, TextAlignment.MiddleCenter);
        gate.QuestionText.RectTransform!.TopStretch(72, 92);

        var box = Look.Rounded(Ui.Image(c, "GateAnswerBox", Look.Band), Look.ButtonRadius);
        box.RaycastTarget = false;
        box.RectTransform!.Place(new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -172), new(260, 80));
        gate.AnswerText = Ui.Text(box.SceneObject, "txtGateAnswer", "?", Look.HeadingSize, Look.Ink, TextAlignment.MiddleCenter);
        gate.AnswerText.RectTransform!.Stretch();
        gate.NoteText = Ui.Text(c, "txtGateNote", "", Look.SmallSize, Look.AccentInk, TextAlignment.MiddleCenter);
        gate.NoteText.RectTransform!.TopStretch(44, 258);

        // The index gives the place, three to a row: index 9 puts the erase sign at the left of
        // the last row, index 10 puts 0 under 8. The loop knows the erase key by this same sign,
        // so change both together.
        string[] keys = ["1", "2", "3", "4", "5", "6", "7", "8", "9", "\u232B", "0"];
        for (var i = 0; i < keys.Length; i++)
        {
            var row = i / 3;
            var col = i % 3;
            var x = (col - 1) * (KeyWidth + Gap);
            // Measured down from the card's top: row 3 starts at -312 - 3 * 94 = -594 and ends 678
            // down, which leaves 122 of the card's 800 for the cancel button and its margin of 20.
            var y = -312 - (row * (KeyHeight + Gap));
            var erase = keys[i] == "\u232B";
            var key = Ui.Button(c, erase ? "btnGateErase" : "btnGate" + keys[i], keys[i], erase ? Look.Band : Look.Header, Look.HeadingSize, Look.Ink);
            Look.Rounded(key.Graphic!, Look.ButtonRadius, Look.ButtonShadow);
            key.RectTransform!.Place(new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(x, y), new(KeyWidth, KeyHeight));
            if (erase)
            {
                key.OnClick.AddListener(gate.Erase);
            }
            else
            {
                // Declared inside the loop, so each listener keeps its own digit; capturing i
                // would leave them all with its final value, 11.
                var digit = int.Parse(keys[i], System.Globalization.CultureInfo.InvariantCulture);
                key.OnClick.AddListener(() => gate.Type(digit));
            }
        }

        var cancel = Ui.Button(c, "btnGateCancel", UiText.Get("gate.cancel"), Look.Card, Look.BodySize, Look.AccentInk);
        Look.Rounded(cancel.Graphic!, Look.ButtonRadius);
        cancel.RectTransform!.Place(new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 20), new(360, Look.MinTarget));
        cancel.OnClick.AddListener(gate.Cancel);
        Ui.OnEscape(panel, gate.Cancel);
        panel.SetActive(false);
        return gate;
    }
}
