using System.Diagnostics;
using OpenCvSharp;
using Pagelume.HandHeld;

Cv2.SetNumThreads(1);
string mode = args.Length > 0 ? args[0] : "run";
if (mode == "dump")
{
    string dir = args[1];
    Directory.CreateDirectory(dir);
    using var lib = PageLibrary.Load();
    foreach (var p in lib.Pages.Where(p => p.LookAlike))
    {
        Cv2.ImWrite(Path.Combine(dir, p.Id + ".png"), p.Image);
    }
    var conds = args.Length > 2 ? args[2].Split(',').Select(Enum.Parse<HandHeldCondition>) : HandHeldSets.Conditions;
    foreach (var c in conds)
    {
        foreach (var s in HandHeldSets.For(c, lib).Take(2))
        {
            var sw = Stopwatch.StartNew();
            int n = 0;
            foreach (var f in s.Frames())
            {
                n++;
                if (f.Index % 10 == 0)
                {
                    using var im = f.Decode();
                    Cv2.ImWrite(Path.Combine(dir, $"{s.Name}-{f.Index:D3}.png"), im);
                    Console.WriteLine($"{s.Name} {f.Index} exp={f.ExposureMs:F1} gain={f.AnalogGain:F2} bright={f.Brightness:F0} " +
                        string.Join(" ", f.Pages.Select(p => $"{p.Page.Id} vis={p.VisibleFraction:F2} cov={p.CoveredFraction:F2} glare={p.GlareFraction:F2} area={p.AreaFraction:F2} speed={p.SpeedPx:F1} blur={p.BlurPx:F1}")));
                }
            }
            Console.WriteLine($"{s.Name}: {n} frames in {sw.Elapsed.TotalSeconds:F1} s; events {string.Join(", ", s.Events.Select(e => $"{e.Kind}@{e.Frame}"))}");
        }
    }
}
