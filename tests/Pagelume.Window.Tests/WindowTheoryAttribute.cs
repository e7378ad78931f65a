using Pagelume.Engine.Raylib;

namespace Pagelume.Window.Tests;

/// <summary>A table of cases that needs a real window: skipped, saying why, where there is no display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!RaylibWindowHost.IsDisplayAvailable)
        {
            Skip = "No display (DISPLAY is not set): run under xvfb-run, as ./test.sh does.";
        }
    }
}
