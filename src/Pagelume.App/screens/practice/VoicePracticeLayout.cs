/*
 * Builds the practice card from top to bottom (word, comparison picture, stars, hint, level meter,
 * buttons) and assigns the parts to a VoicePractice on the panel object. The texts that depend on
 * the word or the try start empty, since VoicePractice fills them when it opens and after each
 * recording. Clicks and Esc go straight to its methods, so this class keeps no state. The panel is
 * returned hidden and shows nothing until VoicePractice.Open is called.
 */
using System.Numerics;
using Pagelume.App.screens.common;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform.Audio;
using Pagelume.Engine.Platform.Microphone;
using Pagelume.Engine.UI;

namespace Pagelume.App.screens.practice;

/// <summary>Builds the speaking practice panel over a screen's canvas, hidden until a word opens it.</summary>
public static class VoicePracticeLayout
{
    /// <summary>Size of the compare picture in canvas units.</summary>
    public static readonly Vector2 PictureSize = new(640, 200);

    /// <summary>Size of the panel's card: it fits the short side of both arrangements.</summary>
    public static readonly Vector2 CardSize = new(720, 780);

    /// <summary>Adds the panel, recording from <paramref name="input"/>, as the canvas's top-most child and returns its behaviour.</summary>
    public static VoicePractice Attach(SceneObject canvas, IMicrophone input)
    {
        var (panel, c) = DimmedCard.Build(canvas, "VoicePracticePanel", "PracticeCard", CardSize);
        var close = DimmedCard.CloseButton(c, "btnPracticeClose");

        var word = Ui.Text(c, "txtPracticeWord", "", Look.NativeWordSize, Look.Ink, TextAlignment.MiddleCenter);
        word.Wrap = false;
        word.RectTransform!.TopStretch(88, 20);
        var title = Ui.Text(c, "txtPracticeTitle", UiText.Get("practice.title"), Look.SmallSize, Look.InkSoft, TextAlignment.MiddleCenter);
        title.RectTransform!.TopStretch(40, 104);

        // VoicePractice draws the comparison at this image's own size, so a change to PictureSize
        // also changes the resolution of the drawing. Until there is a comparison, the plain track
        // colour shows.
        var picture = Look.Rounded(Ui.Image(c, "imgPracticeCompare", Look.Track), 12);
        picture.RaycastTarget = false;
        picture.RectTransform!.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -156), PictureSize);

        // Which voice is which: labels on a white chip in the corner of each half.
        foreach (var (name, key, top) in new[] { ("txtPracticeSpeaker", "practice.speaker", true), ("txtPracticeYou", "practice.you", false) })
        {
            var chip = Look.Rounded(Ui.Image(picture.SceneObject, name + "Chip", Look.Card), 8);
            chip.RaycastTarget = false;
            // The anchor is the top left of the half the chip names: 1 is the picture's top edge
            // and 0.5 its middle. With a height of 200, the speaker's chip starts 6 below the top
            // and the learner's 106 below it.
            var corner = new Vector2(0, top ? 1 : 0.5f);
            chip.RectTransform!.Place(corner, corner, new Vector2(0, 1), new Vector2(6, -6), new Vector2(170, 38));
            var label = Ui.Text(chip.SceneObject, name, UiText.Get(key), Look.SmallSize, Look.Ink, TextAlignment.MiddleCenter);
            label.RaycastTarget = false;
            label.RectTransform!.Stretch();
        }

        var stars = Ui.Text(c, "txtPracticeStars", "", 72, Look.AccentInk, TextAlignment.MiddleCenter);
        stars.RectTransform!.TopStretch(80, 360);
        var hint = Ui.Text(c, "txtPracticeHint", "", Look.BodySize, Look.Ink, TextAlignment.MiddleCenter);
        // On the 780-high card this leaves 90 units for the hint, from 440 to 530 below the top,
        // between the stars and the meter.
        hint.RectTransform!.Stretch(40, 440, 40, 250);

        var track = Look.Rounded(Ui.Image(c, "imgPracticeMeter", Look.Track), 10);
        track.RaycastTarget = false;
        track.RectTransform!.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 212), new Vector2(560, 20));
        var fill = Look.Rounded(Ui.Image(track.SceneObject, "imgPracticeLevel", Look.Accent), 10);
        fill.RaycastTarget = false;
        // VoicePractice sets this fill from the recorder's level on each update while the panel is
        // open, and back to 0 when a recording starts or ends.
        fill.FillAmount = 0;
        fill.RectTransform!.Stretch();

        // The button is made without a label because its text changes between record and stop;
        // VoicePractice writes it through the separate text below.
        var record = Ui.Button(c, "btnPracticeRecord", null, Look.Accent);
        Look.Rounded(record.Graphic!, Look.ButtonRadius, Look.ButtonShadow);
        record.RectTransform!.Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0), new Vector2(40, 96), new Vector2(300, 100));
        var recordLabel = Ui.Text(record.SceneObject, "txtPracticeRecord", "", Look.BodySize, Look.Ink, TextAlignment.MiddleCenter);
        recordLabel.RectTransform!.Stretch();

        var listen = Ui.Button(c, "btnPracticeListen", UiText.Get("practice.listen"), Look.Header, Look.BodySize, Look.Ink);
        Look.Rounded(listen.Graphic!, Look.ButtonRadius, Look.ButtonShadow);
        // Anchored to the right edge, it spans 380 to 680 on the 720-wide card, which leaves 40
        // between it and the record button.
        listen.RectTransform!.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-40, 96), new Vector2(300, 100));

        var delete = Ui.Button(c, "btnPracticeDelete", UiText.Get("practice.delete"), Look.Card, Look.SmallSize, Look.AccentInk);
        // It sits 6 above the card's lower edge, and the buttons above it start at 96, so
        // MinTarget can be at most 90 before they overlap. VoicePractice shows it only while there
        // is a kept try.
        delete.RectTransform!.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(420, Look.MinTarget));

        var practice = panel.AddComponent<VoicePractice>();
        // VoicePractice uses these fields without null checks, so a new field there has to be
        // assigned here before the panel is first opened.
        practice.Panel = panel;
        practice.WordText = word;
        practice.RecordButton = record;
        practice.RecordLabel = recordLabel;
        practice.MeterFill = fill;
        practice.ListenButton = listen;
        practice.DeleteButton = delete;
        practice.StarsText = stars;
        practice.HintText = hint;
        practice.ComparePicture = picture;
        // The player sits on its own child object of the panel, and VoicePractice plays both the
        // speaker's clip and the learner's through it, one after the other.
        practice.Player = new SceneObject("objPracticeAudio", panel).AddComponent<AudioPlayer>();
        // The input belongs to the caller; VoicePractice calls Stop on it when it is destroyed.
        practice.Input = input;

        close.OnClick.AddListener(practice.Close);
        record.OnClick.AddListener(practice.ToggleRecording);
        listen.OnClick.AddListener(practice.ListenToBoth);
        delete.OnClick.AddListener(practice.DeleteRecording);
        // Esc and the close button share Close, so both ways out end a running recording and stop
        // the sound before the panel hides.
        Ui.OnEscape(panel, practice.Close);
        panel.SetActive(false);
        return practice;
    }
}
