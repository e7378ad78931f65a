using System.Net;

namespace Pagelume.Engine.Platform;

/// <summary>The one HttpClient of the process; per-request time-outs are set with cancellation tokens.</summary>
public static class SharedHttp
{
    /// <summary>The shared client. It has no time-out of its own.</summary>
    public static HttpClient Client { get; } = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(10),
        MaxConnectionsPerServer = 16,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };
}
