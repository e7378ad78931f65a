/*
 * Checks the draw commands a frame produces for UI elements and 3D pictures: their rectangles,
 * order, clipping and what is left out. Each test builds its screen in the callback given to
 * UiHost, then reads the commands from Frame, where Source names the object a command came from.
 * Layout is written in canvas units and commands are in window pixels, at two units to one pixel:
 * 1080 units span a 540 px window.
 */
using System.Numerics;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;
using Pagelume.Engine.Rendering;
using Pagelume.Engine.Scene3D;
using Pagelume.Engine.UI;

namespace Pagelume.Engine.Tests.UI;

public sealed class DrawingTests
{
    private static readonly Color32 Green = new(46, 160, 67);

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(1.7f, 1f)] // a counter past 1 shows a full bar
    [InlineData(-0.2f, 0f)]
    public void A_progress_bar_shows_its_fill_amount_from_the_left(float set, float shown)
    {
        // A picture 40 px wide lets the test tell cropping from squeezing: at half fill, 20 source
        // px go into 200 screen px.
        var picture = Picture.Solid(40, 10, Color32.White);
        using var ui = new UiHost(s =>
        {
            var canvas = Ui.Canvas(s).SceneObject;
            // Offsets count upwards, so -100 is 100 units below the top edge. Halved, the bar is
            // at (50, 50) and 400 × 30 px when full.
            Ui.Image(canvas, "Bar", Green).RectTransform!.TopLeft(new Vector2(100, -100), new Vector2(800, 60));
            Ui.Image(canvas, "PictureBar", Color32.White, picture).RectTransform!.TopLeft(new Vector2(100, -200), new Vector2(800, 60));
        });
        ui.Get<Image>("Bar").FillAmount = set;
        ui.Get<Image>("PictureBar").FillAmount = set;
        ui.Host.Step();

        // The value is limited to 0..1 when read back too, not just when drawn.
        Assert.Equal(shown, ui.Get<Image>("Bar").FillAmount);
        var plain = ui.Frame.Of("Bar").OfType<RectCommand>().SingleOrDefault();
        var pic = ui.Frame.Of("PictureBar").OfType<PictureCommand>().SingleOrDefault();
        // An empty bar gives no command at all, rather than one of zero width.
        if (shown == 0)
        {
            Assert.Null(plain);
            Assert.Null(pic);
            return;
        }

        Assert.Equal(new Rect(50, 50, 400 * shown, 30), plain!.Rect);
        Assert.Equal(Green, plain.Color);
        Assert.Equal(new Rect(50, 100, 400 * shown, 30), pic!.Rect);
        Assert.Equal(new Rect(0, 0, 40 * shown, 10), pic.SourceRect);
    }

    [Fact]
    public void A_picture_that_keeps_its_aspect_is_fitted_and_centred()
    {
        using var ui = new UiHost(s =>
        {
            var img = Ui.Image(Ui.Canvas(s).SceneObject, "Word", Color32.White, Picture.Solid(200, 100, Color32.Black));
            img.PreserveAspect = true;
            img.RectTransform!.TopLeft(Vector2.Zero, new Vector2(300, 300));
        });

        // The 300-unit square is 150 px; a 2:1 picture fills its width at 75 px high, and (150 -
        // 75) / 2 = 37.5 centres it.
        Assert.Equal(new Rect(0, 37.5f, 150, 75), ui.Frame.Of("Word").OfType<PictureCommand>().Single().Rect);
    }

    [Fact]
    public void Parents_draw_before_children_and_later_siblings_on_top_and_hidden_things_not_at_all()
    {
        using var ui = new UiHost(s =>
        {
            var canvas = Ui.Canvas(s).SceneObject;
            var a = Ui.Image(canvas, "A", Color32.White);
            Ui.Image(a.SceneObject, "A1", Color32.Black);
            Ui.Text(a.SceneObject, "A2", "label");
            Ui.Image(canvas, "B", Color32.White);
            // From here on come the ways to be left out: a disabled image, an inactive object, a
            // fully transparent colour and, further down, a disabled canvas over an enabled image.
            Ui.Image(canvas, "Off", Color32.White).Enabled = false;
            Ui.Image(canvas, "Inactive", Color32.White).SceneObject.SetActive(false);
            Ui.Image(canvas, "Clear", Color32.Clear);
            // The higher sort order puts this canvas after everything on the first one.
            var top = Ui.Canvas(s, "Overlay", sortOrder: 1).SceneObject;
            Ui.Image(top, "OnTop", Color32.White);
            var hidden = Ui.Canvas(s, "Hidden").SceneObject;
            Ui.Image(hidden, "UnderHidden", Color32.White);
            hidden.GetComponent<Canvas>()!.Enabled = false;
        });

        // Commands without a source object belong to no element and are dropped before comparing
        // names.
        var order = ui.Frame.Commands.Where(c => c.Source is not null).Select(c => c.Source!.Name).ToList();
        Assert.Equal(["A", "A1", "A2", "B", "OnTop"], order);
    }

    [Fact]
    public void Rows_of_a_scroll_list_are_clipped_to_its_viewport_and_rows_out_of_view_are_not_drawn()
    {
        using var ui = new UiHost(s =>
        {
            var canvas = Ui.Canvas(s).SceneObject;
            var list = Ui.ScrollView(canvas, "List");
            list.RectTransform!.TopLeft(new Vector2(0, -400), new Vector2(1080, 800));
            for (var k = 0; k < 20; k++)
            {
                // Row k starts 160 × k units down, so the 20 rows make 3,200 units of content for
                // a view of 800.
                Ui.Text(list.Content!.SceneObject, "Row" + k, "Row " + k).RectTransform!.TopLeft(new Vector2(0, -160 * k), new Vector2(783, 160));
            }

            list.Content!.Size = new Vector2(0, 160 * 20);
            Ui.Image(canvas, "Footer", Color32.Black).RectTransform!.BottomStretch(100);
        });

        var commands = ui.Frame.Commands;
        var clip = commands.OfType<ClipCommand>().First();
        // The list's top of 400 units and height of 800 become 200 and 400 px; the viewport is 8
        // px narrower than the 540 px list.
        Assert.Equal(new Rect(0, 200, 532, 400), clip.Clip);
        var drawn = ui.Frame.Texts.Select(t => t.Source!.Name).ToList();
        // 800 units of view hold rows 0 to 4; row 5 starts exactly at the bottom edge.
        Assert.Equal(["Row0", "Row1", "Row2", "Row3", "Row4"], drawn);
        // What follows the list (its scroll bar, the footer) draws unclipped again.
        var footer = commands.ToList().FindIndex(c => c.Source?.Name == "Footer");
        // A clip command with a null rectangle ends clipping, so the last one before the footer
        // has to be null.
        Assert.Null(commands.Take(footer).OfType<ClipCommand>().Last().Clip);
    }

    [Fact]
    public void The_background_goes_first_then_picture_quads_through_the_main_camera_then_the_ui()
    {
        var camImage = Picture.Solid(640, 480, Color32.White);
        using var ui = new UiHost(s =>
        {
            var cam = new SceneObject(s, "Camera").AddComponent<MainCamera>();
            cam.Intrinsics = new ProjectionIntrinsics(500, 500, 320, 240, 640, 480);
            new SceneObject(s, "Feed").AddComponent<BackgroundPicture>().Picture = camImage;
            var near = new SceneObject(s, "Near");
            near.Transform.LocalPosition = new Vector3(0, 0, 2);
            near.AddComponent<PictureRenderer>().Size = new Vector2(0.4f, 0.2f);
            // Created after Near but expected before it: quads are drawn from back to front, not
            // in scene order.
            var far = new SceneObject(s, "Far");
            far.Transform.LocalPosition = new Vector3(0.5f, 0, 5);
            far.AddComponent<PictureRenderer>();
            var off = new SceneObject(s, "Off");
            off.Transform.LocalPosition = new Vector3(0, 0, 3);
            off.AddComponent<PictureRenderer>().Enabled = false;
            Ui.Image(Ui.Canvas(s).SceneObject, "Button", Color32.White);
        });

        // The fixed positions below also prove that nothing extra is drawn: background, 3D start,
        // two quads, 3D end, button. A command for the disabled Off picture would shift them.
        var c = ui.Frame.Commands;
        var bg = Assert.IsType<BackgroundCommand>(c[0]);
        // 640 × 480 covering 540 × 960: scaled by 2, centred, the sides cut off.
        Assert.Equal(new Rect(-370, 0, 1280, 960), bg.Rect);
        Assert.IsType<Begin3DCommand>(c[1]);
        var quads = c.OfType<QuadCommand>().ToList();
        Assert.Equal(["Far", "Near"], quads.Select(q => q.Source!.Name));
        Assert.IsType<End3DCommand>(c[4]);
        Assert.Equal("Button", c[5].Source!.Name);

        // Near quad: 0.4 × 0.2 at distance 2 through fx = 500, scaled by 2 on screen: 200 × 100 px around the centre.
        var s = quads[1].ScreenCorners!;
        // Corner 0 is the top left and corner 2 the bottom right: the window centre (270, 480)
        // minus and plus (100, 50).
        Assert.Equal(new Vector2(170, 430), s[0]);
        Assert.Equal(new Vector2(370, 530), s[2]);
    }
}
