/*
 * Puts the loader screen together and hands its changing parts to a LoaderManager. Build is an
 * iterator, so no object exists until the caller starts to enumerate it, and its single step comes
 * after everything is wired. The book picture is drawn pixel by pixel in OpenBook.
 */
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;
using Pagelume.Engine.UI;

namespace Pagelume.App.content;

/// <summary>Builds the loader screen: an open-book picture, the progress bar and the status line.</summary>
public static class LoaderLayout
{
    /// <summary>Makes the screen's objects.</summary>
    public static IEnumerable<float> Build(Screen screen)
    {
        var canvas = Ui.Canvas("LoaderCanvas");
        var root = canvas.SceneObject;
        Ui.Panel(root, "Background", new Color32(250, 247, 244));

        // White on transparent, so the accent colour the loader paints shows as the picture's colour.
        var image = Ui.Image(root, "contentLoadingImage", Color32.White, OpenBook(360, 220));
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        // 540 by 330 is 1.5 times the 360 by 220 picture, so the shape is kept; change both sizes
        // together.
        image.RectTransform!.At(new(0.5f, 0.5f), new(0, 160), new(540, 330));

        var track = Ui.Image(root, "contentLoadingTrack", new Color32(228, 222, 218));
        track.RaycastTarget = false;
        track.RectTransform!.At(new(0.5f, 0.5f), new(0, -120), new(760, 28));

        // The bar is a child of the track and stretched over it, so resizing the track resizes the
        // bar.
        var bar = Ui.Image(track.SceneObject, "contentLoadingProgress", Color32.White);
        bar.RaycastTarget = false;
        bar.RectTransform!.Stretch();

        var text = Ui.Text(root, "contentLoadingText", "", 44, new Color32(90, 80, 76), TextAlignment.MiddleCenter);
        text.RectTransform!.At(new(0.5f, 0.5f), new(0, -200), new(900, 80));

        var title = Ui.Text(root, "LoaderTitle", pagelumeMessages.TITLE_APP, 72, new Color32(90, 80, 76), TextAlignment.MiddleCenter);
        title.RectTransform!.At(new(0.5f, 0.5f), new(0, 400), new(900, 110));

        var manager = new SceneObject("LoaderManager").AddComponent<LoaderManager>();
        manager.contentLoadingProgress = bar;
        manager.contentLoadingText = text;
        manager.contentLoadingImage = image;
        // The manager's three references are set before this step returns control to the caller.
        yield return 1f;
    }

    // Two pages with curved top edges meeting at the spine.
    private static Picture OpenBook(int width, int height)
    {
        // Four bytes a pixel, all zero at first, so each skipped pixel stays transparent.
        var px = new byte[width * height * 4];
        var half = width / 2f;
        const float Gap = 6;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Measured from the pixel's centre, which makes both pages mirror images. At width
                // 360, columns 177 to 182 stay clear as the spine and four columns at either side
                // as a margin.
                var fromSpine = Math.Abs(x + 0.5f - half);
                if (fromSpine < Gap / 2 || fromSpine > half - 4)
                {
                    continue;
                }

                // Runs from 0 at the spine to 1 at the outer edge. At height 220 the page spans
                // rows 10 to 196 at the spine and 38 to 210 at the outer edge; the sine bends the
                // first edge most near the spine, while the other is a straight slope.
                var u = (fromSpine - (Gap / 2)) / (half - 4 - (Gap / 2));
                var top = 10 + (28 * MathF.Sin(MathF.PI * u * 0.5f));
                var bottom = height - 10 - (14 * (1 - u));
                if (y < top || y > bottom)
                {
                    continue;
                }

                var i = ((y * width) + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = 255;
            }
        }

        return new Picture(width, height, px) { Name = "loader book" };
    }
}
