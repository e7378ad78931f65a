using System.Text;

namespace Pagelume.Engine.Platform.Web;

/// <summary>Body bytes to text: the answer's charset when it names a known one, else UTF-8; a byte-order mark wins.</summary>
internal static class WebText
{
    public static string Decode(byte[] bytes, string? charset)
    {
        if (bytes.Length == 0)
        {
            return "";
        }

        var encoding = Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(charset))
        {
            try
            {
                encoding = Encoding.GetEncoding(charset.Trim('"', ' '));
            }
            catch (ArgumentException)
            {
                // An unknown charset name reads as UTF-8.
            }
        }

        using var reader = new StreamReader(new MemoryStream(bytes, writable: false), encoding, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}
