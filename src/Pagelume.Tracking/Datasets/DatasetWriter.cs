/*
 * Collects pages and targets in memory, then turns them into the two dataset files. The public Add
 * methods first pass their image through AddPage, which stores a reduced gray copy or finds an
 * equal stored page, and then hand AddTarget a record that refers to the page by its list index.
 * Write comes last: it fills in the missing features of the pages, then serializes both lists. The
 * index ties everything together, since the binary and the XML list pages in the same order, so
 * pages must not be reordered or removed once a target refers to them.
 */
using System.Globalization;
using System.IO.Compression;
using System.Text;
using System.Xml;
using OpenCvSharp;
using Pagelume.Tracking.Recognition;

namespace Pagelume.Tracking.Datasets;

/// <summary>
/// Builds a dataset pair NAME.xml + NAME.dat: image targets (whole pages) and region targets (a box on
/// a page, such as a word picture). The same page image added twice is stored once.
/// </summary>
public sealed class DatasetWriter
{
    private readonly List<PendingPage> pages = new();
    private readonly List<PendingTarget> targets = new();

    /// <summary>
    /// Width and Height are those of the image as added, while Work is its gray and possibly
    /// smaller copy. Hash is taken over Work, not over the image as added.
    /// </summary>
    private sealed record PendingPage(int Width, int Height, Mat Work, ulong Hash)
    {
        /// <summary>
        /// Null until Write builds it. It stays set afterwards, so a later Write prepares only the
        /// pages added since.
        /// </summary>
        public PageFeatures? Features { get; set; }
    }

    /// <summary>
    /// Page is an index into the pages list, and X, Y, W and H are in pixels of the image as added,
    /// not of its work copy.
    /// </summary>
    private sealed record PendingTarget(string Name, TargetKind Kind, int Page, double X, double Y, double W, double H, double PhysicalWidth, double PhysicalHeight);

    /// <summary>Default physical width of a whole page, in scene units.</summary>
    public const double DefaultPageWidth = 1.0;

    public int TargetCount => targets.Count;

    /// <summary>Adds a whole image as a target; its physical height follows its aspect unless given.</summary>
    public void AddImageTarget(string name, Mat image, double physicalWidth = DefaultPageWidth, double physicalHeight = 0)
    {
        int page = AddPage(image);
        var p = pages[page];
        // With the default width of 1.0, an 800x600 image gets a height of 1.0 * 600 / 800 = 0.75.
        // Zero or a negative height asks for this calculation.
        double ph = physicalHeight > 0 ? physicalHeight : physicalWidth * p.Height / p.Width;
        AddTarget(new PendingTarget(name, TargetKind.Image, page, 0, 0, p.Width, p.Height, physicalWidth, ph));
    }

    public void AddImageTarget(string name, string imagePath, double physicalWidth = DefaultPageWidth, double physicalHeight = 0)
    {
        using var img = ReadImage(imagePath);
        AddImageTarget(name, img, physicalWidth, physicalHeight);
    }

    /// <summary>
    /// Adds a box on a page image as a target. Its physical size is its share of the page's
    /// <paramref name="pagePhysicalWidth"/>.
    /// </summary>
    public void AddRegionTarget(string name, Mat pageImage, Rect box, double pagePhysicalWidth = DefaultPageWidth)
    {
        int page = AddPage(pageImage);
        var p = pages[page];
        // The limits are those of the full-size page. Right and Bottom are X + Width and Y +
        // Height, so a box that ends exactly at the page edge passes.
        if (box.Width <= 0 || box.Height <= 0 || box.X < 0 || box.Y < 0 || box.Right > p.Width || box.Bottom > p.Height)
        {
            throw new ArgumentException($"region {box} of target '{name}' is not inside its {p.Width}x{p.Height} page");
        }
        // One scale serves both axes, which keeps the box's aspect. On a 2000 pixel wide page of
        // width 1.0 a pixel is 0.0005 units, so a 300x100 box becomes 0.15 by 0.05.
        double unit = pagePhysicalWidth / p.Width;
        AddTarget(new PendingTarget(name, TargetKind.Region, page, box.X, box.Y, box.Width, box.Height, box.Width * unit, box.Height * unit));
    }

    public void AddRegionTarget(string name, string pageImagePath, Rect box, double pagePhysicalWidth = DefaultPageWidth)
    {
        using var img = ReadImage(pageImagePath);
        AddRegionTarget(name, img, box, pagePhysicalWidth);
    }

