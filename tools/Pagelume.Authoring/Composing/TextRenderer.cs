using System.Diagnostics;
using OpenCvSharp;

namespace Pagelume.Authoring.Composing;

/// <summary>
/// Renders a line of text to a BGRA picture with ImageMagick's convert and a Unicode font, so the
/// macrons of native words print as they should.
/// </summary>
public sealed class TextRenderer
{
    public const string DefaultFont = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    private readonly string font;
    private readonly string scratch;
    private int counter;

    public TextRenderer(string scratchFolder, string? font = null)
    {
        this.font = font ?? DefaultFont;
        scratch = scratchFolder;
        if (!File.Exists(this.font))
        {
            throw new FileNotFoundException("font not found", this.font);
        }
    }

    public static bool IsAvailable() => Tools.Exists("convert") && File.Exists(DefaultFont);

    /// <summary>The text in <paramref name="colour"/> (BGR) at <paramref name="pointSize"/>, on a transparent ground.</summary>
    public Mat Render(string text, int pointSize, Scalar colour)
    {
        // convert reads "%" escapes and a leading "@" as a file name; the texts of a book need neither.
        if (text.Length == 0 || text.Contains('%') || text.Contains('\\') || text.StartsWith('@'))
        {
            throw new ArgumentException($"text \"{text}\" cannot be printed");
        }
        var output = Path.Combine(scratch, $"text-{Interlocked.Increment(ref counter)}.png");
        var start = new ProcessStartInfo("convert") { RedirectStandardError = true };
        foreach (var argument in new[]
        {
            "-background", "none", "-fill", $"rgb({(int)colour.Val2},{(int)colour.Val1},{(int)colour.Val0})",
            "-font", font, "-pointsize", pointSize.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "label:" + text, "png32:" + output,
        })
        {
            start.ArgumentList.Add(argument);
        }
        using (var process = Process.Start(start) ?? throw new InvalidOperationException("cannot start convert"))
        {
            var stderr = process.StandardError.ReadToEnd();
            if (!process.WaitForExit(TimeSpan.FromSeconds(60)) || process.ExitCode != 0)
            {
                throw new InvalidOperationException("convert failed: " + stderr.Trim());
            }
        }
        try
        {
            var image = Cv2.ImRead(output, ImreadModes.Unchanged);
            return image.Empty() ? throw new InvalidOperationException("convert wrote no picture") : image;
        }
        finally
        {
            File.Delete(output);
        }
    }
}
