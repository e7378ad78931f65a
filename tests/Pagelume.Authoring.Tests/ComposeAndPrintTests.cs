/*
 * Covers the two ends of making a book: composing a manuscript of CSV files and clipart into a
 * source folder, and writing a source's pages as PNG files and a PDF. The first test draws its own
 * clipart, composes it, reads the result back with SourceReader and checks pixels and box shapes.
 * The second takes the PDF apart as text and follows its cross-reference table to every object.
 * Both work inside one scratch source that is removed after the test.
 */
using System.Text;
using System.Text.RegularExpressions;
using OpenCvSharp;
using Pagelume.Authoring.Composing;
using Pagelume.Authoring.Printing;
using Pagelume.Authoring.Sources;

namespace Pagelume.Authoring.Tests;

public sealed class ComposeAndPrintTests : IDisposable
{
    private readonly TinySource scratch = new();

    public void Dispose() => scratch.Dispose();

    /// <summary>
    /// The attribute names the external program that this test depends on.
    /// </summary>
    [ToolsFact("convert")]
    public void A_manuscript_is_laid_out_as_a_source_whose_boxes_hold_the_pictures()
    {
        var clipart = scratch.NewFolder("clipart");
        // A red disc and a blue square on transparent ground, with margins to crop.
        using (var disc = new Mat(200, 300, MatType.CV_8UC4, Scalar.All(0)))
        {
            // OpenCV orders the channels blue, green, red, alpha, so this is opaque red. The disc
            // is about 120 pixels across in a 300 by 200 picture.
            Cv2.Circle(disc, new Point(150, 100), 60, new Scalar(0, 0, 255, 255), -1);
            Cv2.ImWrite(Path.Combine(clipart, "disc.png"), disc);
        }
        using (var square = new Mat(120, 120, MatType.CV_8UC3, Scalar.All(255)))
        {
            // A blue area of 80 by 60 on white. This picture has no alpha channel, so its margins
            // can only be told by their colour.
            Cv2.Rectangle(square, new Rect(20, 30, 80, 60), new Scalar(255, 0, 0), -1);
            Cv2.ImWrite(Path.Combine(clipart, "square.png"), square);
        }
        var manuscript = scratch.NewFolder("manuscript");
        File.WriteAllText(Path.Combine(manuscript, "book.csv"), "id,name,eng_name,version,recog,style,seed\n5,Ngā Āhua,Shapes,3,Ahua,sea,4\n");
        File.WriteAllText(Path.Combine(manuscript, "units.csv"), "unit,la_name,eng_name,version\n1,Ngā Tae,Colours,1\n");
        // Both speak cells are empty, so the spoken text must come from the la column. Red also
        // leaves show_english empty, which must read as false.
        File.WriteAllText(Path.Combine(manuscript, "words.csv"),
            "unit,id,la,en,clipart,speak,ar_only,version,show_english\n1,red,whero,red,disc.png,,0,1,\n1,blue,kahurangi,blue,square.png,,1,2,1\n");
        var output = Path.Combine(scratch.Root, "composed");

        BookComposer.Compose(manuscript, output, clipart);

        var source = SourceReader.Read(output);
        Assert.Equal(("5", "Ngā Āhua", 3, "Ahua"), (source.Book.Id, source.Book.Name, source.Book.Version, source.Book.Recog));
        var unit = Assert.Single(source.Units);
        Assert.Equal((1240, 1754), (unit.PageWidth, unit.PageHeight));
        Assert.Equal(["whero", "kahurangi"], source.Words.Select(w => w.SpeakText));
        Assert.Equal([false, true], source.Words.Select(w => w.ArOnly));
        Assert.Equal([false, true], source.Words.Select(w => w.ShowEnglish));
        using var page = Cv2.ImRead(source.PathOf(unit.PageFile), ImreadModes.Color);
        // The cropped disc fills its box, so the box's centre is red; the square's is blue.
        var red = page.At<Vec3b>(source.Words[0].Box.Y + (source.Words[0].Box.Height / 2), source.Words[0].Box.X + (source.Words[0].Box.Width / 2));
        // At takes the row first and then the column, hence Y before X.
        var blue = page.At<Vec3b>(source.Words[1].Box.Y + (source.Words[1].Box.Height / 2), source.Words[1].Box.X + (source.Words[1].Box.Width / 2));
        Assert.Equal(new Vec3b(0, 0, 255), red);
        Assert.Equal(new Vec3b(255, 0, 0), blue);
        // Cropped, the disc is as wide as it is high. With its margins the ratio would be 300 /
        // 200 = 1.5.
        Assert.InRange(source.Words[0].Box.Width / (double)source.Words[0].Box.Height, 0.95, 1.05);
        // The blue area gives 80 / 60, about 1.33, while the uncropped picture would give 1.
        Assert.InRange(source.Words[1].Box.Width / (double)source.Words[1].Box.Height, 80 / 60.0 - 0.05, 80 / 60.0 + 0.05);
    }

    [Fact]
    public void The_print_set_is_a_png_per_page_and_a_pdf_whose_cross_references_hold()
    {
        var print = scratch.NewFolder("print");

        var files = PrintSet.Write(scratch.Folder, print, "tiny");

        Assert.Equal(["tiny-page1.png", "tiny-page2.png", "tiny.pdf"], files.Select(Path.GetFileName));
        // The page picture must be passed on byte for byte, not encoded again.
        Assert.Equal(File.ReadAllBytes(Path.Combine(scratch.Folder, "pages", "page2.png")), File.ReadAllBytes(files[1]));
        var pdf = File.ReadAllBytes(files[2]);
        // Latin-1 turns each byte into one character, so byte offsets in the PDF can be used
        // directly as string indexes.
        var text = Encoding.Latin1.GetString(pdf);
        Assert.StartsWith("%PDF-1.4\n", text, StringComparison.Ordinal);
        Assert.EndsWith("%%EOF\n", text, StringComparison.Ordinal);
        // The space after Page keeps the "/Type /Pages" tree node out of the count.
        Assert.Equal(2, Regex.Matches(text, @"/Type /Page ").Count);
        var startXref = int.Parse(Regex.Match(text, @"startxref\n(\d+)\n%%EOF\n$").Groups[1].Value);
        // The match is anchored where startxref points, so a wrong offset fails here. Object 0 is
        // the fixed free entry, and each entry after it starts with a ten-digit offset.
        var table = Regex.Match(text[startXref..], @"^xref\n0 (\d+)\n0000000000 65535 f \n((?:\d{10} 00000 n \n)+)");
        Assert.True(table.Success);
        var offsets = table.Groups[2].Value.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => int.Parse(l[..10])).ToList();
        // The table's size includes the free object 0, which is not among the offsets.
        Assert.Equal(int.Parse(table.Groups[1].Value) - 1, offsets.Count);
        for (var i = 0; i < offsets.Count; i++)
        {
            // Entry i belongs to object i + 1, so the first offset must lead to "1 0 obj".
            Assert.StartsWith($"{i + 1} 0 obj\n", text[offsets[i]..], StringComparison.Ordinal);
        }
        // Each page's picture is a whole JPEG.
        Assert.Equal(2, Regex.Matches(text, "/Filter /DCTDecode").Count);
        // FF D8 is the marker that opens a JPEG, here directly after the stream keyword.
        Assert.Equal(2, Regex.Matches(text, "stream\n\u00ff\u00d8").Count);
    }
}
