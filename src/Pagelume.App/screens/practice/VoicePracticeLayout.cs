using System.Numerics;
using Pagelume.App.screens.common;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform.Audio;
using Pagelume.Engine.UI;

namespace Pagelume.App.screens.practice;

/// <summary>Builds the speaking practice panel over a screen's canvas, hidden until a word opens it.</summary>
public static class VoicePracticeLayout
{
    /// <summary>Size of the compare picture in canvas units.</summary>
    public static readonly Vector2 PictureSize = new(640, 240);

    /// <summary>Adds the panel as the canvas's top-most child and returns its behaviour.</summary>
    public static VoicePractice Attach(SceneObject canvas)
    {
        var root = Ui.Image(canvas, "VoicePracticePanel", Look.Dim);
        root.RectTransform!.Stretch();
        var panel = root.SceneObject;

        var card = Look.Rounded(Ui.Image(panel, "PracticeCard", Look.Card), Look.CardRadius, Look.CardShadow);
        card.RectTransform!.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720, 820));
        var c = card.SceneObject;

        var close = Ui.Button(c, "btnPracticeClose", "\u2715", Look.Idle, Look.HeadingSize, Look.Ink);
        Look.Rounded(close.Graphic!, Look.ButtonRadius);
        close.RectTransform!.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-20, -20), new Vector2(Look.MinTarget, Look.MinTarget));

        var word = Ui.Text(c, "txtPracticeWord", "", Look.NativeWordSize, Look.Ink, TextAlignment.MiddleCenter);
        word.Wrap = false;
        word.RectTransform!.TopStretch(96, 24);
        var title = Ui.Text(c, "txtPracticeTitle", UiText.Get("practice.title"), Look.SmallSize, Look.InkSoft, TextAlignment.MiddleCenter);
        title.RectTransform!.TopStretch(40, 118);

        var picture = Look.Rounded(Ui.Image(c, "imgPracticeCompare", Look.Track), 12);
        picture.RaycastTarget = false;
        picture.RectTransform!.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -170), PictureSize);

        var stars = Ui.Text(c, "txtPracticeStars", "", 72, Look.AccentInk, TextAlignment.MiddleCenter);
        stars.RectTransform!.TopStretch(90, 420);
        var hint = Ui.Text(c, "txtPracticeHint", "", Look.BodySize, Look.Ink, TextAlignment.MiddleCenter);
        hint.RectTransform!.Stretch(40, 510, 40, 230);

        var track = Look.Rounded(Ui.Image(c, "imgPracticeMeter", Look.Track), 10);
        track.RaycastTarget = false;
        track.RectTransform!.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 196), new Vector2(560, 20));
        var fill = Look.Rounded(Ui.Image(track.SceneObject, "imgPracticeLevel", Look.Accent), 10);
        fill.RaycastTarget = false;
        fill.FillAmount = 0;
        fill.RectTransform!.Stretch();

        var record = Ui.Button(c, "btnPracticeRecord", null, Look.Accent);
        Look.Rounded(record.Graphic!, Look.ButtonRadius, Look.ButtonShadow);
        record.RectTransform!.Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0), new Vector2(40, 60), new Vector2(300, 100));
        var recordLabel = Ui.Text(record.SceneObject, "txtPracticeRecord", "", Look.BodySize, Look.Ink, TextAlignment.MiddleCenter);
        recordLabel.RectTransform!.Stretch();

        var listen = Ui.Button(c, "btnPracticeListen", UiText.Get("practice.listen"), Look.Header, Look.BodySize, Look.Ink);
        Look.Rounded(listen.Graphic!, Look.ButtonRadius, Look.ButtonShadow);
        listen.RectTransform!.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-40, 60), new Vector2(300, 100));

        var delete = Ui.Button(c, "btnPracticeDelete", UiText.Get("practice.delete"), Look.Card, Look.SmallSize, Look.AccentInk);
        delete.RectTransform!.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(420, Look.MinTarget * 0.75f));

        var practice = panel.AddComponent<VoicePractice>();
        practice.panel = panel;
        practice.wordText = word;
        practice.recordButton = record;
        practice.recordLabel = recordLabel;
        practice.meterFill = fill;
        practice.listenButton = listen;
        practice.deleteButton = delete;
        practice.starsText = stars;
        practice.hintText = hint;
        practice.comparePicture = picture;
        practice.player = new SceneObject("objPracticeAudio", panel).AddComponent<AudioPlayer>();

        close.OnClick.AddListener(practice.Close);
        record.OnClick.AddListener(practice.ToggleRecording);
        listen.OnClick.AddListener(practice.ListenToBoth);
        delete.OnClick.AddListener(practice.DeleteRecording);
        Ui.OnEscape(panel, practice.Close);
        panel.SetActive(false);
        return practice;
    }
}
