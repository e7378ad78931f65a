/*
 * Checks that the window renderer follows a picture's changing pixels and size, and drops the
 * texture once nothing draws it, by sampling captured frames and reading the renderer's texture
 * count.
 */
using System.Numerics;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;
using Pagelume.Engine.Raylib;
using Pagelume.Engine.UI;
using static Pagelume.Window.Tests.Screenshots;

namespace Pagelume.Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class TextureWindowTests
{
    [WindowFact]
    public void A_changed_picture_is_uploaded_again_and_an_unused_one_is_let_go()
    {
        var picture = Picture.Solid(8, 8, new Color32(220, 30, 30));
        var registry = new ScreenRegistry();
        registry.Register("Pic", s => Ui.Image(Ui.Canvas(s).SceneObject, "Pic", Color32.White, picture).RectTransform!.Stretch());
        // No frame cap or vertical sync, so the 130 frames below need not wait on the display.
        using var host = new RaylibWindowHost(registry, new WindowOptions { Width = 270, Height = 480, TargetFps = 0, VSync = false });
        host.Stage.LoadScreenNow("Pic");
        host.RunFrame();
        Assert.True(Near(At(host.CaptureFrame(), 100, 100), new Color32(220, 30, 30)));

        // Same size: updated in place; new size: a new texture.
        picture.Replace(8, 8, Picture.Solid(8, 8, new Color32(30, 200, 40)).Rgba);
        Assert.True(Near(At(host.CaptureFrame(), 100, 100), new Color32(30, 200, 40)));
        picture.Replace(4, 2, Picture.Solid(4, 2, new Color32(30, 30, 210)).Rgba);
        Assert.True(Near(At(host.CaptureFrame(), 100, 100), new Color32(30, 30, 210)));
        // Still one after the size change: the 8x8 texture is not kept beside the 4x2 one.
        Assert.Equal(1, host.WindowRenderer.TextureCount);

        // Only the drawing stops; the test still holds the picture, so the count has to fall
        // through disuse during the frames that follow.
        host.Stage.FindByName("Pic")!.GetComponent<Image>()!.Enabled = false;
        for (var i = 0; i < 130; i++)
        {
            host.RunFrame();
        }

        Assert.Equal(0, host.WindowRenderer.TextureCount);
    }
}
