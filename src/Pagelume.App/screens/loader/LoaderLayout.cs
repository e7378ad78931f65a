/*
 * Puts together the loader's canvas and hands its moving parts to a LoaderManager, which then runs
 * the wait, the bar and the status text. Build is an iterator, so nothing is made until the caller
 * steps it; it does all its work in one step and yields 1 at the end. OpenBook draws the picture
 * in memory, pixel by pixel, so no image file has to be loaded for it.
 */
using Pagelume.App.content;
using Pagelume.App.screens.common;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;
using Pagelume.Engine.UI;

namespace Pagelume.App.screens.loader;

/// <summary>Builds the loader screen: an open-book picture, the progress bar and the status line.</summary>
public static class LoaderLayout
{
    /// <summary>Makes the screen's objects, in their final colours so the first frame is already the loader.</summary>
    public static IEnumerable<float> Build(Screen screen)
    {
        // The language choice and the look come first, before the Look colours and sizes below are
        // read.
        UiText.EnsureChosen(screen.Stage.Services.Settings);
        Look.Apply();
        var canvas = Ui.Canvas(screen, "LoaderCanvas", Look.ReferenceFor(screen.Stage.Input.WindowSize));
        var root = canvas.SceneObject;
        Ui.Panel(root, "Background", Look.Paper);

        var card = Ui.Image(root, "LoaderCard", Look.Card);
        Look.Rounded(card, Look.CardRadius * 1.5f, Look.CardShadow);
        card.RaycastTarget = false;
        card.RectTransform!.At(new(0.5f, 0.5f), new(0, 20), new(700, 640));
        var c = card.SceneObject;

        var title = Ui.Text(c, "LoaderTitle", pagelumeMessages.TITLE_APP, Look.TitleSize + 8, Look.Ink, TextAlignment.MiddleCenter);
        title.RectTransform!.At(new(0.5f, 1), new(0, -80), new(640, 100));

        // White on transparent, so the accent colour the loader paints shows as the picture's colour.
        var image = Ui.Image(c, "contentLoadingImage", pagelumeConstants.UI_COLOR, OpenBook(360, 220));
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        image.RectTransform!.At(new(0.5f, 0.5f), new(0, 0), new(380, 232));

        var track = Ui.Image(c, "contentLoadingTrack", Look.Track);
        // Radius 18 is half the track's height of 36, which gives round ends. The bar inside is
        // inset by 4 on each side, so it is 28 high and takes radius 14.
        Look.Rounded(track, 18);
        track.RaycastTarget = false;
        track.RectTransform!.At(new(0.5f, 0), new(0, 150), new(560, 36));

        var bar = Ui.Image(track.SceneObject, "contentLoadingProgress", pagelumeConstants.UI_COLOR);
        bar.CornerRadius = 14;
        bar.FillAmount = 0;
        bar.RaycastTarget = false;
        bar.RectTransform!.Stretch(4, 4, 4, 4);

        var text = Ui.Text(c, "contentLoadingText", "", Look.BodySize + 4, Look.Ink, TextAlignment.MiddleCenter);
        text.RectTransform!.At(new(0.5f, 0), new(0, 80), new(640, 60));

        var manager = new SceneObject(screen, "LoaderManager").AddComponent<LoaderManager>();
        // LoaderManager skips a field that is null, so a part not assigned here would stay still
        // without an error.
        manager.contentLoadingProgress = bar;
        manager.contentLoadingText = text;
        manager.contentLoadingImage = image;
        yield return 1f;
    }

    // Two pages with curved top edges meeting at the spine.
    private static Picture OpenBook(int width, int height)
    {
        // New bytes are zero, so each pixel the loop skips stays fully transparent.
        var px = new byte[width * height * 4];
        var half = width / 2f;
        const float Gap = 6;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Measured from the pixel's centre, so both pages mirror each other: at width 360,
                // columns 0 and 359 are both 179.5 from the spine.
                var fromSpine = Math.Abs(x + 0.5f - half);
                if (fromSpine < Gap / 2 || fromSpine > half - 4)
                {
                    continue;
                }

                // Runs from 0 at the spine to 1 at the outer edge. At height 220 the page covers
                // rows 10 to 196 at the spine and 38 to 210 at the outer edge.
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
