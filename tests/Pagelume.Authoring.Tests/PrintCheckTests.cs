/*
 * Runs the print check on books whose outcome is known in advance. Two tests overwrite page 2 of a
 * scratch source, once with a nearly empty page and once with a near copy of page 1, and expect
 * that page to fail for the matching reason. The third runs a sample book that must pass. The
 * plain page also goes through the command-line tool, started as a separate process, to fix its
 * exit codes and its output.
 */
using System.Diagnostics;
using OpenCvSharp;
using Pagelume.Authoring.Checking;

namespace Pagelume.Authoring.Tests;

/// <summary>The print check on rendered camera views: a plain page, two pages that look alike, a sample book.</summary>
public sealed class PrintCheckTests : IDisposable
{
    private readonly TinySource source = new();

    public void Dispose() => source.Dispose();

    [Fact]
    public void A_plain_page_fails_and_the_command_exits_with_1()
    {
        // Paper, a title bar and a word: what a page with its pictures left out would print.
        using (var plain = new Mat(TinySource.PageHeight, TinySource.PageWidth, MatType.CV_8UC3, new Scalar(225, 235, 240)))
        {
            Cv2.Rectangle(plain, new Rect(30, 30, TinySource.PageWidth - 60, 70), new Scalar(120, 90, 60), -1);
            Cv2.PutText(plain, "Te Moana", new Point(150, 380), HersheyFonts.HersheySimplex, 1.4, new Scalar(40, 40, 40), 3, LineTypes.AntiAlias);
            // Replaces page 2 of the scratch source and leaves page 1 as it was, so page 1 serves
            // as the comparison in the same report.
            Cv2.ImWrite(Path.Combine(source.Folder, "pages", "page2.png"), plain);
        }

        var report = PrintCheck.Run(source.Folder);

        Assert.True(report.Failed);
        // Page 1 may get any verdict short of failing. The test is about the difference between
        // the pages, not about a perfect score.
        Assert.NotEqual(Verdict.Fails, report.Pages[0].Verdict);
        Assert.Equal(Verdict.Fails, report.Pages[1].Verdict);
        Assert.True(report.Pages[1].Texture < report.Pages[0].Texture / 2);
        // Either reason will do: the page may be recognised and then lost, or not be recognised at
        // all.
        Assert.Contains(report.Pages[1].Reasons, r => r.StartsWith("lost beyond", StringComparison.Ordinal) || r.StartsWith("not recognised", StringComparison.Ordinal));
        Assert.Contains("little printed detail", report.Pages[1].Reasons);

        var (code, stdout, stderr) = Tool("check", source.Folder);
        // A failed check must show in the exit code, so that a script can stop on it. The table
        // goes to stdout and the error line to stderr.
        Assert.Equal(1, code);
        Assert.Contains("| 2 | Tiny_Page_2 |", stdout, StringComparison.Ordinal);
        Assert.Contains("FAILS", stdout, StringComparison.Ordinal);
        Assert.Contains("error: page 2 will fail once printed", stderr, StringComparison.Ordinal);

        // Publishing goes ahead, with the same table as a warning.
        var built = Tool("build", source.Folder, "--catalogue", source.NewFolder("catalogue"));
        // The same failing page does not stop a build. The exit code is 0 and the table moves to
        // stderr as a warning.
        Assert.Equal(0, built.Code);
        Assert.Contains("warning: pages of this book will fail once printed", built.Stderr, StringComparison.Ordinal);
        Assert.Contains("| 2 | Tiny_Page_2 |", built.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void Two_pages_that_differ_in_one_corner_are_flagged_as_a_look_alike_pair()
    {
        // The second page is the first with one small picture changed, as a careless reprint would be.
        using (var first = TinySource.TexturedPage(1))
        {
            using var patch = TinySource.TexturedPage(77, 90, 90);
            // The inner Mat is a view onto a 90 by 90 area of the first page, so the copy changes
            // that page's own pixels.
            patch.CopyTo(new Mat(first, new Rect(350, 520, 90, 90)));
            Cv2.ImWrite(Path.Combine(source.Folder, "pages", "page2.png"), first);
        }

        var report = PrintCheck.Run(source.Folder);

        // A pair has a direction: Seen is the page in view and Other the page it may be taken for.
        var pair = Assert.Single(report.Pairs, p => p.Seen == 2 && p.Other == 1);
        Assert.Equal(Verdict.Fails, pair.Verdict);
        Assert.Equal(Verdict.Fails, report.Pages[1].Verdict);
        Assert.Contains("taken for page 1", report.Pages[1].Reasons);
        // 1 means that the page was told apart in every view, as the sample book's pages must be,
        // so one confusion is enough to fall below it.
        Assert.True(report.Pages[1].ToldApart < 1);
        Assert.Contains("| 2 | 1 |", report.Table(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_sample_book_passes_with_every_page_told_apart()
    {
        var report = PrintCheck.Run(SampleBooks.SourceFolder("1"));

        Assert.False(report.Failed);
        Assert.Equal(4, report.Pages.Count);
        Assert.All(report.Pages, p =>
        {
            Assert.Equal(1.0, p.ToldApart);
            // The limits are bounds, not exact results: each page must hold up to a tilt of at
            // least 60 degrees and at a height of 160 pixels or less.
            Assert.True(p.SteepestTilt >= 60, $"page {p.Unit}: {p.SteepestTilt}°");
            Assert.True(p.SmallestHeightPx <= 160, $"page {p.Unit}: {p.SmallestHeightPx} px");
        });
        Assert.DoesNotContain(report.Pairs, p => p.Verdict == Verdict.Fails);
        Assert.Equal(21, report.Words.Count);
        Assert.All(report.Words, w => Assert.NotEqual(Verdict.Fails, w.Verdict));
    }

    /// <summary>
    /// Runs the authoring tool from the test's output folder and returns once it has exited and
    /// both streams have been read.
    /// </summary>
    private static (int Code, string Stdout, string Stderr) Tool(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "pagelume-authoring.dll"));
        foreach (var a in args)
        {
            // ArgumentList quotes each argument itself, so folders with spaces in their names
            // arrive whole.
            start.ArgumentList.Add(a);
        }
        using var process = Process.Start(start)!;
        // Stderr is read in the background while stdout is read to its end. Reading one after the
        // other could hang: the tool would block on a full stderr pipe while the test waits for
        // stdout.
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, stdout, stderr.Result);
    }
}
