/*
 * Loads, scales and composites images for the page composer. LoadPicture yields a cropped BGRA
 * picture, Fit and Resize bring it to size, and Overlay blends it onto a BGR image; Text is a
 * Resize and Overlay in one, and Panel draws its mask and border through RoundedRect. Overlay,
 * Panel, RoundedRect and Text change the target in place, while LoadPicture and Resize return a
 * new Mat the caller must dispose.
 */
using OpenCvSharp;

namespace Pagelume.Authoring.Composing;

/// <summary>Small drawing helpers over OpenCV: pictures with transparency, rounded panels, fitting.</summary>
public static class Drawing
{
    /// <summary>Loads a picture as 8-bit BGRA, cropped to what it shows (transparent or white margins removed).</summary>
    public static Mat LoadPicture(string path)
    {
        // Unchanged keeps the alpha channel and 16-bit depth, which the default mode would drop.
        using var raw = Cv2.ImRead(path, ImreadModes.Unchanged);
        if (raw.Empty())
        {
            throw new InvalidDataException("cannot read picture " + path);
        }
        using var eight = new Mat();
        if (raw.Depth() == MatType.CV_16U)
        {
            // Dividing by 257 maps the full 16-bit range onto 8 bits exactly: 65535 becomes 255.
            raw.ConvertTo(eight, MatType.CV_8U, 1 / 257.0);
        }
        else
        {
            raw.CopyTo(eight);
        }
        var bgra = new Mat();
        switch (eight.Channels())
        {
            case 1:
                Cv2.CvtColor(eight, bgra, ColorConversionCodes.GRAY2BGRA);
                break;
            case 3:
                Cv2.CvtColor(eight, bgra, ColorConversionCodes.BGR2BGRA);
                break;
            default:
                eight.CopyTo(bgra);
                break;
        }
        // What counts as shown: opaque enough and not paper white.
        using var alpha = bgra.ExtractChannel(3);
        using var gray = new Mat();
        Cv2.CvtColor(bgra, gray, ColorConversionCodes.BGRA2GRAY);
        using var shown = new Mat();
        using var notWhite = new Mat();
        // A pixel counts as shown when its alpha is above 16 and its grey is at most 245. White
        // parts of a drawing count as ground too, but they are cut away only where they lie
        // outside the box round the rest.
        Cv2.Threshold(alpha, shown, 16, 255, ThresholdTypes.Binary);
        Cv2.Threshold(gray, notWhite, 245, 255, ThresholdTypes.BinaryInv);
        Cv2.BitwiseAnd(shown, notWhite, shown);
        var box = Cv2.BoundingRect(shown);
        if (box.Width < 4 || box.Height < 4)
        {
            bgra.Dispose();
            throw new InvalidDataException("picture shows nothing: " + path);
        }
        // The sub-matrix shares its pixels with bgra, so Clone gives the result memory of its own
        // before bgra is disposed.
        var cropped = new Mat(bgra, box).Clone();
        bgra.Dispose();
        return cropped;
    }

    /// <summary>The largest size with the picture's aspect that fits in <paramref name="room"/>.</summary>
    public static Size Fit(Size picture, Size room)
    {
        // The smaller ratio makes both sides fit. A 1000 by 1 line in a 256 square gets scale
        // 0.256, whose height rounds to 0, so the floor of 1 keeps a size that OpenCV can resize
        // to.
        var scale = Math.Min(room.Width / (double)picture.Width, room.Height / (double)picture.Height);
        return new Size(Math.Max(1, (int)Math.Round(picture.Width * scale)), Math.Max(1, (int)Math.Round(picture.Height * scale)));
    }

    public static Mat Resize(Mat picture, Size size)
    {
        var result = new Mat();
        // Area averages pixels and suits shrinking, while Cubic suits enlarging; width alone
        // decides, as callers keep the aspect.
        var shrinking = size.Width < picture.Width;
        Cv2.Resize(picture, result, size, 0, 0, shrinking ? InterpolationFlags.Area : InterpolationFlags.Cubic);
        return result;
    }

    /// <summary>Puts a BGRA picture onto a BGR image at <paramref name="at"/>, blending by its alpha.</summary>
    public static void Overlay(Mat target, Mat bgra, Point at)
    {
        // Clips to the target, so a position partly outside is allowed. With at.X of -10 and a
        // width of 50, the area starts at 0 and the source at column 10, 40 wide.
        var area = new Rect(at.X, at.Y, bgra.Width, bgra.Height) & new Rect(0, 0, target.Width, target.Height);
        if (area.Width <= 0 || area.Height <= 0)
        {
            return;
        }
        using var source = new Mat(bgra, new Rect(area.X - at.X, area.Y - at.Y, area.Width, area.Height));
        using var region = new Mat(target, area);
        using var colour = new Mat();
        using var alpha = new Mat();
        using var alpha3 = new Mat();
        using var under = new Mat();
        Cv2.CvtColor(source, colour, ColorConversionCodes.BGRA2BGR);
        colour.ConvertTo(colour, MatType.CV_32FC3);
        using var sourceAlpha = source.ExtractChannel(3);
        // Alpha is repeated over three channels so that the multiplication below weighs blue,
        // green and red alike.
        Cv2.CvtColor(sourceAlpha, alpha3, ColorConversionCodes.GRAY2BGR);
        alpha3.ConvertTo(alpha, MatType.CV_32FC3, 1 / 255.0);
        region.ConvertTo(under, MatType.CV_32FC3);
        using var inverse = new Mat();
        // Each channel becomes source times alpha plus ground times the rest: 200 over 100 at
        // alpha 0.25 gives 125.
        Cv2.Subtract(new Scalar(1, 1, 1), alpha, inverse);
        using var front = colour.Mul(alpha).ToMat();
        using var back = under.Mul(inverse).ToMat();
        using var blended = new Mat();
        Cv2.Add(front, back, blended);
        // The region is a view into target, so this writes the page itself. That holds because
        // size and type already match; a target of another type would get a fresh buffer instead.
        blended.ConvertTo(region, MatType.CV_8UC3);
    }

