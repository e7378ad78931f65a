namespace Pagelume.CatalogueServer.Faults;

/// <summary>
/// The fault rules of a running server. Rules may be added and removed while it serves; each
/// request sees one consistent list. Probabilities are drawn from one generator seeded here, so a
/// run with the same requests in the same order injects the same faults.
/// </summary>
public sealed class FaultOptions
{
    private readonly object gate = new();
    private readonly Random random;
    private FaultRule[] rules = [];

    public FaultOptions(int seed = 1)
    {
        Seed = seed;
        random = new Random(seed);
    }

    public int Seed { get; }

    public IReadOnlyList<FaultRule> Rules => Volatile.Read(ref rules);

    public FaultRule Add(FaultRule rule)
    {
        ArgumentNullException.ThrowIfNull(rule);
        lock (gate)
        {
            rules = [.. rules, rule];
        }
        return rule;
    }

    public bool Remove(FaultRule rule)
    {
        lock (gate)
        {
            var kept = rules.Where(r => !ReferenceEquals(r, rule)).ToArray();
            var removed = kept.Length != rules.Length;
            rules = kept;
            return removed;
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            rules = [];
        }
    }

    /// <summary>The first matching rule that fires for this request, or null.</summary>
    internal FaultRule? Pick(string path, RequestKind kind)
    {
        foreach (var rule in Volatile.Read(ref rules))
        {
            if (!rule.Matches(path, kind) || !rule.HasHitsLeft)
            {
                continue;
            }
            if (rule.Probability < 1.0)
            {
                double draw;
                lock (gate)
                {
                    draw = random.NextDouble();
                }
                if (draw >= rule.Probability)
                {
                    continue;
                }
            }
            if (rule.TryTakeHit())
            {
                return rule;
            }
        }
        return null;
    }
}
