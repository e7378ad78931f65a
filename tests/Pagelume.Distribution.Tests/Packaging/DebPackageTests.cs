/*
 * Takes the Debian package through its whole life on the machine running the test: build,
 * inspection, install, a headless start, and removal. The steps depend on each other and run in
 * one test through Command, with the installed flag telling the finally block whether the package
 * must still be removed. Snapshots of the data folder taken before and after removal show that
 * dpkg left it alone.
 */
using System.Security.Cryptography;
using Pagelume.Distribution.Tests.Harness;

namespace Pagelume.Distribution.Tests.Packaging;

/// <summary>
/// The Debian package as a teacher meets it: built by the script, installed with dpkg, started from
/// the PATH, removed again, the user's books left as they were.
/// </summary>
[Collection(PublishCollection.Name)]
public sealed class DebPackageTests
{
    [RootFact]
    public void The_package_installs_runs_from_the_path_and_uninstalls_leaving_the_users_data()
    {
        // Checked before anything else, because the test ends by removing the package and would
        // take an existing installation with it.
        Assert.False(File.Exists("/opt/pagelume/pagelume"), "pagelume is already installed here; remove it with dpkg -r pagelume first");
        using var temp = new TempFolder("pagelume-deb");
        var built = Command.Run("bash", ["scripts/package-deb.sh", temp.Sub("out")], TimeSpan.FromMinutes(10)).ShouldSucceed("package-deb.sh");
        var deb = Assert.Single(Directory.GetFiles(temp.Sub("out"), "pagelume_*_amd64.deb"));
        // The script's output must end with the name of the package it built, so nothing may be
        // printed after it.
        Assert.EndsWith(Path.GetFileName(deb), built.Output.TrimEnd(), StringComparison.Ordinal);

        var fields = Command.Run("dpkg-deb", ["-f", deb, "Package", "Version", "Architecture", "Depends"], TimeSpan.FromMinutes(1))
            .ShouldSucceed("dpkg-deb -f").Output;
        Assert.Contains("Package: pagelume", fields, StringComparison.Ordinal);
        foreach (var dependency in new[] { "libgtk-3-0", "libgl1", "libasound2" })
        {
            Assert.Contains(dependency, fields, StringComparison.Ordinal);
        }

        var listing = Command.Run("dpkg-deb", ["-c", deb], TimeSpan.FromMinutes(1)).ShouldSucceed("dpkg-deb -c").Output;
        foreach (var path in new[] { "./opt/pagelume/pagelume", "./opt/pagelume/assets/pagelumeDatabase.db", "./usr/bin/pagelume", "./usr/share/applications/pagelume.desktop" })
        {
            // The leading space ties the match to the start of a path in the listing.
            Assert.Contains(" " + path, listing, StringComparison.Ordinal);
        }

        // The icon is demanded in the package only when the checkout has the source image.
        if (File.Exists(Path.Combine(RepositoryRoot.Path, "src/Pagelume.Desktop/icons/pagelume-256.png")))
        {
            Assert.Contains("./usr/share/icons/hicolor/256x256/apps/pagelume.png", listing, StringComparison.Ordinal);
        }

        var data = temp.Sub("data");
        var installed = false;
        try
        {
            var install = Command.Run("dpkg", ["-i", deb], TimeSpan.FromMinutes(5));
            // Set before the exit code is looked at: dpkg can fail on dependencies and still leave
            // the package unpacked, and the finally block must then remove it.
            installed = true;
            if (install.ExitCode != 0)
            {
                // dpkg only checks the declared dependencies; a machine that lacks one gets it as a user's apt would.
                Assert.Contains("dependency problems", install.Output, StringComparison.Ordinal);
                // Fetches the missing dependencies and finishes configuring the package. The dpkg
                // output goes into the failure message, so both steps can be read together.
                Command.Run("apt-get", ["install", "-f", "-y", "-qq"], TimeSpan.FromMinutes(10)).ShouldSucceed("apt-get install -f after dpkg -i:\n" + install.Output);
            }

            Assert.Contains("install ok installed", Command.Run("dpkg-query", ["-W", "-f=${Status}", "pagelume"], TimeSpan.FromMinutes(1)).Output, StringComparison.Ordinal);
            // Through a shell, so the command is found on the PATH as a user would type it.
            var version = Command.Run("sh", ["-c", "pagelume --version"], TimeSpan.FromMinutes(1), workingDirectory: temp.Path).ShouldSucceed("pagelume --version");
            Assert.StartsWith("pagelume ", version.Output, StringComparison.Ordinal);

            Directory.CreateDirectory(data);
            // The shell receives the folder as $0, the first argument after the script text, so
            // the path needs no escaping within the command.
            Command.Run("sh", ["-c", "pagelume --headless --quit-after 3 --data-dir \"$0\"", data], TimeSpan.FromMinutes(2), workingDirectory: temp.Path)
                .ShouldSucceed("a headless start of the installed program");
            var log = File.ReadAllText(Path.Combine(data, "logs", "pagelume.log"));
            Assert.Contains("starting; data in " + data, log, StringComparison.Ordinal);

            // Something of the user's own beside what the program wrote.
            File.WriteAllText(Path.Combine(data, "my-notes.txt"), "kia ora");
            // Taken after the notes file is written and the program has ended, so only the removal
            // can account for a difference.
            var before = Snapshot(data);
            Command.Run("dpkg", ["-r", "pagelume"], TimeSpan.FromMinutes(5)).ShouldSucceed("dpkg -r");
            // Cleared once removal has succeeded, so the finally block does not repeat it.
            installed = false;

            Assert.False(File.Exists("/usr/bin/pagelume"));
            Assert.False(Directory.Exists("/opt/pagelume"));
            Assert.Equal(before, Snapshot(data));
        }
        finally
        {
            if (installed)
            {
                // The result is not checked, so a failed cleanup does not hide the failure that
                // led here.
                Command.Run("dpkg", ["-r", "pagelume"], TimeSpan.FromMinutes(5));
            }
        }
    }

    /// <summary>
    /// Maps each file's path relative to the folder to the SHA-256 of its content. An added,
    /// missing, renamed or altered file makes two snapshots unequal; empty folders and timestamps
    /// do not count.
    /// </summary>
    private static SortedDictionary<string, string> Snapshot(string folder) =>
        new(Directory.GetFiles(folder, "*", SearchOption.AllDirectories).ToDictionary(
            f => Path.GetRelativePath(folder, f),
            f => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f)))), StringComparer.Ordinal);
}
