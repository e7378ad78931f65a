/*
 * Runs the frame benchmark, by default 5 rounds of 600 frames, for any first argument other than
 * exactly "shots", which saves pictures instead.
 */
using Pagelume.Bench.AudioGuide;

// frames [rounds] [frames per round]  |  shots [folder]
var mode = args.Length > 0 ? args[0] : "frames";
if (mode == "shots")
{
    Screenshots.Run(args.Length > 1 ? args[1] : "/tmp/shots");
}
else
{
    var rounds = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 5;
    var frames = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 600;
    FrameBench.Run(rounds, frames);
}
