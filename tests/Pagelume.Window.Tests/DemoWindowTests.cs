using System.Numerics;
using Pagelume.Engine.Core;
using Pagelume.Engine.Raylib;
using Pagelume.Window.Tests.Demo;
using Pagelume.Engine.Rendering;
using static Pagelume.Window.Tests.Screenshots;

namespace Pagelume.Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class DemoWindowTests
{
    [WindowFact]
    public void The_demo_screen_draws_its_header_button_bar_and_3D_quad_in_the_window()
    {
        using var host = new RaylibWindowHost(DemoScreen.Register(new ScreenRegistry()), new WindowOptions { Width = 540, Height = 960, Title = "Pagelume demo" });
        host.Stage.LoadScreenNow(DemoScreen.Name);
        for (var i = 0; i < 3; i++)
        {
            host.RunFrame();
        }

        var shot = host.TakeScreenshot(Path.Combine(Folder, "demo.png"));
        Assert.Equal((540, 960), (shot.Width, shot.Height));

        // Header band across the top, with white title glyphs in it.
        Assert.True(Near(At(shot, 10, 10), DemoScreen.HeaderColor), "header at (10, 10) is " + At(shot, 10, 10));
        Assert.True(Count(shot, 0, 0, 540, 100, c => c.R > 230 && c.G > 230 && c.B > 230) > 200, "no title text in the header");

        // The button (canvas 1080 wide at half scale: centre x 270, y 130).
        Assert.True(Near(At(shot, 150, 130), DemoScreen.ButtonColor, 25), "button is " + At(shot, 150, 130));

        // Progress bar half full: 400 px wide from x 70, green on the left half, grey on the right.
        Assert.True(Near(At(shot, 100, 260), DemoScreen.FillColor), "fill is " + At(shot, 100, 260));
        Assert.True(Near(At(shot, 260, 260), DemoScreen.FillColor), "fill is " + At(shot, 260, 260));
        Assert.True(Near(At(shot, 280, 260), DemoScreen.TrackColor), "track is " + At(shot, 280, 260));

        // The quad lands where the camera projects it, picture the right way round.
        var quad = host.WindowRenderer.Last!.Commands.OfType<QuadCommand>().Single();
        var corners = quad.ScreenCorners!;
        var centre = (corners[0] + corners[2]) / 2;
        var quarter = (corners[1].X - corners[0].X) / 4;
        var left = At(shot, (int)(centre.X - quarter), (int)centre.Y);
        var right = At(shot, (int)(centre.X + quarter), (int)centre.Y);
        Assert.True(Near(left, DemoScreen.QuadLeftColor, 20), "quad left is " + left);
        Assert.True(Near(right, DemoScreen.QuadRightColor, 20), "quad right is " + right);
        Assert.True(Near(At(shot, (int)corners[0].X - 6, (int)centre.Y), DemoScreen.BackgroundBottomColor), "quad reaches beyond its corners");

        // The background covers the window the right way up: its upper half above the middle.
        Assert.True(Near(At(shot, 10, 400), DemoScreen.BackgroundTopColor), "background top is " + At(shot, 10, 400));
        Assert.True(Near(At(shot, 10, 600), DemoScreen.BackgroundBottomColor), "background bottom is " + At(shot, 10, 600));
    }
}
