namespace Pagelume.Distribution.Tests.Packaging;

/// <summary>A fact that installs system packages: it needs root and dpkg, and is skipped elsewhere.</summary>
public sealed class RootFactAttribute : FactAttribute
{
    public RootFactAttribute()
    {
        if (Environment.UserName != "root" && !string.Equals(Environment.GetEnvironmentVariable("USER"), "root", StringComparison.Ordinal))
        {
            Skip = "installing a package needs root";
        }
        else if (!File.Exists("/usr/bin/dpkg"))
        {
            Skip = "no dpkg here";
        }
    }
}
