namespace Pagelume.Bench.Serving;

/// <summary>One server's run: devices served, requests, bytes, wall time, every request's latency (sorted), the server's CPU seconds.</summary>
public sealed record DeviceResult(int Devices, long Requests, long Bytes, double WallSeconds, double[] LatenciesMs, double CpuSeconds, int Failures);
