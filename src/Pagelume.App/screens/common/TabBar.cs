using System.Numerics;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;
using Pagelume.Engine.UI;

namespace Pagelume.App.screens.common;

/// <summary>The navigation bar every screen shows at its foot: shelf, audio guide, camera.</summary>
public static class TabBar
{
    /// <summary>
    /// One navigation tab, third <paramref name="index"/> of <paramref name="bar"/>; <paramref name="scale"/>
    /// sizes it for a canvas other than <see cref="Look.Portrait"/>, so every screen's bar looks the same.
    /// The whole tab is the press area; its icon is the graphic a screen colours to mark the current one.
    /// </summary>
    public static NavTab Tab(SceneObject bar, int index, string name, string label, Picture icon, float scale = 1)
    {
        var root = Ui.Node(name, bar);
        root.Place(new Vector2(index / 3f, 0), new Vector2((index + 1) / 3f, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // Invisible, but it makes the whole tab the press area; the press veil shows on it.
        var face = root.SceneObject.AddComponent<Image>();
        face.Color = Color32.Clear;
        face.CornerRadius = Look.ButtonRadius;
        var button = root.SceneObject.AddComponent<Button>();
        var image = Ui.Image(root.SceneObject, "Icon", Look.TabIdle, icon);
        image.RaycastTarget = false;
        image.RectTransform!.At(new Vector2(0.5f, 1), new Vector2(0, -18) * scale, new Vector2(72, 72) * scale);
        var text = Ui.Text(root.SceneObject, "Label", label, Look.SmallSize * scale, Look.TabIdle, TextAlignment.MiddleCenter);
        text.RectTransform!.Place(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 14) * scale, new Vector2(0, 36) * scale);
        button.TargetGraphic = image;
        return new NavTab(button, image);
    }

    /// <summary>The bar itself: a white band with a soft shadow along its top edge.</summary>
    public static Image Bar(SceneObject canvas, float height)
    {
        var bar = Ui.Image(canvas, "NavigationBar", Look.Card);
        bar.RectTransform!.BottomStretch(height);
        bar.Shadow = new SoftShadow(new Vector2(0, -2), 18, new Color32(120, 70, 60, 50));
        return bar;
    }
}
