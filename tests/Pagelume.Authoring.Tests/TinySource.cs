/*
 * Writes a complete, valid book source that the authoring tests can publish as it is or spoil
 * first. The constructor makes the images, sounds and three sheets under a unique temp root, and
 * Read and Write let a test edit a sheet. NewFolder gives output folders beside the source folder,
 * and Dispose removes the whole root. Other tests depend on the exact text and row order of the
 * sheets.
 */
using OpenCvSharp;

namespace Pagelume.Authoring.Tests;

/// <summary>
/// A tiny book source folder in a temp directory: two textured pages, three words, a cover. Its
/// sheets can be rewritten by a test to make a bad source.
/// </summary>
public sealed class TinySource : IDisposable
{
    public const int PageWidth = 480;
    public const int PageHeight = 640;

    public TinySource(string id = "7", string recog = "Tiny", int version = 2)
    {
        Root = Path.Combine(Path.GetTempPath(), "pagelume-authoring-" + Guid.NewGuid().ToString("N"));
        Folder = Path.Combine(Root, "source");
        Directory.CreateDirectory(Path.Combine(Folder, "pages"));
        Directory.CreateDirectory(Path.Combine(Folder, "pictures"));
        Directory.CreateDirectory(Path.Combine(Folder, "sounds"));
        for (var page = 1; page <= 2; page++)
        {
            using var image = TexturedPage(page);
            Cv2.ImWrite(Path.Combine(Folder, "pages", $"page{page}.png"), image);
        }
        // The seed is the name's length times 11, so tui gets 33 while kiwi and weta both get 44
        // and share the same picture. The sound files differ in their last byte, the first letter
        // of the name.
        foreach (var picture in new[] { "tui", "kiwi", "weta" })
        {
            using var image = TexturedPage(picture.Length * 11, 96, 96);
            Cv2.ImWrite(Path.Combine(Folder, "pictures", picture + ".png"), image);
            File.WriteAllBytes(Path.Combine(Folder, "sounds", picture + ".mp3"), [0x49, 0x44, 0x33, (byte)picture[0]]);
        }
        Cv2.ImWrite(Path.Combine(Folder, "cover.png"), TexturedPage(99, 120, 160));
        Write("book.csv", $"""
            id,name,version,download_size,cover,info,recog
            {id},Ngā Manu Iti,{version},,cover.png,,{recog}
            """);
        // The quoted name holds a comma, so a reader that simply splits at commas would shift the
        // columns after it.
        Write("units.csv", """
            unit,la_name,eng_name,page,version
            1,Te Ngahere,The Forest,pages/page1.png,1
            2,"Te Moana, te tai",The Sea,pages/page2.png,3
            """);
        // The boxes fit the 480x640 pages: kiwi, for instance, ends at x 440 and y 500.
        Write("words.csv", """
            unit,id,la,en,picture,x,y,width,height,sound,speak,ar_only,version,show_english
            1,tui,tūī,parson bird,pictures/tui.png,40,60,160,160,sounds/tui.mp3,,0,1,1
            1,kiwi,kiwi,kiwi,pictures/kiwi.png,260,300,180,200,sounds/kiwi.mp3,,1,2,
            2,weta,wētā,weta,pictures/weta.png,100,100,200,240,sounds/weta.mp3,,0,1,
            """);
    }

    public string Root { get; }

    public string Folder { get; }

    public string NewFolder(string name)
    {
        var path = Path.Combine(Root, name);
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>
    /// Raw string literals end without a line break, so one is added. Text that comes from Read
    /// already has it and should be trimmed before it is written back.
    /// </summary>
    public void Write(string sheet, string text) => File.WriteAllText(Path.Combine(Folder, sheet), text + "\n");

    public string Read(string sheet) => File.ReadAllText(Path.Combine(Folder, sheet));

    /// <summary>A page full of corners: flat shapes in many colours on a light ground.</summary>
    public static Mat TexturedPage(int seed, int width = PageWidth, int height = PageHeight)
    {
        // A seeded generator gives the same page for the same seed and size, as long as the order
        // of the calls to it below stays the same.
        var random = new Random(seed);
        var image = new Mat(height, width, MatType.CV_8UC3, new Scalar(235, 240, 245));
        // One shape per 400 pixels keeps the density equal at any size: 768 shapes on a full page,
        // 23 on a 96x96 picture.
        for (var i = 0; i < width * height / 400; i++)
        {
            var colour = new Scalar(random.Next(256), random.Next(256), random.Next(256));
            var centre = new Point(random.Next(width), random.Next(height));
            var size = random.Next(3, 18);
            if (random.Next(2) == 0)
            {
                // A thickness of -1 fills the shape. Parts that reach past the edge are clipped.
                Cv2.Rectangle(image, new Rect(centre.X, centre.Y, size, random.Next(3, 18)), colour, -1);
            }
            else
            {
                Cv2.Circle(image, centre, size / 2, colour, -1);
            }
        }
        // The caller owns the returned image and disposes of it.
        return image;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
