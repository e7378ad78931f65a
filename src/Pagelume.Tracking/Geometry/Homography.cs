/*
 * Carries points between planes by a 3×3 matrix and a division by its bottom row's result. Values
 * come in directly, from an OpenCV matrix or from four point pairs, and the point-pair route ends
 * in the same matrix reader, which rejects non-finite results. Products chain maps right to left,
 * and every operation returns a new value, so nothing here changes after construction.
 */
using OpenCvSharp;

namespace Pagelume.Tracking.Geometry;

/// <summary>A 3×3 plane-to-plane projective map, row-major, kept in doubles.</summary>
public readonly struct Homography
{
    /// <summary>
    /// Row r, column c is at r * 3 + c, so m2 and m5 hold the x and y shifts and m6 to m8 form the
    /// denominator. A default instance has all nine at zero and is not Identity.
    /// </summary>
    private readonly double m0, m1, m2, m3, m4, m5, m6, m7, m8;

    public Homography(double a0, double a1, double a2, double a3, double a4, double a5, double a6, double a7, double a8)
    {
        m0 = a0; m1 = a1; m2 = a2; m3 = a3; m4 = a4; m5 = a5; m6 = a6; m7 = a7; m8 = a8;
    }

    public static Homography Identity => new(1, 0, 0, 0, 1, 0, 0, 0, 1);

    public static Homography Scale(double sx, double sy) => new(sx, 0, 0, 0, sy, 0, 0, 0, 1);

    public double this[int i] => i switch
    {
        0 => m0,
        1 => m1,
        2 => m2,
        3 => m3,
        4 => m4,
        5 => m5,
        6 => m6,
        7 => m7,
        8 => m8,
        _ => throw new ArgumentOutOfRangeException(nameof(i)),
    };

    /// <summary>Reads a 3×3 CV_64F matrix; false when the matrix is empty or not finite.</summary>
    public static bool TryFromMat(Mat? mat, out Homography h)
    {
        // A null, empty or wrongly sized matrix leaves Identity in h, whereas a non-finite one
        // leaves its own values there, so use h only on true.
        h = Identity;
        if (mat is null || mat.Empty() || mat.Rows != 3 || mat.Cols != 3)
        {
            return false;
        }
        using var d = new Mat();
        // Converting first lets a matrix of another depth, such as float, be read as doubles.
        mat.ConvertTo(d, MatType.CV_64FC1);
        d.GetArray(out double[] v);
        h = new Homography(v[0], v[1], v[2], v[3], v[4], v[5], v[6], v[7], v[8]);
        return h.IsFinite;
    }

    /// <summary>
    /// The caller owns the returned matrix and must dispose of it.
    /// </summary>
    public Mat ToMat()
    {
        var m = new Mat(3, 3, MatType.CV_64FC1);
        m.SetArray(new[] { m0, m1, m2, m3, m4, m5, m6, m7, m8 });
        return m;
    }

    public bool IsFinite =>
        double.IsFinite(m0) && double.IsFinite(m1) && double.IsFinite(m2) &&
        double.IsFinite(m3) && double.IsFinite(m4) && double.IsFinite(m5) &&
        double.IsFinite(m6) && double.IsFinite(m7) && double.IsFinite(m8);

    /// <summary>Maps a point; w is the projective denominator (negative means behind the camera).</summary>
    public Point2d Map(double x, double y, out double w)
    {
        // With m6 = 0.001, m7 = 0 and m8 = 1, x = 500 gives w = 1.5, so a numerator of 600 lands
        // at 400. A w of zero gives non-finite coordinates, not an exception.
        w = (m6 * x) + (m7 * y) + m8;
        double iw = 1.0 / w;
        return new Point2d(((m0 * x) + (m1 * y) + m2) * iw, ((m3 * x) + (m4 * y) + m5) * iw);
    }

    public Point2d Map(double x, double y) => Map(x, y, out _);

    public Point2d Map(Point2d p) => Map(p.X, p.Y, out _);

    public Point2f Map(Point2f p)
    {
        var q = Map(p.X, p.Y, out _);
        return new Point2f((float)q.X, (float)q.Y);
    }

    /// <summary>a · b: b applied first, then a.</summary>
    public static Homography operator *(Homography a, Homography b) => new(
        (a.m0 * b.m0) + (a.m1 * b.m3) + (a.m2 * b.m6), (a.m0 * b.m1) + (a.m1 * b.m4) + (a.m2 * b.m7), (a.m0 * b.m2) + (a.m1 * b.m5) + (a.m2 * b.m8),
        (a.m3 * b.m0) + (a.m4 * b.m3) + (a.m5 * b.m6), (a.m3 * b.m1) + (a.m4 * b.m4) + (a.m5 * b.m7), (a.m3 * b.m2) + (a.m4 * b.m5) + (a.m5 * b.m8),
        (a.m6 * b.m0) + (a.m7 * b.m3) + (a.m8 * b.m6), (a.m6 * b.m1) + (a.m7 * b.m4) + (a.m8 * b.m7), (a.m6 * b.m2) + (a.m7 * b.m5) + (a.m8 * b.m8));

    public double Determinant =>
        (m0 * ((m4 * m8) - (m5 * m7))) - (m1 * ((m3 * m8) - (m5 * m6))) + (m2 * ((m3 * m7) - (m4 * m6)));

    /// <summary>
    /// Divides the adjugate by the determinant: Scale(2, 4) has determinant 8 and inverts to
    /// Scale(0.5, 0.25). A zero determinant throws nothing but yields non-finite entries, which
    /// IsFinite reveals.
    /// </summary>
    public Homography Inverse()
    {
        double det = Determinant;
        double id = 1.0 / det;
        return new Homography(
            ((m4 * m8) - (m5 * m7)) * id, ((m2 * m7) - (m1 * m8)) * id, ((m1 * m5) - (m2 * m4)) * id,
            ((m5 * m6) - (m3 * m8)) * id, ((m0 * m8) - (m2 * m6)) * id, ((m2 * m3) - (m0 * m5)) * id,
            ((m3 * m7) - (m4 * m6)) * id, ((m1 * m6) - (m0 * m7)) * id, ((m0 * m4) - (m1 * m3)) * id);
    }

    /// <summary>The map of the rectangle (0,0)-(w,h) onto four points, TL, TR, BR, BL.</summary>
    public static bool TryFromRectToQuad(double w, double h, IReadOnlyList<Point2d> quad, out Homography hmg)
    {
        var src = new[] { new Point2d(0, 0), new Point2d(w, 0), new Point2d(w, h), new Point2d(0, h) };
        return TryFromPoints(src, quad, out hmg);
    }

    /// <summary>
    /// Points pair up by index, four on each side, so both lists must run in the same corner order.
    /// Coordinates narrow to float for OpenCV.
    /// </summary>
    public static bool TryFromPoints(IReadOnlyList<Point2d> src, IReadOnlyList<Point2d> dst, out Homography hmg)
    {
        var s = src.Select(p => new Point2f((float)p.X, (float)p.Y)).ToArray();
        var d = dst.Select(p => new Point2f((float)p.X, (float)p.Y)).ToArray();
        using var m = Cv2.GetPerspectiveTransform(s, d);
        return TryFromMat(m, out hmg);
    }

    /// <summary>Corners of the rectangle (x, y, w, h) mapped through this homography, TL, TR, BR, BL.</summary>
    public Point2d[] MapRect(double x, double y, double w, double h) => new[]
    {
        Map(x, y), Map(x + w, y), Map(x + w, y + h), Map(x, y + h),
    };

    /// <summary>True when all four corners of the rectangle map in front of the camera.</summary>
    public bool KeepsRectInFront(double x, double y, double w, double h)
    {
        Map(x, y, out double w0);
        Map(x + w, y, out double w1);
        Map(x + w, y + h, out double w2);
        Map(x, y + h, out double w3);
        // All negative passes too, because negating all nine values flips each w yet maps points
        // identically. As w is linear in x and y, one sign at the corners holds across the whole
        // rectangle; a zero at any corner fails.
        return (w0 > 0 && w1 > 0 && w2 > 0 && w3 > 0) || (w0 < 0 && w1 < 0 && w2 < 0 && w3 < 0);
    }
}
