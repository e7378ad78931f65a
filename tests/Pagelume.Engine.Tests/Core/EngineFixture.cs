/*
 * Gives tests a headless host whose registry can build screens A and B, each with one probe that
 * logs to the fixture's single journal. Nothing is loaded here, so a test loads a screen before it
 * looks for a probe.
 */
using Pagelume.Engine.Core;
using Pagelume.Engine.Hosting;

namespace Pagelume.Engine.Tests.Core;

/// <summary>A headless host with two screens that each hold one probe object.</summary>
public sealed class EngineFixture : IDisposable
{
    public EngineFixture()
    {
        Registry.Register("A", s => MakeProbe("probeA", "A"));
        Registry.Register("B", s => MakeProbe("probeB", "B"));
        Host = new HeadlessHost(Registry);
    }

    public ScreenRegistry Registry { get; } = new();

    public HeadlessHost Host { get; }

    public List<string> Journal { get; } = [];

    public Probe MakeProbe(string name, string label, SceneObject? parent = null)
    {
        var o = new SceneObject(name, parent);
        var p = o.AddComponent<Probe>();
        // Set after AddComponent returns, yet the create entry still lands here, because creation
        // is logged in a later step.
        p.Journal = Journal;
        p.Label = label;
        return p;
    }

    public void Dispose() => Host.Dispose();
}
