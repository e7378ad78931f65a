namespace Pagelume.Engine.Core;

/// <summary>
/// An object of a screen: a name, a tag, an active flag, a place in a hierarchy, a transform and components.
/// </summary>
public sealed class SceneObject
{
    /// <summary>The name the engine gives an object nobody has named.</summary>
    public const string DefaultName = "New Game Object";

    private readonly List<SceneObject> children = [];
    private readonly List<Component> components = [];
    private SceneObject? parent;
    private Screen? screen;

    /// <summary>Makes a root object of <paramref name="screen"/>.</summary>
    public SceneObject(Screen screen, string name = DefaultName)
    {
        Name = name;
        Transform = new Transform(this);
        screen.AddRoot(this);
    }

    /// <summary>Makes an object under <paramref name="parent"/>, in its screen.</summary>
    public SceneObject(string name, SceneObject parent)
    {
        Name = name;
        Transform = new Transform(this);
        SetParent(parent, false);
    }

    private SceneObject(string name, Screen? screen)
    {
        Name = name;
        Transform = new Transform(this);
        this.screen = screen;
    }

    /// <summary>The object's name.</summary>
    public string Name { get; set; }

    /// <summary>The object's tag; "" when untagged.</summary>
    public string Tag { get; set; } = "";

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf { get; private set; } = true;

    /// <summary>Active itself and through every parent, and in an activated screen.</summary>
    public bool ActiveInHierarchy => !IsDestroyed && ActiveSelf && (parent?.ActiveInHierarchy ?? screen?.IsActivated ?? false);

    /// <summary>The parent, or null for a root.</summary>
    public SceneObject? Parent => parent;

    /// <summary>Children in order.</summary>
    public IReadOnlyList<SceneObject> Children => children;

    /// <summary>The screen the object belongs to.</summary>
    public Screen Screen => parent?.Screen ?? screen ?? throw new InvalidOperationException("'" + Name + "' is in no screen.");

    /// <summary>The stage the object's screen is open on.</summary>
    public Stage Stage => Screen.Stage;

    /// <summary>3D placement.</summary>
    public Transform Transform { get; }

    /// <summary>Components in the order they were added.</summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>True once destroyed (at the end of the frame of the destroy request).</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>True from a destroy request until the object is gone.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Sets the object's own active flag.</summary>
    public void SetActive(bool active) => ActiveSelf = active;

    /// <summary>Adds a new component of type <typeparamref name="T"/>.</summary>
    public T AddComponent<T>()
        where T : Component, new() => AddComponent(new T());

    /// <summary>Adds <paramref name="component"/>.</summary>
    public T AddComponent<T>(T component)
        where T : Component
    {
        component.Attach(this);
        components.Add(component);
        component.RunAttached();
        if (component is Behaviour b)
        {
            Stage.Track(b);
        }

        return component;
    }

    /// <summary>First component of type <typeparamref name="T"/>, or null.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T t)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> on this object.</summary>
    public IEnumerable<T> GetComponents<T>()
        where T : class => components.OfType<T>();

