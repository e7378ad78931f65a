namespace Pagelume.CatalogueServer.Faults;

/// <summary>
/// One injected fault. A request matches when its path matches <see cref="Path"/> (a prefix, or a
/// glob when it holds '*' or '?': '*' within one segment, '**' across segments) and, when set, its
/// <see cref="Kind"/>. A matching rule fires with <see cref="Probability"/>, drawn from the seeded
/// generator of its <see cref="FaultOptions"/>. When it fires: first the delay, then a stall, a
/// replacement body or a bare status, and the body (real or replaced) is cut after
/// <see cref="TruncateAfterBytes"/> bytes.
/// </summary>
public sealed class FaultRule
{
    private int hits;

    /// <summary>Path prefix or glob; empty matches every path.</summary>
    public string Path { get; init; } = "";

    /// <summary>Only requests of this kind, or any when null.</summary>
    public RequestKind? Kind { get; init; }

    /// <summary>Chance from 0 to 1 that a matching request gets the fault.</summary>
    public double Probability { get; init; } = 1.0;

    /// <summary>Fire at most this many times, then let requests pass (null: no limit).</summary>
    public int? MaxHits { get; init; }

    /// <summary>Wait before answering, in milliseconds.</summary>
    public int DelayMs { get; init; }

    /// <summary>Send the status line and headers, then hang until the client leaves or the server stops.</summary>
    public bool Stall { get; init; }

    /// <summary>Answer with this status (and a small JSON error body unless <see cref="Body"/> is set).</summary>
    public int? StatusCode { get; init; }

    /// <summary>Send this many body bytes, then end the connection short of the announced length.</summary>
    public long? TruncateAfterBytes { get; init; }

    /// <summary>Answer with this body instead of the real one (status 200 unless <see cref="StatusCode"/>).</summary>
    public FaultBody? Body { get; init; }

    /// <summary>How many requests this rule has fired on.</summary>
    public int Hits => Volatile.Read(ref hits);

    internal bool HasHitsLeft => MaxHits is not { } max || Hits < max;

    internal bool TryTakeHit()
    {
        while (true)
        {
            var current = Volatile.Read(ref hits);
            if (MaxHits is { } max && current >= max)
            {
                return false;
            }
            if (Interlocked.CompareExchange(ref hits, current + 1, current) == current)
            {
                return true;
            }
        }
    }

    internal bool Matches(string path, RequestKind kind)
    {
        if (Kind is { } wanted && wanted != kind)
        {
            return false;
        }
        return PathPattern.Matches(Path, path);
    }

    public override string ToString() =>
        $"fault {Path} kind={Kind?.ToString() ?? "any"} p={Probability} delay={DelayMs} stall={Stall} "
        + $"status={StatusCode} truncate={TruncateAfterBytes} body={(Body is null ? "-" : "replaced")}";
}
