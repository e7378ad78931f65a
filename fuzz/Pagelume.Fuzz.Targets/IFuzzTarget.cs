namespace Pagelume.Fuzz.Targets;

/// <summary>
/// One fuzzed entry point. <see cref="Run"/> feeds it any bytes; an input it refuses the documented
/// way returns normally, and anything else (an unexpected exception, a broken invariant) throws.
/// </summary>
public interface IFuzzTarget : IDisposable
{
    /// <summary>The name on the command line and of the corpus folder.</summary>
    string Name { get; }

    /// <summary>Tokens that help a mutator build valid-looking inputs (an AFL dictionary).</summary>
    IReadOnlyList<string> Tokens { get; }

    /// <summary>Runs one input; throws <see cref="FuzzFindingException"/> (or whatever escaped) on a finding.</summary>
    void Run(byte[] input);
}
