using System.Numerics;
using Pagelume.Engine.Core;
using Pagelume.Engine.UI;

namespace Pagelume.App.screens.common;

/// <summary>A panel over a whole screen: the screen dimmed behind a rounded white card in the middle.</summary>
public static class DimmedCard
{
    /// <summary>Adds the dimmed layer called <paramref name="panelName"/> to <paramref name="canvas"/> with its card; returns both objects.</summary>
    public static (SceneObject Panel, SceneObject Card) Build(SceneObject canvas, string panelName, string cardName, Vector2 cardSize)
    {
        var root = Ui.Image(canvas, panelName, Look.Dim);
        root.RectTransform!.Stretch();
        var card = Look.Rounded(Ui.Image(root.SceneObject, cardName, Look.Card), Look.CardRadius, Look.CardShadow);
        card.RectTransform!.At(new Vector2(0.5f, 0.5f), Vector2.Zero, cardSize);
        return (root.SceneObject, card.SceneObject);
    }

    /// <summary>The round-cornered "✕" at the card's top right corner.</summary>
    public static Button CloseButton(SceneObject card, string name)
    {
        var close = Ui.Button(card, name, "\u2715", Look.Idle, Look.HeadingSize, Look.Ink);
        Look.Rounded(close.Graphic!, Look.ButtonRadius);
        close.RectTransform!.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-20, -20), new Vector2(Look.MinTarget, Look.MinTarget));
        return close;
    }
}
