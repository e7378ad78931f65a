/*
 * Turns an XML description and a binary data file into a DatasetContent. TryLoad reads both files
 * under size caps and hands the bytes to TryParse, which also takes bytes directly. The
 * description is parsed first, because its page list then dictates how many pages the data file
 * must hold and their sizes. Each step returns false with a reason at the first fault, and content
 * stays null unless both halves pass.
 */
using System.Globalization;
using System.IO.Compression;
using System.Xml;
using System.Xml.Linq;
using OpenCvSharp;
using Pagelume.Tracking.Recognition;

namespace Pagelume.Tracking.Datasets;

/// <summary>
/// Loads a dataset pair and checks all of it: well-formed XML within limits, every size, count and
/// box, the data file's checksum, and that every length field fits in what is actually there.
/// Anything wrong answers false with a reason; nothing here throws.
/// </summary>
public static class DatasetReader
{
    /// <summary>
    /// Page size as the description states it; TryPage requires the data file to repeat it.
    /// </summary>
    private sealed record XmlPage(int Width, int Height);

    /// <summary>
    /// A target that passed TryTarget. Page is a position in the page list, and the box is in
    /// pixels of that page.
    /// </summary>
    private sealed record XmlTarget(string Name, TargetKind Kind, int Page, double X, double Y, double W, double H, double PhysicalWidth, double PhysicalHeight);

