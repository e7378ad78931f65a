namespace Pagelume.Distribution.Tests.Harness;

/// <summary>How a program ended and everything it printed (both streams, interleaved).</summary>
public sealed record CommandResult(int ExitCode, string Output)
{
    public CommandResult ShouldSucceed(string what)
    {
        Assert.True(ExitCode == 0, what + " failed with exit code " + ExitCode + ":\n" + Output);
        return this;
    }
}
