using OpenCvSharp;
using Pagelume.Bench.Tracking;

Cv2.SetNumThreads(1);
string mode = args.Length > 0 ? args[0] : "all";
string work = Path.Combine(Path.GetTempPath(), "pagelume-bench-tracking");
Directory.CreateDirectory(work);
int trials = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 100;
var report = new List<string>();
if (mode is "detect" or "all")
{
    report.AddRange(DetectionBench.Run(work, trials));
}
Console.WriteLine(string.Join(Environment.NewLine, report));
