namespace Pagelume.Engine.Platform.Web;

/// <summary>Reads a body into memory without ever holding more than a limit.</summary>
internal static class BoundedRead
{
    private const int Chunk = 81920;

    /// <summary>Reads to the end; throws <see cref="BodyTooLargeException"/> past <paramref name="limit"/> bytes.</summary>
    public static async Task<byte[]> ReadAllAsync(Stream s, long? declaredLength, long limit, CancellationToken ct)
    {
        limit = Math.Clamp(limit, 0, Array.MaxLength);
        if (declaredLength > limit)
        {
            throw new BodyTooLargeException(limit);
        }

        // A declared length is a hint only; a lying server is caught by the count below.
        var initial = (int)Math.Min(declaredLength ?? Chunk, Math.Min(limit, 16 * 1024 * 1024));
        using var ms = new MemoryStream(Math.Max(initial, 0));
        var buffer = new byte[Chunk];
        long total = 0;
        int n;
        while ((n = await s.ReadAsync(buffer, ct).ConfigureAwait(false)) > 0)
        {
            total += n;
            if (total > limit)
            {
                throw new BodyTooLargeException(limit);
            }

            ms.Write(buffer, 0, n);
        }

        return ms.ToArray();
    }

    /// <summary>Reads at most <paramref name="limit"/> bytes; <paramref name="truncated"/> tells whether more followed.</summary>
    public static byte[] ReadPrefix(Stream s, int limit, out bool truncated)
    {
        limit = Math.Max(0, limit);
        var buffer = new byte[limit + 1];
        var total = 0;
        int n;
        while (total < buffer.Length && (n = s.Read(buffer, total, buffer.Length - total)) > 0)
        {
            total += n;
        }

        truncated = total > limit;
        return buffer.AsSpan(0, Math.Min(total, limit)).ToArray();
    }
}
