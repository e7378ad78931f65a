using OpenCvSharp;
using Pagelume.Tracking.Recognition;

namespace Pagelume.Tracking.Datasets;

/// <summary>
/// A reference page of a dataset: its size in the pixels of the original image, its working image
/// (grayscale, downscaled for recognition) and the features computed on it.
/// </summary>
public sealed class DatasetPage
{
    private readonly Lazy<PageReference> reference;
    private readonly Lazy<PageSignature> signature;
    private readonly Lazy<PageFeatures> smallFeatures;

    public DatasetPage(int width, int height, Mat workImage, PageFeatures features, ulong contentHash)
    {
        Width = width;
        Height = height;
        WorkImage = workImage;
        Features = features;
        ContentHash = contentHash;
        reference = new Lazy<PageReference>(() => new PageReference(workImage), LazyThreadSafetyMode.ExecutionAndPublication);
        signature = new Lazy<PageSignature>(() => new PageSignature(workImage), LazyThreadSafetyMode.ExecutionAndPublication);
        smallFeatures = new Lazy<PageFeatures>(() => ReferenceViews.SmallViews(workImage), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>Width in pixels of the original page image; target boxes are in these pixels.</summary>
    public int Width { get; }

    public int Height { get; }

    /// <summary>Grayscale working image; its pixels are the original's times <see cref="WorkScale"/>.</summary>
    public Mat WorkImage { get; }

    public double WorkScale => WorkImage.Width / (double)Width;

    public PageFeatures Features { get; }

    /// <summary>Hash of the working image: the same page in two datasets is recognised once.</summary>
    public ulong ContentHash { get; }

    /// <summary>Features of the page shrunk smaller than the stored features reach, made when first asked for.</summary>
    internal PageFeatures SmallFeatures => smallFeatures.Value;

    internal PageReference Reference => reference.Value;

    internal PageSignature Signature => signature.Value;
}
