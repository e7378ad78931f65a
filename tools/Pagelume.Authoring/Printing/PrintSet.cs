/*
 * Copies the page picture of each unit into the output folder, re-encodes the same pictures as
 * JPEG and hands them with their pixel sizes to PdfWriter, which makes one PDF page per picture in
 * unit order.
 */
using OpenCvSharp;
using Pagelume.Authoring.Sources;
using Pagelume.Engine.Platform;

namespace Pagelume.Authoring.Printing;

/// <summary>The printable form of a book: its page pictures as PNG and one PDF with every page.</summary>
public static class PrintSet
{
    public static IReadOnlyList<string> Write(string sourceDir, string outDir, string baseName)
    {
        var source = SourceReader.Read(sourceDir);
        // Runs before any folder or file is made, because the name goes straight into the path of
        // each written file.
        if (!SourceReader.IsPlainName(baseName))
        {
            throw new ArgumentException($"print name \"{baseName}\" may hold only letters, digits and \"-\"");
        }
        Directory.CreateDirectory(outDir);
        var written = new List<string>();
        var pdfPages = new List<(byte[] Jpeg, int Width, int Height)>();
        foreach (var unit in source.Units)
        {
            var png = Path.Combine(outDir, $"{baseName}-page{unit.Position}.png");
            TempFile.WriteThrough(png, tmp => File.Copy(source.PathOf(unit.PageFile), tmp));
            written.Add(png);
            // Color decoding gives three channels, which matches the DeviceRGB colour space
            // PdfWriter declares for the JPEG.
            using var page = Cv2.ImRead(source.PathOf(unit.PageFile), ImreadModes.Color);
            Cv2.ImEncode(".jpg", page, out var jpeg, new ImageEncodingParam(ImwriteFlags.JpegQuality, 88));
            pdfPages.Add((jpeg, page.Width, page.Height));
        }
        var pdf = Path.Combine(outDir, baseName + ".pdf");
        AtomicFile.WriteAllBytes(pdf, PdfWriter.Build(pdfPages));
        written.Add(pdf);
        return written;
    }
}
