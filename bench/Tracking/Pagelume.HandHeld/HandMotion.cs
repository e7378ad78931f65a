namespace Pagelume.HandHeld;

/// <summary>
/// A hand's motion as a continuous function of time (seconds), so an exposure can be integrated over
/// it: eased moves between keyframes, a slow drift (the arm) and physiological tremor (8–12 Hz).
/// </summary>
public sealed class HandMotion
{
    private readonly List<(double T, HandPose Pose)> keys = new();
    private readonly Wobble drift;
    private readonly Wobble tremor;

    /// <param name="steadiness">1 for an ordinary hand; 0 for a page lying still (no drift, no tremor).</param>
    public HandMotion(int seed, HandPose start, double steadiness = 1)
    {
        keys.Add((0, start));
        var rng = new Random(seed);
        // Drift: degrees of rotation and page widths of travel over about a second.
        drift = new Wobble(rng, 0.15, 0.9, new HandPose(2.0, 2.0, 1.5, 0.012, 0.010, 0.03) * steadiness);
        tremor = new Wobble(rng, 7, 12, new HandPose(0.08, 0.08, 0.05, 0.0012, 0.0012, 0.002) * steadiness);
    }

    /// <summary>Moves to <paramref name="pose"/>, arriving at time <paramref name="t"/> (eased from the previous keyframe).</summary>
    public HandMotion To(double t, HandPose pose)
    {
        if (t <= keys[^1].T)
        {
            throw new ArgumentException("keyframes must come in time order");
        }
        keys.Add((t, pose));
        return this;
    }

    /// <summary>Stays where it is until time <paramref name="t"/>.</summary>
    public HandMotion Hold(double t) => To(t, keys[^1].Pose);

    public HandPose Base(double t)
    {
        if (t <= keys[0].T)
        {
            return keys[0].Pose;
        }
        for (int i = 1; i < keys.Count; i++)
        {
            if (t <= keys[i].T)
            {
                var (t0, p0) = keys[i - 1];
                var (t1, p1) = keys[i];
                double u = (t - t0) / (t1 - t0);
                // Minimum-jerk easing, as reaching movements are.
                double e = u * u * u * ((u * ((u * 6) - 15)) + 10);
                return HandPose.Lerp(p0, p1, e);
            }
        }
        return keys[^1].Pose;
    }

    public HandPose At(double t)
    {
        var b = Base(t);
        var d = drift.At(t) + tremor.At(t);
        // Distance changes scale with the distance itself.
        return b + (d with { Z = d.Z * b.Z });
    }

    /// <summary>A sum of sinusoids per degree of freedom, with seeded frequencies and phases.</summary>
    private sealed class Wobble
    {
        private readonly (double F, double Phase)[][] parts = new (double, double)[6][];
        private readonly double[] amp;

        public Wobble(Random rng, double fMin, double fMax, HandPose amplitude)
        {
            amp = new[] { amplitude.TiltX, amplitude.TiltY, amplitude.Roll, amplitude.X, amplitude.Y, amplitude.Z };
            for (int d = 0; d < 6; d++)
            {
                parts[d] = new (double, double)[3];
                for (int k = 0; k < 3; k++)
                {
                    parts[d][k] = (fMin + (rng.NextDouble() * (fMax - fMin)), rng.NextDouble() * Math.PI * 2);
                }
            }
        }

        public HandPose At(double t)
        {
            var v = new double[6];
            for (int d = 0; d < 6; d++)
            {
                double s = 0;
                foreach (var (f, ph) in parts[d])
                {
                    s += Math.Sin((2 * Math.PI * f * t) + ph);
                }
                v[d] = amp[d] * s / Math.Sqrt(1.5);
            }
            return new HandPose(v[0], v[1], v[2], v[3], v[4], v[5]);
        }
    }
}
