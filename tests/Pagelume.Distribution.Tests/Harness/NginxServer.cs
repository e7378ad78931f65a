using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Pagelume.Distribution.Tests.Harness;

/// <summary>
/// Debian's nginx in the foreground with its own prefix, pid file, logs and temp folders, serving a
/// static export on a free loopback port through the committed server block.
/// </summary>
public sealed class NginxServer : IDisposable
{
    public const string Program = "/usr/sbin/nginx";

    private readonly Process process;
    private readonly string prefix;

    private NginxServer(Process process, string prefix, int port)
    {
        this.process = process;
        this.prefix = prefix;
        Port = port;
    }

    public int Port { get; }

    /// <summary>Scheme, host and port, without a trailing "/".</summary>
    public string BaseAddress => "http://127.0.0.1:" + Port;

    /// <summary>What nginx logged for each request, one line each.</summary>
    public string[] AccessLog => File.Exists(Path.Combine(prefix, "logs", "access.log"))
        ? File.ReadAllLines(Path.Combine(prefix, "logs", "access.log"))
        : [];

    /// <summary>The committed server block, copied beside the tests.</summary>
    public static string ServerBlock => Path.Combine(AppContext.BaseDirectory, "nginx", "pagelume-catalogue.conf");

    /// <summary>A free loopback port now (taken again only by a race nobody here runs).</summary>
    public static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>Starts nginx over <paramref name="exportRoot"/> on <paramref name="port"/>, in a prefix under <paramref name="workFolder"/>.</summary>
    public static NginxServer Start(string exportRoot, int port, string workFolder)
    {
        if (!File.Exists(Program))
        {
            throw new InvalidOperationException("nginx is not installed (Debian package nginx; ./test.sh installs it)");
        }

        var prefix = Path.Combine(workFolder, "nginx");
        Directory.CreateDirectory(Path.Combine(prefix, "logs"));
        var site = File.ReadAllText(ServerBlock)
            .Replace("@ROOT@", Path.GetFullPath(exportRoot), StringComparison.Ordinal)
            .Replace("@PORT@", port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        File.WriteAllText(Path.Combine(prefix, "pagelume-catalogue.conf"), site);
        var temp = (string name) => Path.Combine(prefix, name);
        File.WriteAllText(Path.Combine(prefix, "nginx.conf"), $$"""
            daemon off;
            master_process on;
            worker_processes 2;
            pid {{temp("nginx.pid")}};
            error_log {{temp("logs/error.log")}} warn;
            events { worker_connections 1024; }
            http {
                include /etc/nginx/mime.types;
                default_type application/octet-stream;
                sendfile on;
                access_log {{temp("logs/access.log")}};
                client_body_temp_path {{temp("body")}};
                proxy_temp_path {{temp("proxy")}};
                fastcgi_temp_path {{temp("fastcgi")}};
                uwsgi_temp_path {{temp("uwsgi")}};
                scgi_temp_path {{temp("scgi")}};
                include {{temp("pagelume-catalogue.conf")}};
            }
            """);

        var info = new ProcessStartInfo(Program)
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        foreach (var a in new[] { "-p", prefix, "-c", Path.Combine(prefix, "nginx.conf") })
        {
            info.ArgumentList.Add(a);
        }

        var process = Process.Start(info)!;
        var server = new NginxServer(process, prefix, port);
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (DateTime.UtcNow < deadline)
        {
            if (process.HasExited)
            {
                var why = process.StandardError.ReadToEnd() + ReadError(prefix);
                throw new InvalidOperationException("nginx stopped at start (exit " + process.ExitCode + "): " + why);
            }

            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, port);
                return server;
            }
            catch (SocketException)
            {
                Thread.Sleep(50);
            }
        }

        server.Dispose();
        throw new TimeoutException("nginx did not listen on " + port + ": " + ReadError(prefix));
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            // TERM stops the master and its workers; a master that hangs is killed with them.
            _ = Command.Run(Program, ["-p", prefix, "-c", Path.Combine(prefix, "nginx.conf"), "-s", "stop"], TimeSpan.FromSeconds(10));
            if (!process.WaitForExit(TimeSpan.FromSeconds(10)))
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
            }
        }

        process.Dispose();
    }

    private static string ReadError(string prefix)
    {
        var log = Path.Combine(prefix, "logs", "error.log");
        return File.Exists(log) ? File.ReadAllText(log) : "";
    }
}
