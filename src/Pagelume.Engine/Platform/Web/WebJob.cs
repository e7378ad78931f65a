namespace Pagelume.Engine.Platform.Web;

/// <summary>A request's settings, copied at send time so the worker never touches the request object.</summary>
internal sealed record WebJob(string Url, WebRequestKind Kind, double TimeoutSeconds, long MaxBytes, CancellationToken Abort);
