/*
 * Stands ahead of the endpoints and asks FaultOptions for a rule on each request; with none, the
 * request passes through untouched. A chosen rule is applied in a fixed order: delay, then stall,
 * then truncation wrapped around whichever answer follows, be it a replacement body, a bare status
 * or the real endpoint. One token, cancelled by client disconnect or server shutdown, ends the
 * waits.
 */
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Hosting;

namespace Pagelume.CatalogueServer.Faults;

/// <summary>Applies the fault rule that fires for a request before the real endpoints see it.</summary>
internal sealed class FaultMiddleware
{
    private readonly RequestDelegate next;
    private readonly FaultOptions faults;
    private readonly IHostApplicationLifetime lifetime;
    private readonly Action<string> log;

    public FaultMiddleware(RequestDelegate next, FaultOptions faults, IHostApplicationLifetime lifetime, Action<string> log)
    {
        this.next = next;
        this.faults = faults;
        this.lifetime = lifetime;
        this.log = log;
    }

    public async Task InvokeAsync(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "/";
        var kind = ApiQuery.Classify(path, context.Request.QueryString.Value);
        // Call this once per request: picking uses up one of the rule's hits and may advance the
        // seeded generator, so a second call would shift later faults.
        var rule = faults.Pick(path, kind);
        if (rule is null)
        {
            await next(context);
            return;
        }
        log($"injecting {rule} on {path}{context.Request.QueryString}");
        // Without the shutdown half, a stalled request would hold up the server's stop until the
        // host's timeout.
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(
            context.RequestAborted, lifetime.ApplicationStopping);
        var token = linked.Token;
        try
        {
            if (rule.DelayMs > 0)
            {
                await Task.Delay(rule.DelayMs, token);
            }
            if (rule.Stall)
            {
                await StallAsync(context, rule, token);
                return;
            }
            if (rule.TruncateAfterBytes is { } allowed)
            {
                // Must be swapped in before anything is written, so that the cut covers replaced
                // and real bodies alike. A stall has already returned by now.
                context.Response.Body = new TruncatingStream(context.Response.Body, context, allowed);
            }
            if (rule.Body is { } body)
            {
                context.Response.StatusCode = rule.StatusCode ?? StatusCodes.Status200OK;
                await body.WriteAsync(context.Response, BaseAddress(context.Request), token);
            }
            else if (rule.StatusCode is { } status)
            {
                await JsonError.WriteAsync(context.Response, status, "injected fault");
            }
            else
            {
                // Reached by rules that just delay or truncate: the real answer is still produced.
                await next(context);
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // Drops the connection instead of completing a response. Cancellations from other
            // sources fail the filter and propagate.
            context.Abort();
        }
    }

    /// <summary>Scheme and host the client asked for; the bound address when it named no host (HTTP/1.0).</summary>
    internal static string BaseAddress(HttpRequest request)
    {
        if (request.Host.HasValue && Uri.CheckHostName(request.Host.Host) != UriHostNameType.Unknown)
        {
            return $"{request.Scheme}://{request.Host.Value}";
        }
        var local = request.HttpContext.Connection;
        return $"{request.Scheme}://127.0.0.1:{local.LocalPort}";
    }

    private static async Task StallAsync(HttpContext context, FaultRule rule, CancellationToken token)
    {
        context.Response.StatusCode = rule.StatusCode ?? StatusCodes.Status200OK;
        context.Response.ContentType = "application/octet-stream";
        // Promises 1,048,576 bytes that never come. Starting and flushing push the headers out, so
        // the client sees a response begin and then waits on its body.
        context.Response.ContentLength = 1024 * 1024;
        await context.Response.StartAsync(token);
        await context.Response.Body.FlushAsync(token);
        // Ends just by cancellation, which throws into InvokeAsync's catch and aborts the
        // connection.
        await Task.Delay(Timeout.Infinite, token);
    }
}
