using System.Text;

namespace Pagelume.CatalogueServer.Faults;

/// <summary>
/// A replacement body for a fault rule. "{base}" in its text becomes the request's base address
/// (scheme and host, no trailing "/"), so hostile answers can point back at the same server.
/// </summary>
public sealed class FaultBody
{
    public const string JsonType = "application/json; charset=utf-8";

    private readonly Func<string, byte[]>? fixedBytes;
    private readonly Func<string, Stream, CancellationToken, Task>? streamed;

    private FaultBody(string contentType, Func<string, byte[]>? fixedBytes,
        Func<string, Stream, CancellationToken, Task>? streamed)
    {
        ContentType = contentType;
        this.fixedBytes = fixedBytes;
        this.streamed = streamed;
    }

    public string ContentType { get; }

    /// <summary>A body sent whole, with its length.</summary>
    public static FaultBody Text(string text, string contentType = JsonType) =>
        new(contentType, baseAddress => Encoding.UTF8.GetBytes(text.Replace("{base}", baseAddress)), null);

    /// <summary>A body of raw bytes sent whole, with its length (a hostile content file).</summary>
    public static FaultBody Bytes(byte[] bytes, string contentType = "application/octet-stream") =>
        new(contentType, _ => bytes, null);

    /// <summary>
    /// <paramref name="head"/>, then <paramref name="count"/> copies of <paramref name="item"/>
    /// joined by ",", then <paramref name="tail"/>; streamed without a length, as a server that
    /// never says how much is coming. "{i}" in the item is its index.
    /// </summary>
    public static FaultBody Repeated(string head, string item, string tail, long count, string contentType = JsonType) =>
        new(contentType, null, async (baseAddress, stream, token) =>
        {
            var itemText = item.Replace("{base}", baseAddress);
            await stream.WriteAsync(Encoding.UTF8.GetBytes(head.Replace("{base}", baseAddress)), token);
            var chunk = new StringBuilder();
            for (long i = 0; i < count; i++)
            {
                if (i > 0)
                {
                    chunk.Append(',');
                }
                chunk.Append(itemText.Replace("{i}", i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
                if (chunk.Length >= 32 * 1024)
                {
                    await stream.WriteAsync(Encoding.UTF8.GetBytes(chunk.ToString()), token);
                    chunk.Clear();
                }
            }
            chunk.Append(tail.Replace("{base}", baseAddress));
            await stream.WriteAsync(Encoding.UTF8.GetBytes(chunk.ToString()), token);
        });

    internal async Task WriteAsync(Microsoft.AspNetCore.Http.HttpResponse response, string baseAddress, CancellationToken token)
    {
        response.ContentType = ContentType;
        if (fixedBytes is not null)
        {
            var bytes = fixedBytes(baseAddress);
            response.ContentLength = bytes.Length;
            await response.Body.WriteAsync(bytes, token);
        }
        else if (streamed is not null)
        {
            await streamed(baseAddress, response.Body, token);
        }
    }
}
