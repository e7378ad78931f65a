using System.Numerics;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;
using Pagelume.Engine.Scene3D;
using Pagelume.Engine.UI;

namespace Pagelume.Window.Tests.Demo;

/// <summary>
/// A small screen that shows what the engine draws: a background picture, a header with accented text,
/// a button that counts its clicks, a half-full progress bar, a picture quad seen through the 3D camera
/// and a scroll list.
/// </summary>
public static class DemoScreen
{
    /// <summary>The registered name.</summary>
    public const string Name = "Demo";

    /// <summary>Header colour.</summary>
    public static readonly Color32 HeaderColor = new(70, 130, 180);

    /// <summary>Button colour.</summary>
    public static readonly Color32 ButtonColor = new(241, 231, 64);

    /// <summary>Progress bar fill colour.</summary>
    public static readonly Color32 FillColor = new(46, 160, 67);

    /// <summary>Progress bar track colour.</summary>
    public static readonly Color32 TrackColor = new(210, 210, 210);

    /// <summary>Left half of the 3D quad's picture.</summary>
    public static readonly Color32 QuadLeftColor = new(255, 140, 0);

    /// <summary>Right half of the 3D quad's picture.</summary>
    public static readonly Color32 QuadRightColor = new(40, 60, 220);

    /// <summary>Upper half of the background picture.</summary>
    public static readonly Color32 BackgroundTopColor = new(30, 40, 60);

    /// <summary>Lower half of the background picture.</summary>
    public static readonly Color32 BackgroundBottomColor = new(60, 45, 30);

    /// <summary>Registers the screen under <see cref="Name"/>.</summary>
    public static ScreenRegistry Register(ScreenRegistry registry)
    {
        registry.Register(Name, Build);
        return registry;
    }

    /// <summary>Makes the screen's objects.</summary>
    public static void Build(Screen screen)
    {
        var camera = new SceneObject(screen, "DemoCamera");
        camera.AddComponent<MainCamera>();
        // A 4:3 stand-in for a camera image behind everything.
        camera.AddComponent<BackgroundPicture>().Picture = TopAndBottom(64, 48, BackgroundTopColor, BackgroundBottomColor);
        var quad = new SceneObject(screen, "DemoQuad");
        quad.Transform.LocalPosition = new Vector3(0, 0.4f, 4);
        var renderer = quad.AddComponent<PictureRenderer>();
        renderer.Picture = HalfAndHalf(64, 64, QuadLeftColor, QuadRightColor);
        renderer.Size = new Vector2(1, 1);

        var canvas = Ui.Canvas(screen, "DemoCanvas").SceneObject;
        var header = Ui.Image(canvas, "DemoHeader", HeaderColor);
        header.RectTransform!.TopStretch(200);
        Ui.Text(header.SceneObject, "DemoTitle", "Pagelume — ā ē ī ō ū", 72, Color32.White, TextAlignment.MiddleCenter).RectTransform!.Stretch(20, 0, 20, 0);

        var button = Ui.Button(canvas, "DemoButton", "Tap me", ButtonColor, 56, new Color32(60, 50, 40));
        button.RectTransform!.At(new Vector2(0.5f, 1), new Vector2(0, -260), new Vector2(600, 140));
        var clicks = Ui.Text(canvas, "DemoClicks", "Clicks: 0", 48, Color32.White, TextAlignment.MiddleCenter);
        clicks.RectTransform!.At(new Vector2(0.5f, 1), new Vector2(0, -420), new Vector2(800, 70));

        var track = Ui.Image(canvas, "DemoProgress", TrackColor);
        track.RectTransform!.At(new Vector2(0.5f, 1), new Vector2(0, -520), new Vector2(800, 60));
        var fill = Ui.Image(track.SceneObject, "DemoProgressFill", FillColor);
        fill.RectTransform!.Stretch();
        fill.FillAmount = 0.5f;

        var list = Ui.ScrollView(canvas, "DemoList", true, new Color32(245, 240, 235), new Color32(70, 130, 180), 20);
        list.RectTransform!.Place(new(0, 0), new(1, 0), new(0.5f, 0), new(0, 40), new(-80, 560));
        var content = list.Content!;
        string[] words = ["kōrero", "whānau", "tūī", "mātou", "pēpi", "Ōtautahi", "Īnia", "Ūkarei"];
        const int rows = 20;
        for (var k = 0; k < rows; k++)
        {
            var row = Ui.Button(content.SceneObject, "DemoRow" + k, null, k % 2 == 0 ? Color32.White : new Color32(230, 236, 244));
            // Rows span the list's width, so they follow a resized window.
            row.RectTransform!.Place(new(0, 1), new(1, 1), new(0, 1), new Vector2(0, -120 * k), new Vector2(0, 120));
            Ui.Text(row.SceneObject, "Label", (k + 1) + ". " + words[k % words.Length], 48, new Color32(60, 50, 40), TextAlignment.MiddleLeft).RectTransform!.Stretch(30, 0, 30, 0);
        }

        content.Size = new Vector2(0, 120 * rows);
        var behaviour = canvas.AddComponent<DemoBehaviour>();
        behaviour.Button = button;
        behaviour.Clicks = clicks;
        behaviour.Fill = fill;
        Ui.OnEscape(canvas, () => behaviour.Reset());
    }

    private static Picture TopAndBottom(int w, int h, Color32 top, Color32 bottom)
    {
        var px = new byte[w * h * 4];
        for (var i = 0; i < w * h; i++)
        {
            var c = i / w < h / 2 ? top : bottom;
            px[(i * 4) + 0] = c.R;
            px[(i * 4) + 1] = c.G;
            px[(i * 4) + 2] = c.B;
            px[(i * 4) + 3] = c.A;
        }

        return new Picture(w, h, px) { Name = "demo background" };
    }

    private static Picture HalfAndHalf(int w, int h, Color32 left, Color32 right)
    {
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var c = x < w / 2 ? left : right;
                var i = ((y * w) + x) * 4;
                px[i] = c.R;
                px[i + 1] = c.G;
                px[i + 2] = c.B;
                px[i + 3] = c.A;
            }
        }

        return new Picture(w, h, px) { Name = "demo quad" };
    }
}
