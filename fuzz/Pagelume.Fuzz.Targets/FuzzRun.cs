namespace Pagelume.Fuzz.Targets;

/// <summary>
/// A bounded in-process run of one target: every corpus input, then seeded random mutations until
/// the time is up. Each input runs under a time limit; an input past it is reported as a hang.
/// </summary>
public static class FuzzRun
{
    /// <summary>What a run did: inputs tried and the first finding, if any.</summary>
    /// <param name="Executions">Inputs run.</param>
    /// <param name="Finding">The first finding, or null.</param>
    public sealed record Result(long Executions, FuzzFinding? Finding);

    /// <summary>The files of a corpus folder, in name order; none when it is missing.</summary>
    public static List<(string Name, byte[] Bytes)> ReadCorpus(string folder) =>
        !Directory.Exists(folder)
            ? []
            : [.. Directory.GetFiles(folder).Order(StringComparer.Ordinal).Select(f => (Path.GetFileName(f), File.ReadAllBytes(f)))];

    /// <summary>Runs one input under <paramref name="limit"/>; null when it passed.</summary>
    public static FuzzFinding? Try(IFuzzTarget target, byte[] input, TimeSpan limit)
    {
        var work = Task.Factory.StartNew(() => target.Run(input), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        try
        {
            if (!work.Wait(limit))
            {
                return new FuzzFinding(input, "hang: no answer within " + limit.TotalSeconds + " s");
            }
        }
        catch (AggregateException e)
        {
            return new FuzzFinding(input, e.InnerException?.ToString() ?? e.ToString());
        }

        return null;
    }

    /// <summary>Replays <paramref name="corpus"/>, then mutates it for <paramref name="mutateFor"/>.</summary>
    public static Result Run(IFuzzTarget target, IReadOnlyList<byte[]> corpus, TimeSpan mutateFor, int seed, TimeSpan perInput)
    {
        long runs = 0;
        foreach (var input in corpus)
        {
            runs++;
            if (Try(target, input, perInput) is { } f)
            {
                return new Result(runs, f);
            }
        }

        var mutator = new Mutator(seed, corpus, target.Tokens);
        var end = DateTime.UtcNow + mutateFor;
        while (DateTime.UtcNow < end)
        {
            var input = mutator.Next();
            runs++;
            if (Try(target, input, perInput) is { } f)
            {
                return new Result(runs, f);
            }
        }

        return new Result(runs, null);
    }
}
