namespace Pagelume.Engine.Core;

/// <summary>
/// An open screen of one stage: its root objects. Objects of a screen that is not yet activated
/// neither run nor show. A layout builder makes its root objects on the screen it is given.
/// </summary>
public sealed class Screen
{
    private readonly List<SceneObject> roots = [];

    internal Screen(Stage stage, string name)
    {
        Stage = stage;
        Name = name;
    }

    /// <summary>The stage the screen is open on.</summary>
    public Stage Stage { get; }

    /// <summary>The registered name.</summary>
    public string Name { get; }

    /// <summary>Root objects in order.</summary>
    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>Whether its objects are live.</summary>
    public bool IsActivated { get; internal set; }

    /// <summary>Whether it has been unloaded.</summary>
    public bool IsUnloaded { get; internal set; }

    internal void AddRoot(SceneObject o)
    {
        if (!roots.Contains(o))
        {
            roots.Add(o);
        }

        o.SetScreen(this);
    }

    internal void RemoveRoot(SceneObject o) => roots.Remove(o);

    internal List<SceneObject> AllObjects()
    {
        var list = new List<SceneObject>();
        foreach (var r in roots.ToList())
        {
            r.AddSubtree(list);
        }

        return list;
    }

    /// <inheritdoc />
    public override string ToString() => Name;
}
