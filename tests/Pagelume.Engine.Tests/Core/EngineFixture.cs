/*
 * Builds a headless host over screens A and B, whose probes write labelled entries into one shared
 * journal, so a test can read the order of calls across probes.
 */
using Pagelume.Engine.Core;
using Pagelume.Engine.Hosting;

namespace Pagelume.Engine.Tests.Core;

/// <summary>A headless host with two screens that each hold one probe object.</summary>
public sealed class EngineFixture : IDisposable
{
    public EngineFixture()
    {
        Registry.Register("A", s => MakeProbe(s, "probeA", "A"));
        Registry.Register("B", s => MakeProbe(s, "probeB", "B"));
        Host = new HeadlessHost(Registry);
    }

    public ScreenRegistry Registry { get; } = new();

    public HeadlessHost Host { get; }

    public List<string> Journal { get; } = [];

    public Probe MakeProbe(Screen screen, string name, string label) => Attach(new SceneObject(screen, name), label);

    public Probe MakeProbe(SceneObject parent, string name, string label) => Attach(new SceneObject(name, parent), label);

    private Probe Attach(SceneObject o, string label)
    {
        // Journal and label are set only after AddComponent returns, so they must be in place
        // before the first step, when the creation entry is written.
        var p = o.AddComponent<Probe>();
        p.Journal = Journal;
        p.Label = label;
        return p;
    }

    public void Dispose() => Host.Dispose();
}