    /// <summary>Writes DIR/NAME.xml and DIR/NAME.dat, each through a temporary file renamed into place.</summary>
    public void Write(string directory, string name)
    {
        // The name becomes part of two file names, so path separators and parent steps are refused
        // before anything is created.
        if (string.IsNullOrWhiteSpace(name) || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name.Contains("..", StringComparison.Ordinal))
        {
            throw new ArgumentException($"bad dataset name '{name}'");
        }
        if (targets.Count == 0)
        {
            throw new InvalidOperationException("a dataset needs at least one target");
        }
        Directory.CreateDirectory(directory);
        // Preparing the oblique views is the slow part; pages are independent.
        Parallel.ForEach(pages.Where(p => p.Features is null), p => p.Features = ReferenceViews.Build(p.Work));
        // BuildDat needs the features of every page, so it can run only after the parallel loop
        // has finished. The XML follows, so if writing the binary throws, the existing XML is left
        // untouched.
        WriteAtomically(Path.Combine(directory, name + ".dat"), BuildDat());
        WriteAtomically(Path.Combine(directory, name + ".xml"), BuildXml());
    }

    private void AddTarget(PendingTarget t)
    {
        if (string.IsNullOrEmpty(t.Name) || t.Name.Length > DatasetFormat.MaxNameLength || t.Name.Any(char.IsControl))
        {
            throw new ArgumentException($"bad target name '{t.Name}'");
        }
        // The comparison is ordinal, so names that differ only in case count as two targets.
        if (targets.Any(o => o.Name == t.Name))
        {
            throw new ArgumentException($"target '{t.Name}' is already in the dataset");
        }
        // Written as !(x > 0) rather than x <= 0 so that NaN is refused too; infinity fails the
        // upper limit.
        if (!(t.PhysicalWidth > 0) || !(t.PhysicalHeight > 0) || t.PhysicalWidth > DatasetFormat.MaxPhysicalSize || t.PhysicalHeight > DatasetFormat.MaxPhysicalSize)
        {
            throw new ArgumentException($"bad physical size of target '{t.Name}'");
        }
        targets.Add(t);
    }

    /// <summary>
    /// Returns the index of the stored page, new or already present. The page keeps its own work
    /// copy, so the caller may dispose the image afterwards.
    /// </summary>
    private int AddPage(Mat image)
    {
        if (image.Empty() || image.Width > DatasetFormat.MaxPageSide || image.Height > DatasetFormat.MaxPageSide)
        {
            throw new ArgumentException("page image is empty or too large");
        }
        var work = MakeWorkImage(image);
        ulong hash = HashImage(work);
        for (int i = 0; i < pages.Count; i++)
        {
            // The original size is compared as well, because images of different sizes can shrink
            // to the same work image, and target boxes are measured in original pixels.
            if (pages[i].Hash == hash && pages[i].Width == image.Width && pages[i].Height == image.Height)
            {
                work.Dispose();
                return i;
            }
        }
        pages.Add(new PendingPage(image.Width, image.Height, work, hash));
        return pages.Count - 1;
    }

    /// <summary>Grayscale, longer side at most <see cref="DatasetFormat.WorkSide"/>.</summary>
    internal static Mat MakeWorkImage(Mat image)
    {
        var gray = new Mat();
        if (image.Channels() == 3)
        {
            Cv2.CvtColor(image, gray, ColorConversionCodes.BGR2GRAY);
        }
        else if (image.Channels() == 4)
        {
            Cv2.CvtColor(image, gray, ColorConversionCodes.BGRA2GRAY);
        }
        else
        {
            image.ConvertTo(gray, MatType.CV_8UC1);
        }
        int side = Math.Max(gray.Width, gray.Height);
        if (side <= DatasetFormat.WorkSide)
        {
            return gray;
        }
        // If WorkSide were 1000, a 4000x3000 image would get s = 0.25 and become 1000x750. The
        // lower bound of 1 keeps a very thin strip from rounding to a side of zero. Area
        // interpolation averages the source pixels, which limits aliasing when shrinking.
        double s = DatasetFormat.WorkSide / (double)side;
        var work = new Mat();
        Cv2.Resize(gray, work, new Size(Math.Max(1, (int)Math.Round(gray.Width * s)), Math.Max(1, (int)Math.Round(gray.Height * s))), 0, 0, InterpolationFlags.Area);
        gray.Dispose();
        return work;
    }

    /// <summary>
    /// 64-bit FNV-1a over the width, the height and then the pixel bytes. The multiplication is
    /// meant to wrap around. Mixing in the size first separates images whose bytes agree but whose
    /// shapes differ, such as 2x8 and 4x4. The value is also written to the .dat file, so changing
    /// the calculation changes the file contents.
    /// </summary>
    internal static ulong HashImage(Mat gray)
    {
        ulong h = 14695981039346656037UL;
        void Mix(byte b)
        {
            h ^= b;
            h *= 1099511628211UL;
        }
        foreach (byte b in BitConverter.GetBytes(gray.Width))
        {
            Mix(b);
        }
        foreach (byte b in BitConverter.GetBytes(gray.Height))
        {
            Mix(b);
        }
        gray.GetArray(out byte[] px);
        foreach (byte b in px)
        {
            Mix(b);
        }
        return h;
    }

