using Microsoft.AspNetCore.Http;

namespace Pagelume.CatalogueServer.Faults;

/// <summary>Passes the first bytes of a response through and drops the rest, so the connection ends short.</summary>
internal sealed class TruncatingStream : Stream
{
    private readonly Stream inner;
    private readonly HttpContext context;
    private long remaining;

    public TruncatingStream(Stream inner, HttpContext context, long allowedBytes)
    {
        this.inner = inner;
        this.context = context;
        remaining = Math.Max(0, allowedBytes);
    }

    public bool Cut { get; private set; }

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (Cut)
        {
            return;
        }
        var allowed = (int)Math.Min(remaining, buffer.Length);
        if (allowed > 0)
        {
            await inner.WriteAsync(buffer[..allowed], cancellationToken);
            remaining -= allowed;
        }
        if (allowed < buffer.Length || remaining == 0)
        {
            await CutAsync();
        }
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Write(byte[] buffer, int offset, int count) =>
        WriteAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

    public override Task FlushAsync(CancellationToken cancellationToken) =>
        Cut ? Task.CompletedTask : inner.FlushAsync(cancellationToken);

    public override void Flush() => FlushAsync(CancellationToken.None).GetAwaiter().GetResult();

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    private async Task CutAsync()
    {
        Cut = true;
        try
        {
            await inner.FlushAsync();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or OperationCanceledException)
        {
            // The client has gone already.
        }
        // Later writes are dropped. When the handler ends short of its Content-Length the server
        // closes the connection after sending what was written; an abort here could reset it
        // before the client has read those bytes. A chunked answer would end cleanly, so it is
        // aborted instead.
        if (context.Response.ContentLength is null)
        {
            context.Abort();
        }
    }
}