    /// <summary>Components of type <typeparamref name="T"/> on this object and all its descendants, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;
    }

    /// <summary>First component of type <typeparamref name="T"/> on this object or a descendant.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => GetComponentsInChildren<T>(includeInactive).FirstOrDefault();

    /// <summary>Direct child called <paramref name="name"/>; a path "a/b" walks down.</summary>
    public SceneObject? FindChild(string name)
    {
        var current = this;
        foreach (var part in name.Split('/'))
        {
            current = current.children.FirstOrDefault(c => !c.IsDestroyed && c.Name == part);
            if (current is null)
            {
                return null;
            }
        }

        return current;
    }

    /// <summary>Descendant called <paramref name="name"/> at any depth, depth first.</summary>
    public SceneObject? FindDescendant(string name)
    {
        foreach (var c in children)
        {
            if (c.IsDestroyed)
            {
                continue;
            }

            if (c.Name == name)
            {
                return c;
            }

            if (c.FindDescendant(name) is { } d)
            {
                return d;
            }
        }

        return null;
    }

    /// <summary>Moves the object under <paramref name="newParent"/> (null: to the roots of its screen).</summary>
    /// <param name="newParent">The new parent.</param>
    /// <param name="keepWorldPlacement">False keeps the local placement, true keeps the world position.</param>
    public void SetParent(SceneObject? newParent, bool keepWorldPlacement = false)
    {
        var world = Transform.Position;
        var targetScreen = newParent?.Screen ?? parent?.Screen ?? screen;
        if (parent is not null)
        {
            parent.children.Remove(this);
        }
        else
        {
            screen?.RemoveRoot(this);
        }

        parent = newParent;
        if (newParent is not null)
        {
            newParent.children.Add(this);
            screen = null;
        }
        else
        {
            screen = targetScreen;
            screen?.AddRoot(this);
        }

        if (keepWorldPlacement)
        {
            Transform.Position = world;
        }
    }

    /// <summary>
    /// Copies <paramref name="template"/> with all its children and components under <paramref name="parent"/>
    /// (null: a root of the template's screen), keeping its local placement.
    /// </summary>
    public static SceneObject Instantiate(SceneObject template, SceneObject? parent = null)
    {
        var screen = parent?.Screen ?? template.Screen;
        var ctx = new CloneContext();
        var copy = CloneTree(template, ctx);
        // Copy every component first, then remap, so references between copies resolve.
        var pairs = Pairs(template, copy).ToList();
        var compPairs = new List<(Component Orig, SceneObject NewOwner)>();
        foreach (var (orig, c) in pairs)
        {
            foreach (var comp in orig.components)
            {
                compPairs.Add((comp, c));
            }
        }

        var copies = new List<(Component Copy, SceneObject Owner)>();
        foreach (var (comp, owner) in compPairs)
        {
            var shallow = (Component)comp.ShallowCopy();
            ctx.Add(comp, shallow);
            copies.Add((shallow, owner));
        }

        foreach (var (shallow, owner) in copies)
        {
            shallow.Attach(owner);
            ctx.RemapFields(shallow);
            shallow.InvokeOnCloned(ctx);
            owner.components.Add(shallow);
        }

        if (parent is not null)
        {
            copy.SetParent(parent, false);
        }
        else
        {
            screen.AddRoot(copy);
        }

        foreach (var (shallow, _) in copies)
        {
            shallow.RunAttached();
            if (shallow is Behaviour b)
            {
                b.Created = false;
                b.Failed = false;
                screen.Stage.Track(b);
            }
        }

        return copy;
    }

    /// <summary>Destroys <paramref name="obj"/> and its children at the end of the frame; their destruction steps run.</summary>
    public static void Destroy(SceneObject obj) => obj.Stage.RequestDestroy(obj);

    /// <inheritdoc />
    public override string ToString() => Name;

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        foreach (var c in children)
        {
            c.MarkDestroyed();
        }
    }

    internal void DetachFromParent()
    {
        if (parent is not null)
        {
            parent.children.Remove(this);
        }
        else
        {
            screen?.RemoveRoot(this);
        }
    }

    internal void SetScreen(Screen s) => screen = s;

    // A snapshot in one pass: nested iterators cost a step per level for every object, and screens
    // walk all their objects several times a frame.
    internal List<SceneObject> SelfAndDescendants()
    {
        var list = new List<SceneObject>();
        AddSubtree(list);
        return list;
    }

    internal void AddSubtree(List<SceneObject> list)
    {
        list.Add(this);
        foreach (var c in children)
        {
            c.AddSubtree(list);
        }
    }

    private static void Collect<T>(SceneObject o, List<T> list, bool includeInactive)
        where T : class
    {
        if (o.IsDestroyed || (!includeInactive && !o.ActiveSelf))
        {
            return;
        }

        foreach (var c in o.components)
        {
            if (c is T t)
            {
                list.Add(t);
            }
        }

        foreach (var ch in o.children)
        {
            Collect(ch, list, includeInactive);
        }
    }

    private static SceneObject CloneTree(SceneObject src, CloneContext ctx)
    {
        var copy = new SceneObject(src.Name, (Screen?)null) { Tag = src.Tag, ActiveSelf = src.ActiveSelf };
        copy.Transform.CopyFrom(src.Transform);
        ctx.Add(src, copy);
        ctx.Add(src.Transform, copy.Transform);
        foreach (var ch in src.children)
        {
            if (ch.IsDestroyed)
            {
                continue;
            }

            var cc = CloneTree(ch, ctx);
            cc.parent = copy;
            copy.children.Add(cc);
        }

        return copy;
    }

    private static IEnumerable<(SceneObject Orig, SceneObject Copy)> Pairs(SceneObject orig, SceneObject copy)
    {
        yield return (orig, copy);
        var oc = orig.children.Where(c => !c.IsDestroyed).ToList();
        for (var i = 0; i < oc.Count; i++)
        {
            foreach (var p in Pairs(oc[i], copy.children[i]))
            {
                yield return p;
            }
        }
    }
}
