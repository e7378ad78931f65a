using Pagelume.Distribution.Tests.Harness;

namespace Pagelume.Distribution.Tests.Packaging;

/// <summary>
/// Self-contained publishes for Windows and macOS, made here on Linux: each folder must carry the
/// program and the native libraries of its own platform. OpenCV's native library has no package for
/// these platforms (only linux-x64 is published), so those builds run without the camera's tracker.
/// </summary>
[Collection(PublishCollection.Name)]
public sealed class PlatformPublishTests
{
    public static TheoryData<string, string, string[]> Platforms => new()
    {
        { "win-x64", "pagelume.exe", ["raylib.dll", "e_sqlite3.dll", "coreclr.dll"] },
        { "osx-arm64", "pagelume", ["libraylib.dylib", "libe_sqlite3.dylib", "libcoreclr.dylib"] },
        { "osx-x64", "pagelume", ["libraylib.dylib", "libe_sqlite3.dylib", "libcoreclr.dylib"] },
    };

    [Theory]
    [MemberData(nameof(Platforms))]
    public void A_publish_for_a_platform_holds_that_platforms_natives(string rid, string program, string[] natives)
    {
        using var temp = new TempFolder("pagelume-publish-" + rid);
        var outDir = temp.Sub(rid);
        Command.Run("dotnet", ["publish", "src/Pagelume.Desktop", "-c", "Release", "-r", rid, "--self-contained",
            "-nologo", "-v", "q", "-o", outDir], TimeSpan.FromMinutes(10)).ShouldSucceed("publish for " + rid);

        Assert.True(File.Exists(Path.Combine(outDir, program)), rid + ": no " + program);
        Assert.Equal(rid, NativeBinary.PlatformOf(Path.Combine(outDir, program)));
        foreach (var native in natives)
        {
            var path = Path.Combine(outDir, native);
            Assert.True(File.Exists(path), rid + ": no " + native);
            Assert.Contains(NativeBinary.PlatformOf(path), new[] { rid, "osx-universal" });
        }

        // Nothing built for another platform rides along.
        var foreign = Directory.GetFiles(outDir, "*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".so", StringComparison.Ordinal) || f.EndsWith(".dylib", StringComparison.Ordinal) || f.EndsWith(".exe", StringComparison.Ordinal))
            .Where(f => NativeBinary.PlatformOf(f) is var p && p != rid && p != "osx-universal")
            .ToList();
        Assert.Empty(foreign);

        Assert.True(File.Exists(Path.Combine(outDir, "assets", "pagelumeDatabase.db")), rid + ": no starter database");
        Assert.True(File.Exists(Path.Combine(outDir, "catalogue", "catalogue.json")), rid + ": no sample catalogue");

        // The README says this build has no tracker; when a package brings the library, say so there instead.
        Assert.Empty(Directory.GetFiles(outDir, "*OpenCvSharpExtern*"));
    }
}
