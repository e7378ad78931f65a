/*
 * Appends one "label:step" entry per engine callback, so the order of steps across several probes
 * can be read from one list.
 */
using Pagelume.Engine.Core;

namespace Pagelume.Engine.Tests.Core;

/// <summary>A behaviour that writes every step it gets into a shared journal.</summary>
public sealed class Probe : Behaviour
{
    /// <summary>
    /// Starts as the probe's own list; entries are shared only once the same list is assigned to
    /// several probes.
    /// </summary>
    public List<string> Journal { get; set; } = [];

    public string Label { get; set; } = "";

    protected override void OnCreate() => Journal.Add(Label + ":create");

    protected override void OnUpdate() => Journal.Add(Label + ":update");

    protected override void OnLateUpdate() => Journal.Add(Label + ":late");

    protected override void OnDestroyed() => Journal.Add(Label + ":destroy");

    protected override void OnPause(bool paused) => Journal.Add(Label + (paused ? ":pause" : ":resume"));

    public void Ping() => Journal.Add(Label + ":ping@" + Stage.Clock.Time.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture));

    public void Pong() => Journal.Add(Label + ":pong");
}
