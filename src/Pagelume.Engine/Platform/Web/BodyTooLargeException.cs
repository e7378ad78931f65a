namespace Pagelume.Engine.Platform.Web;

/// <summary>A body went past its size limit.</summary>
internal sealed class BodyTooLargeException(long limit) : Exception(WebErrors.TooLarge(limit))
{
    public long Limit { get; } = limit;
}