    private static Mat ReadImage(string path)
    {
        var bytes = File.ReadAllBytes(path);
        // Undecodable data gives an empty Mat rather than an exception, hence the check below. The
        // Color mode yields three BGR channels, whatever the file holds.
        var img = Cv2.ImDecode(bytes, ImreadModes.Color);
        if (img.Empty())
        {
            img.Dispose();
            throw new InvalidDataException($"cannot decode image {path}");
        }
        return img;
    }

    /// <summary>
    /// Layout: magic, version and page count; then for each page its original size, work size,
    /// hash, packed length, packed pixels, feature count and features; finally a CRC-32. Numbers go
    /// out little-endian through BinaryWriter, and any change of order or width must be matched by
    /// the code that reads the file.
    /// </summary>
    private byte[] BuildDat()
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(DatasetFormat.Magic);
            w.Write((uint)DatasetFormat.Version);
            w.Write((uint)pages.Count);
            foreach (var p in pages)
            {
                w.Write((uint)p.Width);
                w.Write((uint)p.Height);
                w.Write((uint)p.Work.Width);
                w.Write((uint)p.Work.Height);
                w.Write(p.Hash);
                p.Work.GetArray(out byte[] px);
                byte[] packed;
                using (var zs = new MemoryStream())
                {
                    // The compressor writes its last bytes when disposed, so the packed array may
                    // be taken only after this block.
                    using (var z = new ZLibStream(zs, CompressionLevel.Optimal, leaveOpen: true))
                    {
                        z.Write(px);
                    }
                    packed = zs.ToArray();
                }
                w.Write((uint)packed.Length);
                w.Write(packed);
                // Not null here, because Write builds the features before it calls this method.
                var f = p.Features!;
                w.Write((uint)f.Count);
                for (int i = 0; i < f.Count; i++)
                {
                    w.Write(f.X[i]);
                    w.Write(f.Y[i]);
                    for (int j = 0; j < PageFeatures.WordsPerDescriptor; j++)
                    {
                        // Descriptors form one flat array in which feature i starts at i *
                        // WordsPerDescriptor. With 8 words each, word 3 of feature 2 would be at 2
                        // * 8 + 3 = 19.
                        w.Write(f.Descriptors[(i * PageFeatures.WordsPerDescriptor) + j]);
                    }
                }
            }
        }
        var body = ms.ToArray();
        var all = new byte[body.Length + 4];
        body.CopyTo(all, 0);
        // The checksum covers every byte before it, header included, and takes up the last four
        // bytes.
        BitConverter.TryWriteBytes(all.AsSpan(body.Length), System.IO.Hashing.Crc32.HashToUInt32(body));
        return all;
    }

    private byte[] BuildXml()
    {
        var settings = new XmlWriterSettings { Indent = true, Encoding = new UTF8Encoding(false) };
        using var ms = new MemoryStream();
        using (var x = XmlWriter.Create(ms, settings))
        {
            // Invariant culture keeps the decimal separator a point on every system, and "R" gives
            // text that parses back to the same double.
            string F(double v) => v.ToString("R", CultureInfo.InvariantCulture);
            x.WriteStartDocument();
            x.WriteStartElement(DatasetFormat.RootElement);
            x.WriteAttributeString("version", DatasetFormat.Version.ToString(CultureInfo.InvariantCulture));
            for (int i = 0; i < pages.Count; i++)
            {
                x.WriteStartElement(DatasetFormat.PageElement);
                x.WriteAttributeString("index", i.ToString(CultureInfo.InvariantCulture));
                x.WriteAttributeString("width", pages[i].Width.ToString(CultureInfo.InvariantCulture));
                x.WriteAttributeString("height", pages[i].Height.ToString(CultureInfo.InvariantCulture));
                x.WriteEndElement();
            }
            foreach (var t in targets)
            {
                x.WriteStartElement(t.Kind == TargetKind.Image ? DatasetFormat.ImageTargetElement : DatasetFormat.RegionTargetElement);
                x.WriteAttributeString("name", t.Name);
                x.WriteAttributeString("page", t.Page.ToString(CultureInfo.InvariantCulture));
                x.WriteAttributeString("size", F(t.PhysicalWidth) + " " + F(t.PhysicalHeight));
                // An image target needs no box, since it covers its whole page, whose size stands
                // in the page element.
                if (t.Kind == TargetKind.Region)
                {
                    x.WriteAttributeString("box", F(t.X) + " " + F(t.Y) + " " + F(t.W) + " " + F(t.H));
                }
                x.WriteEndElement();
            }
            x.WriteEndElement();
            x.WriteEndDocument();
        }
        return ms.ToArray();
    }

    private static void WriteAtomically(string path, byte[] data)
    {
        // The temporary file lies beside the target, so the move stays on one volume and is a
        // rename, not a copy. The GUID keeps simultaneous writers off each other's temporary
        // files.
        string tmp = path + ".tmp-" + Guid.NewGuid().ToString("N");
        File.WriteAllBytes(tmp, data);
        File.Move(tmp, path, overwrite: true);
    }
}
