using OpenCvSharp;

namespace Pagelume.HandHeld;

/// <summary>
/// A printed page the generator can show: its image, the book it belongs to, and the name of its
/// image target when it is in a dataset (null for a page no dataset holds).
/// </summary>
public sealed class PageSource
{
    private readonly Lazy<Mat[]> linear;

    public PageSource(string id, string book, string? targetName, Mat image, bool lookAlike)
    {
        Id = id;
        Book = book;
        TargetName = targetName;
        Image = image;
        LookAlike = lookAlike;
        linear = new Lazy<Mat[]>(BuildLinear, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>Unique in the library, e.g. "Kai/2" or "lookalike-Kai-2a".</summary>
    public string Id { get; }

    /// <summary>The book whose layout the page has (its recog name, e.g. "Kai").</summary>
    public string Book { get; }

    /// <summary>The image target's name, e.g. "Kai_Page_2"; null for an unregistered page.</summary>
    public string? TargetName { get; }

    public bool Registered => TargetName is not null;

    /// <summary>Made by the generator in a sample book's layout (not one of the sample pages).</summary>
    public bool LookAlike { get; }

    /// <summary>8-bit BGR, as printed (sRGB).</summary>
    public Mat Image { get; }

    public int Width => Image.Width;

    public int Height => Image.Height;

    public override string ToString() => Id;

    /// <summary>Linear-light, premultiplied BGRA float pyramid (level l is 2^-l of the page).</summary>
    internal Mat[] Linear => linear.Value;

    private Mat[] BuildLinear()
    {
        var levels = new List<Mat>();
        using var f = new Mat();
        Image.ConvertTo(f, MatType.CV_32FC3, 1 / 255.0);
        using var lin = new Mat();
        Cv2.Pow(f, 2.2, lin);
        using var ones = new Mat(lin.Size(), MatType.CV_32FC1, Scalar.All(1));
        var chans = Cv2.Split(lin);
        var level = new Mat();
        Cv2.Merge(new[] { chans[0], chans[1], chans[2], ones }, level);
        foreach (var c in chans)
        {
            c.Dispose();
        }
        levels.Add(level);
        int side = Math.Max(Image.Width, Image.Height);
        while (side > 96)
        {
            var next = new Mat();
            Cv2.PyrDown(levels[^1], next);
            levels.Add(next);
            side = (side + 1) / 2;
        }
        return levels.ToArray();
    }
}
