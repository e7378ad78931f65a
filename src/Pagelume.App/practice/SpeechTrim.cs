namespace Pagelume.App.practice;

/// <summary>Cuts the silence before and after the speech in a clip, by frame energy.</summary>
public static class SpeechTrim
{
    /// <summary>Frames quieter than this far below the loudest frame count as silence.</summary>
    public const double RelativeFloorDb = -35;

    /// <summary>Frames quieter than this count as silence whatever the clip's loudness (about -50 dBFS).</summary>
    public const double AbsoluteFloor = 0.003;

    /// <summary>The speech of <paramref name="samples"/> with 30 ms kept either side; empty when all is silent.</summary>
    public static float[] Trim(float[] samples, int sampleRate)
    {
        var frame = Math.Max(1, sampleRate / 100);
        var count = samples.Length / frame;
        if (count == 0)
        {
            return [];
        }

        var rms = new double[count];
        for (var i = 0; i < count; i++)
        {
            var sum = 0.0;
            for (var s = i * frame; s < (i + 1) * frame; s++)
            {
                sum += samples[s] * samples[s];
            }

            rms[i] = Math.Sqrt(sum / frame);
        }

        var floor = Math.Max(AbsoluteFloor, rms.Max() * Math.Pow(10, RelativeFloorDb / 20));
        var first = Array.FindIndex(rms, r => r > floor);
        if (first < 0)
        {
            return [];
        }

        var last = Array.FindLastIndex(rms, r => r > floor);
        var start = Math.Max(0, (first - 3) * frame);
        var end = Math.Min(samples.Length, (last + 4) * frame);
        return samples[start..end];
    }
}
