namespace Pagelume.Engine.Platform.Web;

/// <summary>How a <see cref="FileDownload"/> ended.</summary>
/// <param name="ResponseCode">The last HTTP status, 0 when no answer came.</param>
/// <param name="Error">Null when the whole file is in the partial file; else what failed.</param>
/// <param name="Length">Bytes in the partial file: the whole file on success, what a resumable cut kept otherwise.</param>
/// <param name="BytesMoved">Body bytes received by this call.</param>
/// <param name="Resumed">Whether the call carried on from bytes an earlier one had kept.</param>
public sealed record FileDownloadResult(int ResponseCode, string? Error, long Length, long BytesMoved, bool Resumed)
{
    /// <summary>Whether the file is complete.</summary>
    public bool Succeeded => Error is null;
}
