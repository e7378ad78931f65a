namespace Pagelume.Engine.Core;

/// <summary>The named screens the app can load.</summary>
public sealed class ScreenRegistry
{
    private readonly Dictionary<string, ScreenBuilder> builders = new(StringComparer.Ordinal);

    /// <summary>Registers a builder that reports progress.</summary>
    public void Register(string name, ScreenBuilder builder) => builders[name] = builder;

    /// <summary>Registers a builder that does its work in one go.</summary>
    public void Register(string name, Action<Screen> build) => builders[name] = s => Once(build, s);

    /// <summary>Whether <paramref name="name"/> is registered.</summary>
    public bool Contains(string name) => builders.ContainsKey(name);

    /// <summary>Registered names.</summary>
    public IEnumerable<string> Names => builders.Keys;

    internal ScreenBuilder Get(string name) =>
        builders.TryGetValue(name, out var b) ? b : throw new KeyNotFoundException("No screen named '" + name + "' is registered.");

    private static IEnumerable<float> Once(Action<Screen> build, Screen s)
    {
        build(s);
        yield return 1f;
    }
}
