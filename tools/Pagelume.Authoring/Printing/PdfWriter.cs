using System.Globalization;
using System.Text;

namespace Pagelume.Authoring.Printing;

/// <summary>
/// Writes a PDF whose pages are JPEG pictures, each filling an A4 page. Nothing in it depends on the
/// time of the run, so a rebuild gives the same bytes.
/// </summary>
public static class PdfWriter
{
    /// <summary>A4 in points.</summary>
    private const double PageWidth = 595.276;
    private const double PageHeight = 841.89;

    public static byte[] Build(IReadOnlyList<(byte[] Jpeg, int Width, int Height)> pages)
    {
        using var pdf = new MemoryStream();
        var offsets = new List<long>();
        void Text(string text) => pdf.Write(Encoding.ASCII.GetBytes(text));
        void Begin(int number)
        {
            while (offsets.Count < number)
            {
                offsets.Add(0);
            }
            offsets[number - 1] = pdf.Position;
            Text($"{number} 0 obj\n");
        }
        string F(double value) => value.ToString("0.###", CultureInfo.InvariantCulture);

        Text("%PDF-1.4\n");
        // A comment of high bytes marks the file as binary for tools that look.
        pdf.Write([0x25, 0xE2, 0xE3, 0xCF, 0xD3, 0x0A]);
        // Objects: 1 catalog, 2 page tree, then per page: page, content, image.
        var kids = string.Join(" ", Enumerable.Range(0, pages.Count).Select(i => $"{3 + (i * 3)} 0 R"));
        Begin(1);
        Text("<< /Type /Catalog /Pages 2 0 R >>\nendobj\n");
        Begin(2);
        Text($"<< /Type /Pages /Kids [{kids}] /Count {pages.Count} >>\nendobj\n");
        for (var i = 0; i < pages.Count; i++)
        {
            var (jpeg, width, height) = pages[i];
            var page = 3 + (i * 3);
            // Fit the picture to the page, keeping its aspect, centred.
            var scale = Math.Min(PageWidth / width, PageHeight / height);
            var (w, h) = (width * scale, height * scale);
            var content = $"q {F(w)} 0 0 {F(h)} {F((PageWidth - w) / 2)} {F((PageHeight - h) / 2)} cm /Im0 Do Q\n";
            Begin(page);
            Text($"<< /Type /Page /Parent 2 0 R /MediaBox [0 0 {F(PageWidth)} {F(PageHeight)}] "
                + $"/Resources << /XObject << /Im0 {page + 2} 0 R >> >> /Contents {page + 1} 0 R >>\nendobj\n");
            Begin(page + 1);
            Text($"<< /Length {content.Length} >>\nstream\n{content}endstream\nendobj\n");
            Begin(page + 2);
            Text($"<< /Type /XObject /Subtype /Image /Width {width} /Height {height} /ColorSpace /DeviceRGB "
                + $"/BitsPerComponent 8 /Filter /DCTDecode /Length {jpeg.Length} >>\nstream\n");
            pdf.Write(jpeg);
            Text("\nendstream\nendobj\n");
        }
        var xref = pdf.Position;
        Text($"xref\n0 {offsets.Count + 1}\n0000000000 65535 f \n");
        foreach (var offset in offsets)
        {
            Text(offset.ToString("D10", CultureInfo.InvariantCulture) + " 00000 n \n");
        }
        Text($"trailer\n<< /Size {offsets.Count + 1} /Root 1 0 R >>\nstartxref\n{xref}\n%%EOF\n");
        return pdf.ToArray();
    }
}
