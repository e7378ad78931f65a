using Pagelume.Fuzz.Targets;

namespace Pagelume.Reliability.Tests;

/// <summary>
/// Every fuzz target over its committed corpus (seeds and the regression inputs of fixed crashes,
/// named regress-*), then a few seconds of seeded in-process mutation: the short form of
/// fuzz/run.sh, without the instrumenter.
/// </summary>
[Collection(AppStateCollection.Name)]
public sealed class FuzzCorpusTests
{
    private static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(20);

    public static TheoryData<string> Targets => [.. FuzzTargets.Names];

    [Theory]
    [MemberData(nameof(Targets))]
    public void The_corpus_and_its_regressions_pass(string name)
    {
        using var target = FuzzTargets.Create(name);
        var corpus = FuzzRun.ReadCorpus(RepoPaths.Corpus(name));
        Assert.NotEmpty(corpus);
        var failures = corpus
            .Select(c => (c.Name, Finding: FuzzRun.Try(target, c.Bytes, HangLimit)))
            .Where(r => r.Finding is not null)
            .Select(r => r.Name + ": " + r.Finding!.What)
            .ToList();
        Assert.True(failures.Count == 0, string.Join("\n\n", failures));
    }

    [Theory]
    [MemberData(nameof(Targets))]
    public void A_few_seconds_of_mutation_find_nothing(string name)
    {
        using var target = FuzzTargets.Create(name);
        var corpus = FuzzRun.ReadCorpus(RepoPaths.Corpus(name)).Select(c => c.Bytes).ToList();
        var seed = FuzzTargets.Names.ToList().IndexOf(name) + 1100;
        var result = FuzzRun.Run(target, corpus, TimeSpan.FromSeconds(4), seed, HangLimit);
        if (result.Finding is { } f)
        {
            var saved = Path.Combine(Path.GetTempPath(), "pagelume-fuzz-finding-" + name + "-" + seed);
            File.WriteAllBytes(saved, f.Input);
            Assert.Fail("input saved to " + saved + " (replay: Pagelume.Fuzz " + name + " --replay " + saved + ")\n" + f.What);
        }
    }
}
