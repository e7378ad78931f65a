using System.Globalization;
using Pagelume.App.content;
using Pagelume.App.progress;
using Pagelume.App.run;
using Pagelume.Engine.Core;
using Pagelume.Engine.Timing;
using Pagelume.Engine.Platform;
using Pagelume.Engine.Platform.Microphone;

namespace Pagelume.App.screens.practice;

/// <summary>
/// Who practises and with which input. The input is the run's microphone (<see cref="AppOptions.Microphone"/>):
/// it opens once, at the first practice panel, and stays until the run ends.
/// </summary>
public static class PracticeSettings
{
    /// <summary>The learner whose recordings are kept: the current learner's id, as text.</summary>
    public static string Learner
    {
        get
        {
            try
            {
                using var store = Learners.Open();
                return Learners.Current(AppRun.Current.Services.Settings, store).Id.ToString(CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is SQLite.SQLiteException or IOException or UnauthorizedAccessException)
            {
                // Recordings still work when the progress tables cannot be read, kept for everyone.
                DebugLog.Write("The current learner could not be read: " + e.Message);
                return "learner";
            }
        }
    }

    /// <summary>
    /// The run's opened input (none when it does not open); recording controls show when it is available.
    /// A recording from a file keeps the time of <paramref name="clock"/>, the clock of the stage that opened it.
    /// </summary>
    public static IMicrophone InputOf(AppRun run, FrameClock clock) =>
        run.Keep(() => MicrophoneSources.Open(run.Options.Microphone, () => clock.Time));
}
