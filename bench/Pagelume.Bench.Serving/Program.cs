/*
 * Compares the catalogue server with nginx serving a static export of the same catalogue, under
 * the same simulated devices. Each server gets a free port and a `ServerProcess`; for nginx, the
 * export and the configuration from `NginxConf` must exist first. `DeviceRun.Run` warms both, then
 * measures them one after the other, and the results go to a Markdown table with a closing ratio
 * line. Temporary files live in one work folder, removed at the end.
 */
using System.Globalization;
using Pagelume.Authoring.Export;
using Pagelume.Bench.Serving;

// dotnet bench/Pagelume.Bench.Serving/bin/Release/net10.0/Pagelume.Bench.Serving.dll [DEVICES] [CONCURRENCY]
// Loopback only: the project's catalogue server (its own process) and nginx over a static export of
// the same sample catalogue, the same simulated devices against each, side by side.
var devices = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1000;
var concurrency = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 50;
var repo = FindRepo();
var catalogue = Path.Combine(repo, "samples", "catalogue");
var work = Path.Combine(Path.GetTempPath(), "pagelume-serving-" + Guid.NewGuid().ToString("N")[..8]);
Directory.CreateDirectory(work);
try
{
    var ownPort = ServerProcess.FreePort();
    // Declared inside the `try`, so both servers are disposed before the `finally` deletes the
    // folder. nginx needs that order: its configuration, pid file and logs lie in there.
    using var own = ServerProcess.Start("catalogue server", "dotnet",
        [Path.Combine(AppContext.BaseDirectory, "Pagelume.CatalogueServer.dll"), "--catalogue", catalogue, "--urls", "http://127.0.0.1:" + ownPort],
        ownPort);

    // The port is chosen before the export because the export is given the server's full address,
    // and nginx must then listen on that same port.
    var nginxPort = ServerProcess.FreePort();
    var export = Path.Combine(work, "export");
    StaticExport.Export(catalogue, export, new Uri("http://127.0.0.1:" + nginxPort + "/"));
    var conf = NginxConf(work, export, nginxPort);
    using var nginx = ServerProcess.Start("nginx", "/usr/sbin/nginx", ["-p", work, "-c", conf], nginxPort,
        () => System.Diagnostics.Process.Start("/usr/sbin/nginx", ["-p", work, "-c", conf, "-s", "stop"])?.WaitForExit());

    // A short warm-up of each (JIT, file cache), then the measured runs one after the other.
    DeviceRun.Run(own, Math.Min(50, devices), concurrency);
    DeviceRun.Run(nginx, Math.Min(50, devices), concurrency);
    // The entries are evaluated in order, so the two runs do not overlap. The ratio line below
    // relies on the positions: 0 is the catalogue server, 1 is nginx.
    var results = new List<(string, DeviceResult)>
    {
        (own.Name, DeviceRun.Run(own, devices, concurrency)),
        (nginx.Name, DeviceRun.Run(nginx, devices, concurrency)),
    };

    Console.WriteLine($"{devices} devices, {concurrency} at a time, loopback, {Environment.ProcessorCount} cores");
    Console.WriteLine();
    Console.WriteLine("| server | requests | MB moved | wall s | requests/s | MB/s | p50 ms | p99 ms | server CPU ms/device | failed devices |");
    Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
    foreach (var (name, r) in results)
    {
        // CPU is given per device: 2 CPU seconds over 1000 devices print as 2.00 ms.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {name} | {r.Requests} | {r.Bytes / 1e6:0} | {r.WallSeconds:0.0} | {r.Requests / r.WallSeconds:0} | {r.Bytes / 1e6 / r.WallSeconds:0} | {Percentile(r.LatenciesMs, 0.5):0.00} | {Percentile(r.LatenciesMs, 0.99):0.00} | {r.CpuSeconds * 1000 / r.Devices:0.00} | {r.Failures} |"));
    }

    var (a, b) = (results[0].Item2, results[1].Item2);
    Console.WriteLine();
    // A requests/s factor above 1 means nginx was faster; a CPU factor below 1 means it used less
    // CPU. Bytes are divided by the number of devices started, failed ones included.
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"nginx / catalogue server: requests/s x{b.Requests / b.WallSeconds / (a.Requests / a.WallSeconds):0.00}, CPU per device x{b.CpuSeconds / a.CpuSeconds:0.00}, bytes per device {b.Bytes / (double)b.Devices / 1e6:0.00} MB"));
    return 0;
}
finally
{
    try
    {
        // A folder that cannot be removed is left behind, so that cleaning up does not hide the
        // result or an earlier exception.
        Directory.Delete(work, recursive: true);
    }
    catch (IOException)
    {
    }
}

// Takes an ascending array. With 1000 values, 0.99 picks index 990; with four, 0.5 picks index 2,
// the upper middle one. The `Min` keeps p = 1 inside the array.
static double Percentile(double[] sorted, double p) =>
    sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Floor(p * sorted.Length))];

static string NginxConf(string prefix, string root, int port)
{
    // The site template lies beside the binary; its two placeholders receive the export folder and
    // the port.
    var site = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "nginx", "pagelume-catalogue.conf"))
        .Replace("@ROOT@", root, StringComparison.Ordinal)
        .Replace("@PORT@", port.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
    File.WriteAllText(Path.Combine(prefix, "site.conf"), site);
    Directory.CreateDirectory(Path.Combine(prefix, "logs"));
    var conf = Path.Combine(prefix, "nginx.conf");
    // `daemon off` keeps the nginx master as the process that was started, so its id, its exit and
    // its child workers can be followed. The temp paths point into the prefix to keep nginx out of
    // its default folders. In this string only doubled braces insert a value; single ones are
    // nginx's own.
    File.WriteAllText(conf, $$"""
        daemon off;
        worker_processes auto;
        pid {{prefix}}/nginx.pid;
        error_log {{prefix}}/logs/error.log warn;
        events { worker_connections 4096; }
        http {
            include /etc/nginx/mime.types;
            default_type application/octet-stream;
            sendfile on;
            tcp_nopush on;
            keepalive_requests 100000;
            access_log off;
            client_body_temp_path {{prefix}}/body;
            proxy_temp_path {{prefix}}/proxy;
            fastcgi_temp_path {{prefix}}/fastcgi;
            uwsgi_temp_path {{prefix}}/uwsgi;
            scgi_temp_path {{prefix}}/scgi;
            include {{prefix}}/site.conf;
        }
        """);
    return conf;
}

static string FindRepo()
{
    // Climbs from the binary's folder, not the current one, to the nearest parent that holds the
    // solution file.
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
    {
        if (File.Exists(Path.Combine(d.FullName, "Pagelume.sln")))
        {
            return d.FullName;
        }
    }

    throw new InvalidOperationException("run from inside the repository");
}
