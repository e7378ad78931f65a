using Pagelume.Engine.Core;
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

    /// <summary>Stored-settings key of the learner whose recordings are kept.</summary>
    public const string LearnerKey = "CurrentLearner";

    /// <summary>The learner whose recordings are kept; one shared learner until someone is chosen.</summary>
    public static string Learner
    {
        get
        {
            var name = Services.Settings.GetString(LearnerKey);
            return string.IsNullOrEmpty(name) ? "learner" : name;
        }
    }

    /// <summary>The opened input (none when it does not open).</summary>
    public static IMicrophone Input => opened ??= MicrophoneSources.Open(Microphone, () => Stage.HasCurrent ? Stage.Current.Clock.Time : 0);

    /// <summary>Whether recording controls show.</summary>
    public static bool CanRecord => Input.IsAvailable;

    /// <summary>Closes the input and forgets the setting (tests, and a program that re-reads its settings).</summary>
    public static void Reset()
    {
        opened?.Dispose();
        opened = null;
        Microphone = "";
    }
}
