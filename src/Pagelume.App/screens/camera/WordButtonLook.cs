using System.Numerics;
using Pagelume.App.content;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;
using Pagelume.Engine.Platform.Images;
using Pagelume.Engine.Scene3D;
using Pagelume.Tracking;

namespace Pagelume.App.screens.camera;

/// <summary>
/// Fits a new word object to the word picture it stands on and puts the word's own picture on its
/// button, so the reader sees which word a tap will play.
/// </summary>
public static class WordButtonLook
{
    /// <summary>Share of the button the word's picture covers; the rest is the coloured rim.</summary>
    public const float PictureShare = 0.86f;

    /// <summary>Sizes the collider, button and background of <paramref name="wordObject"/> to its target and shows <paramref name="word"/>'s picture.</summary>
    public static void Dress(SceneObject wordObject, TrackableBehaviour trackable, words? word)
    {
        var size = TargetSizeIn(wordObject, trackable);
        if (wordObject.GetComponent<BoxCollider>() is { } collider)
        {
            collider.Size = new Vector3(size.X, size.Y, Math.Min(size.X, size.Y) * 0.5f);
        }

        foreach (var r in wordObject.GetComponentsInChildren<PictureRenderer>(includeInactive: true))
        {
            if (r.SceneObject.Tag == "audioBtnBackground")
            {
                r.Size = size;
                r.Color = pagelumeConstants.UI_COLOR;
            }
            else if (r.SceneObject.Tag == "audioBtn")
            {
                r.Size = size * PictureShare;
                if (word is not null && LoadWordPicture(word) is { } picture)
                {
                    r.Picture = picture;
                    r.Size = FitInside(picture.Width, picture.Height, size * PictureShare);
                }
            }
        }
    }

    /// <summary>The largest size of a W × H picture's aspect inside <paramref name="box"/>.</summary>
    public static Vector2 FitInside(int width, int height, Vector2 box)
    {
        if (width <= 0 || height <= 0)
        {
            return box;
        }

        var s = MathF.Min(box.X / width, box.Y / height);
        return new Vector2(width * s, height * s);
    }

    // The target's extent in the word object's own units (it sits at a tenth of the trackable's scale).
    private static Vector2 TargetSizeIn(SceneObject wordObject, TrackableBehaviour trackable)
    {
        var target = trackable.Trackable is { } t ? new Vector2((float)t.PhysicalWidth, (float)t.PhysicalHeight) : Vector2.One;
        var scale = wordObject.Transform.LocalScale * trackable.Transform.LocalScale;
        return new Vector2(
            target.X / (MathF.Abs(scale.X) > 1e-9f ? scale.X : 1f),
            target.Y / (MathF.Abs(scale.Y) > 1e-9f ? scale.Y : 1f));
    }

    private static Picture? LoadWordPicture(words word)
    {
        if (string.IsNullOrEmpty(word.img))
        {
            return null;
        }

        try
        {
            var file = fileNameExtractor.GetFileName(word.img);
            var folder = ContentFiles.BookFolderName(word.booksId);
            if (!ContentFiles.IsSafeSegment(file) || !ContentFiles.IsSafeSegment(folder))
            {
                return null;
            }

            var path = ContentFiles.ContentRoot + "/" + folder + "/" + file;
            return File.Exists(path) ? PictureCodec.Decode(File.ReadAllBytes(path), file) : null;
        }
        catch (Exception e) when (e is IOException or UriFormatException or UnauthorizedAccessException)
        {
            DebugLog.Write("Word picture not shown: " + e.Message);
            return null;
        }
    }
}
