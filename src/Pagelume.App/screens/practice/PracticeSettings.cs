using System.Globalization;
using Pagelume.App.content;
using Pagelume.App.progress;
using Pagelume.Engine.Core;
using Pagelume.Engine.Timing;
using Pagelume.Engine.Platform;
using Pagelume.Engine.Platform.Microphone;

namespace Pagelume.App.screens.practice;

/// <summary>
/// The sound input of speaking practice. The desktop program fills <see cref="Microphone"/> from
/// <c>--microphone</c>; the input opens once, at the first practice panel, and stays for the run.
/// </summary>
public static class PracticeSettings
{
    private static IMicrophone? opened;

    /// <summary>"" for the system's microphone, "none", or a WAV file standing in for one.</summary>
    public static string Microphone { get; set; } = "";

    /// <summary>The learner whose recordings are kept: the current learner's id, as text.</summary>
    public static string Learner
    {
        get
        {
            try
            {
                using var store = Learners.Open();
                return Learners.Current(AmbientServices.Current.Settings, store).Id.ToString(CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is SQLite.SQLiteException or IOException or UnauthorizedAccessException)
            {
                // Recordings still work when the progress tables cannot be read, kept for everyone.
                DebugLog.Write("The current learner could not be read: " + e.Message);
                return "learner";
            }
        }
    }

    /// <summary>The opened input (none when it does not open); a recording from a file keeps the time of <paramref name="clock"/>.</summary>
    public static IMicrophone Input(FrameClock clock) => opened ??= MicrophoneSources.Open(Microphone, () => clock.Time);

    /// <summary>Whether recording controls show.</summary>
    public static bool CanRecord(FrameClock clock) => Input(clock).IsAvailable;

    /// <summary>Closes the input and forgets the setting (tests, and a program that re-reads its settings).</summary>
    public static void Reset()
    {
        opened?.Dispose();
        opened = null;
        Microphone = "";
    }
}
