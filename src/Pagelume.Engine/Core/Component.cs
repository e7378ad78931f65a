namespace Pagelume.Engine.Core;

/// <summary>A piece of data or behaviour attached to a scene object.</summary>
public abstract class Component
{
    private SceneObject? owner;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject SceneObject => owner ?? throw new InvalidOperationException("Component is not attached.");

    /// <summary>The stage the owner's screen is open on.</summary>
    public Stage Stage => SceneObject.Stage;

    /// <summary>The owner's 3D transform.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>True once the owner has been destroyed.</summary>
    public bool IsDestroyed => owner is null || owner.IsDestroyed;

    /// <summary>First component of type <typeparamref name="T"/> on the same object.</summary>
    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    internal bool IsAttached => owner is not null;

    internal void Attach(SceneObject o) => owner = o;

    internal void RunAttached() => OnAttached();

    internal object ShallowCopy() => MemberwiseClone();

    internal void InvokeOnCloned(CloneContext context) => OnCloned(context);

    /// <summary>Called on the copy after a clone, so it can give itself fresh collections and listeners.</summary>
    protected virtual void OnCloned(CloneContext context)
    {
    }

    /// <summary>Called when the component is attached (at once, even on an inactive object).</summary>
    protected virtual void OnAttached()
    {
    }
}
