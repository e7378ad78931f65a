/*
 * Runs the tracker benches chosen by the first argument and gathers their lines as Markdown
 * sections, printed together at the end. With no argument the mode is "all", which covers
 * detection, regions, cost, tracking and stability; the other modes run only when named.
 */
using System.Globalization;
using OpenCvSharp;
using Pagelume.Bench.Tracking;

// Single-core figures: OpenCV on one thread, as the goals are stated per core.
Cv2.SetNumThreads(1);
string mode = args.Length > 0 ? args[0] : "all";
// The second argument is a trial count except in three modes, where it is text: "detect 50" runs
// 50 frames per tilt, while "smallwhy Small" names conditions. Without it the count is 200.
int trials = args.Length > 1 && mode is not ("handheld" or "smallwhy" or "closecost") ? int.Parse(args[1], CultureInfo.InvariantCulture) : 200;
string work = Path.Combine(Path.GetTempPath(), "pagelume-bench-tracking");
Directory.CreateDirectory(work);
var report = new List<string>();
void Section(string title, IEnumerable<string> lines)
{
    report.Add("### " + title);
    report.Add("");
    report.AddRange(lines);
    report.Add("");
}
if (mode == "why")
{
    // This mode needs a third argument, a number parsed with a decimal point in every locale.
    Section("why", WhyBench.Run(work, trials, double.Parse(args[2], CultureInfo.InvariantCulture)));
}
if (mode == "smallwhy")
{
    // The conditions may be a comma-separated list, as SmallWhy splits them.
    Section("small pages: where matches go", SmallWhy.Run(args.Length > 1 ? args[1] : "Small"));
}
if (mode == "closecost")
{
    Section("detection passes: cost", SmallWhy.Cost(args[1]));
}
if (mode == "handheld")
{
    Section("Hand-held sequences (quick)", HandHeldQuick.Run(args.Length > 1 ? args[1] : null));
}
if (mode == "content")
{
    Section("Content check at the true pose", ContentBench.Run(work, trials));
}
if (mode is "detect" or "all")
{
    Section($"Single-frame detection, 640×480, 10 pages ({trials} frames per tilt)", DetectionBench.Run(work, trials));
}
if (mode is "regions" or "all")
{
    Section($"Word pictures through their page, 1280×720, page 25–50% of the frame, tilt 0–45° ({trials} frames)", MoreBenches.Regions(work, trials));
}
if (mode is "cost" or "all")
{
    Section($"Detection cost against active pages, 640×480, one core ({trials} frames)", MoreBenches.Cost(work, trials));
}
if (mode is "tracking" or "all")
{
    Section("Tracking cost, one core (300 frames after 30 to settle)", MoreBenches.TrackingCost(work, 300));
}
if (mode is "stability" or "all")
{
    Section("Stability", MoreBenches.Stability(work));
}
Console.WriteLine(string.Join(Environment.NewLine, report));
