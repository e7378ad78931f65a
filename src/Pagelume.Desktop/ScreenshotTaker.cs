using System.Globalization;
using Pagelume.Engine.Core;

namespace Pagelume.Desktop;

/// <summary>Saves one screenshot of each screen shown, once it has settled for a moment.</summary>
public sealed class ScreenshotTaker(string folder)
{
    private const int SettleFrames = 45;
    private string shownKey = "";
    private int framesOnScreen;
    private bool taken;
    private int count;

    /// <summary>Whether the current screen should be captured in this frame.</summary>
    public bool Due(Stage stage)
    {
        var key = string.Join("+", stage.Screens.Select(s => s.Name));
        if (key != shownKey)
        {
            shownKey = key;
            framesOnScreen = 0;
            taken = false;
        }

        framesOnScreen++;
        return !taken && framesOnScreen >= SettleFrames;
    }

    /// <summary>The file for the current screen; marks it taken.</summary>
    public string NextPath(Stage stage)
    {
        taken = true;
        count++;
        var name = stage.Screens.LastOrDefault()?.Name ?? "screen";
        return Path.Combine(folder, count.ToString("00", CultureInfo.InvariantCulture) + "-" + name + ".png");
    }
}
