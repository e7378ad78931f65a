using Pagelume.Engine.Timing;

namespace Pagelume.Engine.Platform.Web;

/// <summary>What <see cref="WebRequest.Send"/> returns: a stepped task yields it to wait for the request.</summary>
public sealed class WebRequestOperation : IYieldInstruction
{
    internal WebRequestOperation(WebRequest request)
    {
        Request = request;
    }

    /// <summary>The request.</summary>
    public WebRequest Request { get; }

    /// <summary>Whether the request has ended (noticed on the main thread).</summary>
    public bool IsDone => Request.IsDone;

    /// <inheritdoc />
    public bool KeepWaiting => !Request.IsDone;
}
