using Pagelume.Engine.Core;

namespace Pagelume.App.Tests.content;

/// <summary>
/// A stand-in for the shelf's layout whose background load reports the given progress values, one
/// per frame, as the engine shows them (0 to 0.9). It holds at the last value below 0.9 and finishes
/// preparing after a value of 0.9.
/// </summary>
public sealed class ScriptedLoad
{
    private readonly float[] progress;
    private readonly float[] values;

    public ScriptedLoad(params float[] progress)
    {
        this.progress = progress;

        // Checked here: a failing builder would end the load early and hide the cause.
        values = [.. progress.Select(BuilderValueFor)];
    }

    /// <summary>Whether the engine has started building the screen.</summary>
    public bool Started { get; private set; }

    public IEnumerable<float> Build(Screen screen)
    {
        Started = true;
        _ = new SceneObject(screen, "ScriptedShelf");
        foreach (var v in values)
        {
            yield return v;
        }

        if (progress.Length > 0 && progress[^1] >= 0.9f)
        {
            yield break;
        }

        while (true)
        {
            yield return values.Length == 0 ? 0 : values[^1];
        }
    }

    // The engine shows a builder's value times 0.9; find the value that shows exactly p (not every
    // float has one).
    private static float BuilderValueFor(float p)
    {
        var bits = BitConverter.SingleToInt32Bits(p / 0.9f);
        for (var d = 0; d <= 16; d++)
        {
            foreach (var c in (ReadOnlySpan<int>)[bits + d, bits - d])
            {
                var x = BitConverter.Int32BitsToSingle(c);
                if (Math.Clamp(x, 0f, 1f) * 0.9f == p)
                {
                    return x;
                }
            }
        }

        throw new InvalidOperationException("no builder value shows a progress of " + p);
    }
}
