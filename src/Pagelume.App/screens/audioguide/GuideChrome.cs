using System.Numerics;
using Pagelume.App.content;
using Pagelume.App.screens.common;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;
using Pagelume.Engine.UI;

namespace Pagelume.App.screens.audioguide;

/// <summary>The parts both audio-guide screens are made of: canvas, header, list, navigation bar, message panel.</summary>
public static class GuideChrome
{
    /// <summary>The screen's canvas with its background.</summary>
    public static Canvas Screen(Screen screen)
    {
        var canvas = Ui.Canvas(screen, "Canvas", Look.Portrait);
        Ui.Panel(canvas.SceneObject, "Background", Look.Paper);
        return canvas;
    }

    /// <summary>The header band along the top; the screen colours it.</summary>
    public static Image Header(SceneObject canvas)
    {
        var header = Ui.Image(canvas, "topHeader", Look.Band);
        header.RectTransform!.TopStretch(Look.HeaderHeight);
        return header;
    }

    /// <summary>The scrolling list between the header and the navigation bar.</summary>
    public static ScrollView List(SceneObject canvas, string name)
    {
        var list = Ui.ScrollView(canvas, name, vertical: true, handleColor: Look.TabIdle, barThickness: GuideLook.HandleWidth);
        list.GetComponent<RectTransform>()!.Stretch(top: Look.HeaderHeight + GuideLook.ListTopGap, bottom: Look.NavBarHeight);
        list.Handle!.SceneObject.Name = "scrollHandle";
        list.SceneObject.AddComponent<ListWindow>().List = list;
        return list;
    }

    /// <summary>The navigation bar: shelf, audio guide, camera, in that order.</summary>
    public static NavTab[] NavBar(SceneObject canvas, bool audioCurrent)
    {
        var bar = TabBar.Bar(canvas, Look.NavBarHeight);
        return
        [
            TabBar.Tab(bar.SceneObject, 0, "buttonAbout", UiText.Get("nav.books"), TabIcons.Shelf(false)),
            TabBar.Tab(bar.SceneObject, 1, "buttonAudioGuide", UiText.Get("nav.audioGuide"), TabIcons.Audio(audioCurrent)),
            TabBar.Tab(bar.SceneObject, 2, "buttonCamera", UiText.Get("nav.camera"), TabIcons.Camera(false)),
        ];
    }

    /// <summary>Holds the templates the lists are copied from; never shown itself.</summary>
    public static SceneObject Templates(SceneObject canvas)
    {
        var holder = Ui.Node("Templates", canvas).Stretch().SceneObject;
        holder.SetActive(false);
        return holder;
    }

    /// <summary>A dimmed message panel with its text and a close control; hidden until the screen shows it.</summary>
    public static (SceneObject Panel, Text Text) MessagePanel(SceneObject canvas)
    {
        var panel = Ui.Panel(canvas, "sceneLoadingPanel", Look.Dim);
        var box = Ui.Image(panel.SceneObject, "MessageBox", pagelumeConstants.UI_COLOR);
        Look.Rounded(box, Look.CardRadius, Look.CardShadow);
        box.RectTransform!.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(660, 300));
        var text = Ui.Text(box.SceneObject, "sceneLoadingText", "", 42, Look.Ink, TextAlignment.MiddleCenter);
        text.RectTransform!.Stretch(40, 60, 40, 40);
        var close = Ui.Button(box.SceneObject, "btnClosePanel", "\u2715", new Color32(255, 255, 255, 90), 40, Look.Ink);
        close.RectTransform().At(new Vector2(1, 1), new Vector2(-10, -10), new Vector2(Look.MinTarget, Look.MinTarget));
        close.OnClick.AddListener(() => panel.SceneObject.SetActive(false));
        Ui.OnEscape(panel.SceneObject, () => panel.SceneObject.SetActive(false));
        panel.SceneObject.SetActive(false);
        return (panel.SceneObject, text);
    }

    /// <summary>Gap between a card's top and its face.</summary>
    public const float FaceTop = 4;

    /// <summary>Gap between a card's face and its bottom: the room between two cards.</summary>
    public const float FaceBottom = 8;

    /// <summary>
    /// A card's face as its first children: "Glow", a ring just outside the card that lights up on a
    /// tap (inactive at rest), and "Face", the card itself, inset so a row of cards keeps its gaps.
    /// </summary>
    public static Image CardFace(SceneObject cell)
    {
        var glow = Ui.Image(cell, "Glow", Color32.Clear);
        glow.RaycastTarget = false;
        glow.CornerRadius = GuideLook.CardRadius + 6;
        glow.RectTransform!.Stretch(-6, -2, -6, 2);
        // Off at rest: a long list draws no ring it cannot see.
        glow.SceneObject.SetActive(false);
        var face = Ui.Image(cell, "Face", GuideLook.Card);
        face.RaycastTarget = false;
        // No shadow: a deep card stands out from the paper by itself, and a list of them stays cheap to draw.
        face.CornerRadius = GuideLook.CardRadius;
        face.RectTransform!.Stretch(0, FaceTop, 0, FaceBottom);
        return face;
    }

    /// <summary>A card's separator: a thin rule along the inside of its face's bottom edge, from <paramref name="left"/> (under the texts).</summary>
    public static void Separator(Image line, float left)
    {
        line.RaycastTarget = false;
        line.RectTransform!.Place(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 0), new Vector2(left, 16), new Vector2(-(left + GuideLook.CardRadius), 4));
    }
}
