/*
 * Checks how the network probe judges answers, against a loopback HTTP server, a closed port or an
 * address that cannot be requested. Probe puts a new run in AppRun.Current whose options name the
 * address, and isNetworkReachable, which takes no argument, then works from that run.
 * GetHtmlFromUri is called directly where the text or the exception behind the verdict matters.
 * The last test needs neither run nor server: it reads the addresses that the options derive.
 */
using System.Text;
using Pagelume.App.content;
using Pagelume.App.run;
using Pagelume.TestSupport.Net;

namespace Pagelume.App.Tests.content;

/// <summary>The reachability probe against a real loopback server.</summary>
public sealed class ReachabilityTests : IDisposable
{
    private readonly ContentSandbox box = new(freshSharedState: false);

    public void Dispose() => box.Dispose();

    /// <summary>
    /// Call this before isNetworkReachable, because it replaces the whole current run, address and
    /// time-out together.
    /// </summary>
    private static void Probe(string address, double timeoutSeconds = AppOptions.DefaultProbeTimeoutSeconds) =>
        AppRun.Current = new AppRun(new AppOptions { Probe = address, ProbeTimeoutSeconds = timeoutSeconds });

    /// <summary>
    /// The markup before the x's is 45 characters, so the first 80 characters are that markup and
    /// 35 x's; the page is long enough to show the cut.
    /// </summary>
    private static readonly string LongPage = "<html><head><title>probe</title></head><body>" + new string('x', 500) + "</body></html>";

    /// <summary>
    /// An accepted answer gives exactly 80 characters: a longer body is cut and a shorter one is
    /// filled with NULs, so "ok" is followed by 78 of them. Empty text stands for a refused answer.
    /// The pair 298 and 299 pins the upper bound.
    /// </summary>
    public static TheoryData<int, string, string> Answers => new()
    {
        { 200, "", new string('\0', 80) },
        { 200, "ok", "ok" + new string('\0', 78) },
        { 200, LongPage, LongPage[..80] },
        { 204, "", new string('\0', 80) },
        { 298, "fine", "fine" + new string('\0', 76) },
        { 299, "no", "" },
        { 404, "missing", "" },
        { 500, "broken", "" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Any_answer_from_200_to_298_makes_the_network_reachable(int status, string body, string expected)
    {
        using var server = new LoopbackHttpServer();
        server.MapBody("/probe", status, "Answer", Encoding.UTF8.GetBytes(body));
        Probe(server.Url("/probe"));

        Assert.Equal(expected, networkReachability.GetHtmlFromUri(server.Url("/probe")));
        // A 204 without a body still yields 80 NULs, which is not empty text, so it counts as
        // reachable.
        Assert.Equal(expected != "", networkReachability.isNetworkReachable());
    }

    [Fact]
    public void A_refused_connection_is_not_reachable_and_raises_nothing()
    {
        var address = "http://127.0.0.1:" + LoopbackHttpServer.ClosedPort() + "/";
        Probe(address);

        Assert.Equal("", networkReachability.GetHtmlFromUri(address));
        Assert.False(networkReachability.isNetworkReachable());
    }

    [Fact]
    public void A_body_that_never_comes_ends_at_the_probe_time_out()
    {
        using var server = new LoopbackHttpServer();
        // Headers and a promise of more than ever comes.
        server.Map("/probe", async (s, ct) =>
        {
            // The flushed head gives the client a good status, then the handler waits until it is
            // cancelled. Only the probe's own time-out of half a second can end the wait for the
            // body.
            await LoopbackHttpServer.WriteHead(s, 200, "OK", "Content-Length: 100000", ct);
            await s.FlushAsync(ct);
            await Task.Delay(Timeout.Infinite, ct);
        });
        Probe(server.Url("/probe"), timeoutSeconds: 0.5);

        Assert.False(networkReachability.isNetworkReachable());
    }

    [Theory]
    [InlineData("not an address")]
    [InlineData("ftp://127.0.0.1/")]
    public void An_address_that_makes_no_request_is_logged_and_not_reachable(string address)
    {
        Probe(address);

        Assert.False(networkReachability.isNetworkReachable());
        Assert.Contains(box.Log, l => l.StartsWith("Network probe failed: ", StringComparison.Ordinal));
        // The same address throws here, while isNetworkReachable turns the failure into a log line
        // and false.
        Assert.ThrowsAny<Exception>(() => networkReachability.GetHtmlFromUri(address));
    }

    [Fact]
    public void The_probe_address_follows_the_catalogue_address_unless_set()
    {
        var atRoot = new AppOptions { CatalogueBaseAddress = "http://127.0.0.1:6001/" };
        Assert.Equal("http://127.0.0.1:6001/", atRoot.ProbeUrl);
        Assert.Equal("http://127.0.0.1:6001/", atRoot.LanguageSiteUrl);

        // The missing final slash is added before paths are joined, and the language site is the
        // root of the host, not the catalogue folder.
        var inFolder = new AppOptions { CatalogueBaseAddress = "http://127.0.0.1:6001/catalogue" };
        Assert.Equal("http://127.0.0.1:6001/catalogue/", inFolder.ProbeUrl);
        Assert.Equal("http://127.0.0.1:6001/", inFolder.LanguageSiteUrl);
        Assert.Equal("http://127.0.0.1:6001/catalogue/VarnokMediaPlayer/api.php", inFolder.BookListUrl);

        // Addresses that are set explicitly win over those derived from the catalogue address.
        var named = inFolder with { Probe = "http://127.0.0.1:6002/up", LanguageSite = "https://reo.example/" };
        Assert.Equal("http://127.0.0.1:6002/up", named.ProbeUrl);
        Assert.Equal("https://reo.example/", named.LanguageSiteUrl);
    }
}
