using Pagelume.Engine.Platform.Audio;

namespace Pagelume.App.screens.listening;

/// <summary>The short bright chime of a found word: three rising notes, made in code so every book has it.</summary>
public static class CheerSound
{
    private const int Rate = 22050;

    /// <summary>The chime, about half a second.</summary>
    public static readonly AudioClip Clip = Make();

    /// <summary>Plays the chime on <paramref name="player"/> once, at full speed, over whatever plays.</summary>
    public static void PlayOn(AudioPlayer player)
    {
        player.Stop();
        player.Speed = 1;
        player.Repeats = 1;
        player.Clip = Clip;
        player.Play();
    }

    private static AudioClip Make()
    {
        double[] notes = [1046.5, 1318.5, 1568.0];
        const double step = 0.11;
        const double ring = 0.28;
        var samples = new float[(int)(Rate * ((step * notes.Length) + ring))];
        for (var n = 0; n < notes.Length; n++)
        {
            var start = (int)(n * step * Rate);
            for (var i = 0; i < ring * Rate && start + i < samples.Length; i++)
            {
                var t = i / (double)Rate;
                var envelope = Math.Min(1, t / 0.005) * Math.Exp(-t / 0.09);
                samples[start + i] += (float)(0.28 * envelope * (Math.Sin(2 * Math.PI * notes[n] * t) + (0.3 * Math.Sin(4 * Math.PI * notes[n] * t))));
            }
        }

        return new AudioClip("cheer", Rate, 1, samples);
    }
}