    /// <summary>A filled rounded rectangle, blended with <paramref name="opacity"/>, with an optional border.</summary>
    public static void Panel(Mat target, Rect box, int radius, Scalar fill, double opacity, Scalar? border = null, int borderWidth = 0)
    {
        using var mask = new Mat(target.Size(), MatType.CV_8UC1, Scalar.All(0));
        RoundedRect(mask, box, radius, Scalar.All(255), -1);
        // The fill is painted on a copy, mixed with the target and copied back through the mask,
        // so pixels outside the rounded shape stay as they were. A fill of 246 at 0.86 over 200
        // gives about 240. The border is drawn afterwards at full strength.
        using var layer = target.Clone();
        layer.SetTo(fill, mask);
        using var blended = new Mat();
        Cv2.AddWeighted(layer, opacity, target, 1 - opacity, 0, blended);
        blended.CopyTo(target, mask);
        if (border is { } colour && borderWidth > 0)
        {
            RoundedRect(target, box, radius, colour, borderWidth);
        }
    }

    /// <summary>A rounded rectangle outline (thickness &gt; 0) or fill (thickness -1).</summary>
    public static void RoundedRect(Mat target, Rect box, int radius, Scalar colour, int thickness)
    {
        // Limits the radius to half the shorter side, so a box 40 high with radius 36 uses 20 and
        // the corners never overlap.
        var r = Math.Min(radius, Math.Min(box.Width, box.Height) / 2);
        // Right and Bottom lie one past the box, so 1 is taken off to get the last pixel inside.
        var (l, t, rt, b) = (box.Left, box.Top, box.Right - 1, box.Bottom - 1);
        if (thickness < 0)
        {
            // Two crossing rectangles cover all but the four corner squares, which the circles
            // then round off.
            Cv2.Rectangle(target, new Rect(l + r, t, box.Width - (2 * r), box.Height), colour, -1);
            Cv2.Rectangle(target, new Rect(l, t + r, box.Width, box.Height - (2 * r)), colour, -1);
            foreach (var c in new[] { new Point(l + r, t + r), new Point(rt - r, t + r), new Point(l + r, b - r), new Point(rt - r, b - r) })
            {
                Cv2.Circle(target, c, r, colour, -1, LineTypes.AntiAlias);
            }
            return;
        }
        Cv2.Line(target, new Point(l + r, t), new Point(rt - r, t), colour, thickness, LineTypes.AntiAlias);
        Cv2.Line(target, new Point(l + r, b), new Point(rt - r, b), colour, thickness, LineTypes.AntiAlias);
        Cv2.Line(target, new Point(l, t + r), new Point(l, b - r), colour, thickness, LineTypes.AntiAlias);
        Cv2.Line(target, new Point(rt, t + r), new Point(rt, b - r), colour, thickness, LineTypes.AntiAlias);
        // Angles run clockwise on screen because y points down, so a rotation of 180 with an arc
        // from 0 to 90 is the top left corner.
        Cv2.Ellipse(target, new Point(l + r, t + r), new Size(r, r), 180, 0, 90, colour, thickness, LineTypes.AntiAlias);
        Cv2.Ellipse(target, new Point(rt - r, t + r), new Size(r, r), 270, 0, 90, colour, thickness, LineTypes.AntiAlias);
        Cv2.Ellipse(target, new Point(rt - r, b - r), new Size(r, r), 0, 0, 90, colour, thickness, LineTypes.AntiAlias);
        Cv2.Ellipse(target, new Point(l + r, b - r), new Size(r, r), 90, 0, 90, colour, thickness, LineTypes.AntiAlias);
    }

    /// <summary>Puts text centred on <paramref name="centreX"/>, scaled down to <paramref name="maxWidth"/> when wider.</summary>
    public static Rect Text(Mat target, Mat rendered, int centreX, int top, int maxWidth)
    {
        // Clones even when no scaling is needed, so that the using disposes a copy and the
        // caller's picture stays usable.
        using var fitted = rendered.Width > maxWidth
            ? Resize(rendered, new Size(maxWidth, Math.Max(1, rendered.Height * maxWidth / rendered.Width)))
            : rendered.Clone();
        var at = new Point(centreX - (fitted.Width / 2), top);
        Overlay(target, fitted, at);
        return new Rect(at, fitted.Size());
    }
}
