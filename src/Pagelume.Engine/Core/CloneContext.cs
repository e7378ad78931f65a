using System.Reflection;

namespace Pagelume.Engine.Core;

/// <summary>Maps the objects and components of a cloned subtree to their copies.</summary>
public sealed class CloneContext
{
    private readonly Dictionary<object, object> map = new(ReferenceEqualityComparer.Instance);

    internal void Add(object original, object copy) => map[original] = copy;

    /// <summary>
    /// The copy of <paramref name="original"/> when it lies in the cloned subtree, else the original.
    /// Kept for components whose <c>OnCloned</c> holds references the field copy cannot see (in lists).
    /// </summary>
    public T Remap<T>(T original)
        where T : class => map.TryGetValue(original, out var c) ? (T)c : original;

    internal void RemapFields(object copy)
    {
        for (var t = copy.GetType(); t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly && f.DeclaringType == typeof(Component))
                {
                    continue;
                }

                if (typeof(SceneObject).IsAssignableFrom(f.FieldType) || typeof(Component).IsAssignableFrom(f.FieldType) || typeof(Transform).IsAssignableFrom(f.FieldType))
                {
                    if (f.GetValue(copy) is { } v && map.TryGetValue(v, out var c))
                    {
                        f.SetValue(copy, c);
                    }
                }
            }
        }
    }
}