    /// <summary>True when the description file exists at the absolute path.</summary>
    public static bool Exists(string xmlPath)
    {
        try
        {
            // A relative path gives false even when the file is there.
            return Path.IsPathRooted(xmlPath) && File.Exists(xmlPath);
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>Loads NAME.xml and the NAME.dat beside it.</summary>
    public static bool TryLoad(string xmlPath, out DatasetContent? content, out string error)
    {
        content = null;
        try
        {
            // This check is what allows cutting exactly four characters below: "/d/book.XML"
            // becomes "/d/book.dat".
            if (!xmlPath.EndsWith(".xml", StringComparison.OrdinalIgnoreCase))
            {
                error = "the description file must end in .xml";
                return false;
            }
            string datPath = xmlPath[..^4] + ".dat";
            // The data file is not touched when the description cannot be read, so the error
            // belongs to the first file that failed.
            if (!TryReadCapped(xmlPath, DatasetFormat.MaxXmlBytes, out var xml, out error) ||
                !TryReadCapped(datPath, DatasetFormat.MaxDatBytes, out var dat, out error))
            {
                return false;
            }
            return TryParse(xml, dat, out content, out error);
        }
        catch (Exception e)
        {
            error = "cannot read dataset: " + e.Message;
            return false;
        }
    }

    /// <summary>Parses the bytes of a description and a data file.</summary>
    public static bool TryParse(ReadOnlySpan<byte> xml, ReadOnlySpan<byte> dat, out DatasetContent? content, out string error)
    {
        content = null;
        try
        {
            if (!TryParseXml(xml, out var pages, out var targets, out error))
            {
                return false;
            }
            if (!TryParseDat(dat, pages, out var loaded, out error))
            {
                return false;
            }
            // The index is in range: TryTarget bounded t.Page by the description's page count, and
            // TryParseDat succeeds only with that same number of pages, in the same order.
            var defs = targets.Select(t => new TargetDefinition(t.Name, t.Kind, loaded[t.Page], t.Page, t.X, t.Y, t.W, t.H, t.PhysicalWidth, t.PhysicalHeight)).ToList();
            content = new DatasetContent(loaded, defs);
            return true;
        }
        catch (Exception e)
        {
            // Validation should have caught everything; this is the last line, never the plan.
            error = "malformed dataset: " + e.GetType().Name;
            return false;
        }
    }

    private static bool TryReadCapped(string path, long cap, out byte[] bytes, out string error)
    {
        bytes = Array.Empty<byte>();
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            error = "missing file " + Path.GetFileName(path);
            return false;
        }
        if (info.Length > cap)
        {
            error = Path.GetFileName(path) + " is larger than " + cap + " bytes";
            return false;
        }
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        // Read at most cap + 1 bytes, whatever the length said a moment ago.
        var buf = new byte[Math.Min(cap + 1, Math.Max(0, info.Length) + 1)];
        int total = 0, n;
        // A stream may return fewer bytes than asked for, so this repeats until the buffer is full
        // or the file ends.
        while (total < buf.Length && (n = fs.Read(buf, total, buf.Length - total)) > 0)
        {
            total += n;
        }
        // Reachable only when the reported length equalled the cap: the buffer is one byte longer
        // than that length, and the extra byte shows there was more to read.
        if (total > cap)
        {
            error = Path.GetFileName(path) + " grew past its limit while read";
            return false;
        }
        // Drops the unused tail, normally the one spare byte.
        bytes = buf.AsSpan(0, total).ToArray();
        error = "";
        return true;
    }

    private static bool TryParseXml(ReadOnlySpan<byte> xml, out List<XmlPage> pages, out List<XmlTarget> targets, out string error)
    {
        pages = new List<XmlPage>();
        targets = new List<XmlTarget>();
        // Checked again here because TryParse can be given bytes that never went through
        // TryReadCapped.
        if (xml.Length == 0 || xml.Length > DatasetFormat.MaxXmlBytes)
        {
            error = "description file empty or too large";
            return false;
        }
        XDocument doc;
        try
        {
            // With DTDs prohibited, a DOCTYPE raises an XmlException, so entities cannot be
            // declared and expanded, and the null resolver fetches nothing external. The catch
            // below reports such a document as not well-formed.
            var settings = new XmlReaderSettings
            {
                DtdProcessing = DtdProcessing.Prohibit,
                XmlResolver = null,
                MaxCharactersInDocument = DatasetFormat.MaxXmlBytes,
                IgnoreComments = true,
                IgnoreProcessingInstructions = true,
                IgnoreWhitespace = true,
            };
            using var ms = new MemoryStream(xml.ToArray(), writable: false);
            using var reader = XmlReader.Create(ms, settings);
            doc = XDocument.Load(reader);
        }
        catch (Exception e) when (e is XmlException or ArgumentException)
        {
            // A hostile encoding declaration can make the reader's encoding switch fail with an
            // ArgumentOutOfRangeException instead of an XmlException.
            error = "description file is not well-formed XML: " + e.Message;
            return false;
        }
        var root = doc.Root;
        if (root is null || root.Name.LocalName != DatasetFormat.RootElement || root.Name.NamespaceName.Length != 0)
        {
            error = "description file has no " + DatasetFormat.RootElement + " root";
            return false;
        }
        // Compared as text, so "1" passes while "01" or a missing attribute does not.
        if ((string?)root.Attribute("version") != DatasetFormat.Version.ToString(CultureInfo.InvariantCulture))
        {
            error = "unsupported format version";
            return false;
        }
        // Names are compared by exact characters: "Cover" and "cover" are two different targets.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in root.Elements())
        {
            string kind = e.Name.LocalName;
            if (e.Name.NamespaceName.Length != 0)
            {
                error = "unknown element " + e.Name;
                return false;
            }
            if (kind == DatasetFormat.PageElement)
            {
                // Pages have to precede targets because TryTarget checks the page number and the
                // box against the pages read so far.
                if (targets.Count > 0 || pages.Count >= DatasetFormat.MaxPages)
                {
                    error = "pages must come first and number at most " + DatasetFormat.MaxPages;
                    return false;
                }
                // The index must equal the number of pages already read, so pages run 0, 1, 2
                // without gaps and a page's number is also its position in the list.
                if (!TryInt(e, "index", out int index) || index != pages.Count ||
                    !TryInt(e, "width", out int w) || !TryInt(e, "height", out int h) ||
                    w < 1 || h < 1 || w > DatasetFormat.MaxPageSide || h > DatasetFormat.MaxPageSide)
                {
                    error = "bad page " + pages.Count;
                    return false;
                }
                pages.Add(new XmlPage(w, h));
            }
            else if (kind == DatasetFormat.ImageTargetElement || kind == DatasetFormat.RegionTargetElement)
            {
                if (targets.Count >= DatasetFormat.MaxTargets)
                {
                    error = "too many targets";
                    return false;
                }
                if (!TryTarget(e, kind == DatasetFormat.RegionTargetElement, pages, out var t, out error))
                {
                    return false;
                }
                if (!names.Add(t.Name))
                {
                    error = "target name used twice: " + t.Name;
                    return false;
                }
                targets.Add(t);
            }
            else
            {
                error = "unknown element " + kind;
                return false;
            }
        }
        // This also rules out a dataset without pages, since a target is accepted only if it names
        // an existing page.
        if (targets.Count == 0)
        {
            error = "dataset has no targets";
            return false;
        }
        error = "";
        return true;
    }

    private static bool TryTarget(XElement e, bool region, List<XmlPage> pages, out XmlTarget t, out string error)
    {
        t = null!;
        string? name = (string?)e.Attribute("name");
        if (string.IsNullOrEmpty(name) || name.Length > DatasetFormat.MaxNameLength || name.Any(char.IsControl))
        {
            error = "bad target name";
            return false;
        }
        if (!TryInt(e, "page", out int page) || page < 0 || page >= pages.Count)
        {
            error = "target " + name + " names no page of the dataset";
            return false;
        }
        // TryNumbers has already refused NaN and infinity, so only the range is left to check:
        // above zero and at most MaxPhysicalSize.
        if (!TryNumbers(e, "size", 2, out var size) || !(size[0] > 0) || !(size[1] > 0) ||
            size[0] > DatasetFormat.MaxPhysicalSize || size[1] > DatasetFormat.MaxPhysicalSize)
        {
            error = "bad size of target " + name;
            return false;
        }
        var p = pages[page];
        // An image target keeps this box, the whole page; a region replaces it with its own.
        double x = 0, y = 0, w = p.Width, h = p.Height;
        if (region)
        {
            if (!TryNumbers(e, "box", 4, out var box))
            {
                error = "bad box of target " + name;
                return false;
            }
            (x, y, w, h) = (box[0], box[1], box[2], box[3]);
            // Slack for rounding at the page edge. On a page 600 wide, x = 200 with w =
            // 400.0000005 passes, while w = 400.01 does not.
            const double eps = 1e-6;
            if (!(w > 0) || !(h > 0) || x < -eps || y < -eps || x + w > p.Width + eps || y + h > p.Height + eps)
            {
                error = "box of target " + name + " is not inside its page";
                return false;
            }
        }
        else if (e.Attribute("box") is not null)
        {
            // A box here is refused rather than ignored, so a mistyped element kind does not
            // silently become a whole-page target.
            error = "an image target covers its whole page and has no box";
            return false;
        }
        t = new XmlTarget(name, region ? TargetKind.Region : TargetKind.Image, page, x, y, w, h, size[0], size[1]);
        error = "";
        return true;
    }

    private static bool TryInt(XElement e, string attr, out int v)
    {
        v = 0;
        string? s = (string?)e.Attribute(attr);
        // NumberStyles.None takes digits only: a sign, space or separator fails, so the result is
        // never negative. A value too big for an int, such as 3000000000, fails as well.
        return s is not null && s.Length <= 11 && int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out v);
    }

