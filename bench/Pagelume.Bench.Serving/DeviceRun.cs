/*
 * Plays the first download of many devices against one server and measures it. `Run` starts
 * `Device` in parallel up to the given concurrency; `Device` reads the book list, picks a book,
 * reads its details and fetches each address that `Files` yields. `Get` does the single request,
 * adds its latency to the device's list and returns the byte count. `Run` merges the lists and
 * sets them beside wall time and the CPU seconds the server used meanwhile.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;

namespace Pagelume.Bench.Serving;

/// <summary>
/// Simulated devices against one server: each fetches the book list, one book's details and every
/// file of that book, as the app's first download does (with its "?time=" suffixes).
/// </summary>
public static class DeviceRun
{
    public static DeviceResult Run(ServerProcess server, int devices, int concurrency)
    {
        // One connection per parallel device, shared through the pool, so a later device can reuse
        // an earlier one's connection. The ten-minute lifetime keeps connections from being
        // recycled early in a run.
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = concurrency, PooledConnectionLifetime = TimeSpan.FromMinutes(10) };
        using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(120) };
        // One slot per device: each parallel body writes its own index, so no lock is needed.
        var latencies = new List<double>[devices];
        long bytes = 0;
        var failures = 0;
        var cpu0 = server.CpuSeconds();
        var wall = Stopwatch.StartNew();
        Parallel.For(0, devices, new ParallelOptions { MaxDegreeOfParallelism = concurrency }, d =>
        {
            var mine = new List<double>(80);
            try
            {
                // Added once the whole device is done. A device that fails midway adds no bytes,
                // though the latencies of its finished requests stay in the result.
                Interlocked.Add(ref bytes, Device(http, server.BaseAddress, d, mine));
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
            {
                // A timeout in `HttpClient` surfaces as `TaskCanceledException`, so it counts as a
                // failed device. Other exceptions, such as a JSON error, end the run.
                Interlocked.Increment(ref failures);
            }

            latencies[d] = mine;
        });
        wall.Stop();
        var cpu = server.CpuSeconds() - cpu0;
        // Sorted because the percentile lookup indexes straight into it. Its length doubles as the
        // request count, since `Get` adds a latency only for a completed request.
        var all = latencies.Where(l => l is not null).SelectMany(l => l).Order().ToArray();
        return new DeviceResult(devices, all.Length, Interlocked.Read(ref bytes), wall.Elapsed.TotalSeconds, all, cpu, failures);
    }

    private static long Device(HttpClient http, string baseAddress, int device, List<double> latencies)
    {
        // Differs per device: device 0 sends 0, device 2 sends 33.4. The invariant culture keeps
        // the decimal point a point.
        var time = (device * 16.7f).ToString(CultureInfo.InvariantCulture);
        var api = baseAddress + "/VarnokMediaPlayer/api.php";
        var (listBytes, list) = Get(http, api + "?time=" + time, latencies, keep: true);
        var books = JsonNode.Parse(list!)!["books"]!.AsArray().Select(b => b!.AsObject()).ToList();
        // Spreads devices evenly over the books: with three books, devices 0, 3 and 6 take the
        // first. The list must hold at least one book.
        var book = books[device % books.Count];
        var id = (string)book["id"]!;
        var (detailBytes, details) = Get(http, api + "?book=" + Uri.EscapeDataString(id) + "?time=" + time, latencies, keep: true);
        long total = listBytes + detailBytes;
        foreach (var url in Files(book, JsonNode.Parse(details!)!.AsObject()))
        {
            total += Get(http, url + "?time=" + time, latencies, keep: false).Bytes;
        }

        return total;
    }

    /// <summary>
    /// Yields lazily, so an address is worked out when the previous file has been fetched. Missing
    /// or empty media fields are skipped.
    /// </summary>
    private static IEnumerable<string> Files(JsonObject book, JsonObject details)
    {
        foreach (var m in new[] { "img", "info" })
        {
            if ((string?)book[m] is { Length: > 0 } a)
            {
                yield return a;
            }
        }

        var recog = (string?)book["recog"] ?? "";
        foreach (var u in details["units"]!.AsArray())
        {
            // For a book recog of B, a unit num of 2 and a unit recog of U the order is B_2.dat,
            // U.dat, B_2.xml, U.xml.
            foreach (var ext in new[] { ".dat", ".xml" })
            {
                if (recog.Length > 0)
                {
                    yield return recog + "_" + (string)u!["num"]! + ext;
                }

                yield return (string)u!["recog"]! + ext;
            }
        }

        foreach (var w in details["words"]!.AsArray())
        {
            foreach (var m in new[] { "img", "sound" })
            {
                if ((string?)w![m] is { Length: > 0 } a)
                {
                    yield return a;
                }
            }
        }
    }

    private static (long Bytes, byte[]? Body) Get(HttpClient http, string url, List<double> latencies, bool keep)
    {
        // The clock runs from before the request is sent until the last body byte is read. An
        // error status throws before the latency is recorded.
        var sw = Stopwatch.StartNew();
        using var response = http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead).GetAwaiter().GetResult();
        response.EnsureSuccessStatusCode();
        using var body = response.Content.ReadAsStream();
        long n = 0;
        // Only the JSON answers are kept; file bodies are counted and dropped, which keeps memory
        // flat with many devices.
        MemoryStream? kept = keep ? new MemoryStream() : null;
        var buffer = new byte[81920];
        int r;
        while ((r = body.Read(buffer)) > 0)
        {
            n += r;
            kept?.Write(buffer, 0, r);
        }

        latencies.Add(sw.Elapsed.TotalMilliseconds);
        return (n, kept?.ToArray());
    }
}
