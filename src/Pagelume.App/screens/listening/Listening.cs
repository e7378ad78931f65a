using Pagelume.Engine.Platform;
using Pagelume.Engine.Platform.Audio;

namespace Pagelume.App.screens.listening;

/// <summary>
/// How words play, for every screen: the speed (1×, ¾× or ½×, the pitch kept) and how many times
/// (1 to 3, with a short gap), kept in the stored settings. A long press plays a word at ½× whatever
/// the speed is.
/// </summary>
public static class Listening
{
    /// <summary>Stored-settings key of the speed, in percent.</summary>
    public const string SpeedKey = "PlaybackSpeedPercent";

    /// <summary>Stored-settings key of the number of plays.</summary>
    public const string RepeatsKey = "PlaybackRepeats";

    /// <summary>The speed a long press plays at.</summary>
    public const double SlowSpeed = 0.5;

    /// <summary>The speeds offered, in percent.</summary>
    public static readonly int[] SpeedPercents = [100, 75, 50];

    /// <summary>The numbers of plays offered.</summary>
    public static readonly int[] RepeatCounts = [1, 2, 3];

    /// <summary>The chosen speed in <paramref name="settings"/>, in percent (100 until one is chosen).</summary>
    public static int SpeedPercent(IStoredSettings settings)
    {
        var p = settings.GetInt(SpeedKey);
        return SpeedPercents.Contains(p) ? p : 100;
    }

    /// <summary>Keeps the chosen speed in percent (an unknown one as 100).</summary>
    public static void SetSpeedPercent(IStoredSettings settings, int percent) =>
        settings.SetInt(SpeedKey, SpeedPercents.Contains(percent) ? percent : 100);

    /// <summary>The chosen number of plays in <paramref name="settings"/> (1 until one is chosen).</summary>
    public static int Repeats(IStoredSettings settings) => Math.Clamp(settings.GetInt(RepeatsKey), 1, 3);

    /// <summary>Keeps the chosen number of plays (1 to 3).</summary>
    public static void SetRepeats(IStoredSettings settings, int count) => settings.SetInt(RepeatsKey, Math.Clamp(count, 1, 3));

    /// <summary>Sets <paramref name="player"/> to the chosen speed and plays, or to ½× for a long press.</summary>
    public static void Apply(AudioPlayer player, bool slow = false)
    {
        var settings = player.Stage.Services.Settings;
        var speed = SpeedPercent(settings) / 100.0;
        player.Speed = slow ? Math.Min(SlowSpeed, speed) : speed;
        player.Repeats = Repeats(settings);
    }

    /// <summary>A speed as people read it: "1×", "¾×", "½×".</summary>
    public static string SpeedLabel(int percent) => percent switch { 75 => "\u00BE\u00D7", 50 => "\u00BD\u00D7", _ => "1\u00D7" };
}