    private static bool TryNumbers(XElement e, string attr, int count, out double[] values)
    {
        values = new double[count];
        string? s = (string?)e.Attribute(attr);
        if (s is null || s.Length > 200)
        {
            return false;
        }
        // Repeated spaces count as one separator: "10  20" gives two parts.
        var parts = s.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != count)
        {
            return false;
        }
        for (int i = 0; i < count; i++)
        {
            // The finite check is needed because double.TryParse accepts "NaN" and can turn a huge
            // value such as 1e999 into infinity.
            if (!double.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]) || !double.IsFinite(values[i]))
            {
                return false;
            }
        }
        return true;
    }

    private static bool TryParseDat(ReadOnlySpan<byte> dat, List<XmlPage> xmlPages, out List<DatasetPage> pages, out string error)
    {
        pages = new List<DatasetPage>();
        // Magic (8 bytes), version (4) and page count (4) make 16; with the checksum at the end,
        // the shortest file let through here has 20 bytes.
        int header = DatasetFormat.Magic.Length + 8;
        if (dat.Length < header + 4 || dat.Length > DatasetFormat.MaxDatBytes)
        {
            error = "data file too short or too large";
            return false;
        }
        // The last four bytes hold the CRC-32 of everything before them, so they are kept out of
        // the body that is hashed and parsed.
        var body = dat[..^4];
        uint stored = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(dat[^4..]);
        // Tested before the checksum so that a file of another kind is reported as such, not as
        // damaged.
        if (!body[..DatasetFormat.Magic.Length].SequenceEqual(DatasetFormat.Magic))
        {
            error = "data file has the wrong magic";
            return false;
        }
        if (System.IO.Hashing.Crc32.HashToUInt32(body) != stored)
        {
            error = "data file is damaged or truncated (checksum)";
            return false;
        }
        var r = new SpanReader(body);
        // Steps over the magic, which was compared above.
        r.TryBytes(DatasetFormat.Magic.Length, out _);
        if (!r.TryU32(out uint version) || version != DatasetFormat.Version)
        {
            error = "unsupported data version";
            return false;
        }
        if (!r.TryU32(out uint pageCount) || pageCount != xmlPages.Count)
        {
            error = "data file and description disagree on the page count";
            return false;
        }
        for (int i = 0; i < xmlPages.Count; i++)
        {
            // Pages lie back to back without an offset table. The reader goes by reference so that
            // each page starts where the previous one stopped.
            if (!TryPage(ref r, xmlPages[i], i, out var page, out error))
            {
                return false;
            }
            pages.Add(page);
        }
        if (r.Remaining != 0)
        {
            error = "data file has bytes after its last page";
            return false;
        }
        error = "";
        return true;
    }

    /// <summary>
    /// Reads one page in stored order: width, height, working width and height, image hash, packed
    /// length, packed pixels, feature count, features. The order of the reads is the file format,
    /// so moving one breaks existing files.
    /// </summary>
    private static bool TryPage(ref SpanReader r, XmlPage xp, int index, out DatasetPage page, out string error)
    {
        page = null!;
        string at = "page " + index + ": ";
        if (!r.TryU32(out uint w) || !r.TryU32(out uint h) || w != xp.Width || h != xp.Height)
        {
            error = at + "size disagrees with the description";
            return false;
        }
        // The working image may not exceed the page, and its aspect ratio may differ by 5% plus a
        // term for rounding to whole pixels. For a 1200x1600 page (0.75) at working height 640,
        // the margin is 0.0375 + 0.0031: width 500 (0.781) passes, 510 (0.797) fails.
        if (!r.TryU32(out uint ww) || !r.TryU32(out uint wh) || ww < 1 || wh < 1 || ww > DatasetFormat.MaxWorkSide || wh > DatasetFormat.MaxWorkSide ||
            ww > w || wh > h || Math.Abs((ww / (double)wh) - (w / (double)h)) > 0.05 * (w / (double)h) + (2.0 / wh))
        {
            error = at + "bad working image size";
            return false;
        }
        if (!r.TryU64(out ulong hash) || !r.TryU32(out uint packedLength) || !r.TryBytes(packedLength, out var packed))
        {
            error = at + "image data runs past the end of the file";
            return false;
        }
        // Both sides are at most 2048 by now, so the product is at most 4,194,304 and fits an int.
        int pixelCount = checked((int)(ww * wh));
        var pixels = new byte[pixelCount];
        if (!TryInflateExactly(packed, pixels))
        {
            error = at + "image data does not decode to its size";
            return false;
        }
        // Checked before the arrays are allocated, so a false count cannot ask for more than the
        // file holds. At 40 bytes each, 100,000 features need 4,000,000 bytes.
        if (!r.TryU32(out uint featureCount) || featureCount > DatasetFormat.MaxFeaturesPerPage ||
            (long)featureCount * DatasetFormat.FeatureBytes > r.Remaining)
        {
            error = at + "bad feature count";
            return false;
        }
        int n = (int)featureCount;
        var xs = new float[n];
        var ys = new float[n];
        // One flat array for the page: the descriptor of feature i starts at i *
        // WordsPerDescriptor.
        var desc = new ulong[n * PageFeatures.WordsPerDescriptor];
        for (int i = 0; i < n; i++)
        {
            // The results of these reads are ignored because the count check already ensured
            // FeatureBytes for each feature. That constant has to keep matching what this loop
            // reads.
            r.TryF32(out xs[i]);
            r.TryF32(out ys[i]);
            // Positions are in working-image pixels, from 0 up to but not including its width and
            // height.
            if (!float.IsFinite(xs[i]) || !float.IsFinite(ys[i]) || xs[i] < 0 || ys[i] < 0 || xs[i] >= ww || ys[i] >= wh)
            {
                error = at + "feature outside its image";
                return false;
            }
            for (int j = 0; j < PageFeatures.WordsPerDescriptor; j++)
            {
                r.TryU64(out desc[(i * PageFeatures.WordsPerDescriptor) + j]);
            }
        }
        // Mat takes rows before columns, so height comes first. It is created after the other
        // checks, which leaves the hash mismatch below as the one refusal that must dispose it; on
        // success the page holds it.
        var mat = new Mat((int)wh, (int)ww, MatType.CV_8UC1);
        mat.SetArray(pixels);
        // The hash is recomputed from the decoded pixels because ContentHash identifies equal
        // pages across datasets. A change to HashImage makes existing data files fail here.
        if (DatasetWriter.HashImage(mat) != hash)
        {
            mat.Dispose();
            error = at + "image does not match its hash";
            return false;
        }
        page = new DatasetPage((int)w, (int)h, mat, new PageFeatures(xs, ys, desc), hash);
        error = "";
        return true;
    }

    /// <summary>Inflates into <paramref name="output"/>; true only when the stream holds exactly that many bytes.</summary>
    private static bool TryInflateExactly(ReadOnlySpan<byte> packed, byte[] output)
    {
        try
        {
            using var ms = new MemoryStream(packed.ToArray(), writable: false);
            using var z = new ZLibStream(ms, CompressionMode.Decompress);
            int total = 0, n;
            // Ends when the output is full or the stream runs out. The output size was fixed
            // beforehand, so a tiny stream that would expand enormously is not written beyond it.
            while (total < output.Length && (n = z.Read(output, total, output.Length - total)) > 0)
            {
                total += n;
            }
            Span<byte> probe = stackalloc byte[1];
            // One more read tells a full output from a longer stream. For 300 expected bytes, a
            // stream of 299 fails the total and one of 301 fails the probe.
            return total == output.Length && z.Read(probe) == 0;
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            // A damaged stream can also end in zlib's own IOException (ZLibException).
            return false;
        }
    }
}
