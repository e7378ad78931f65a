using Pagelume.Engine.Core;

namespace Pagelume.Engine.Scene3D;

/// <summary>Ray casts against every enabled collider of the active objects of the open screens.</summary>
public static class Physics
{
    /// <summary>The nearest hit on <paramref name="stage"/> within <paramref name="maxDistance"/>; false when the ray meets nothing.</summary>
    public static bool Raycast(Stage stage, Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        var all = RaycastAll(stage, ray, maxDistance);
        hit = all.Count > 0 ? all[0] : default;
        return all.Count > 0;
    }

    /// <summary>Every hit on <paramref name="stage"/> within <paramref name="maxDistance"/>, nearest first (ties keep scene order).</summary>
    public static List<RaycastHit> RaycastAll(Stage stage, Ray ray, float maxDistance = float.PositiveInfinity)
    {
        var hits = new List<RaycastHit>();
        foreach (var o in stage.LiveObjects())
        {
            if (!o.ActiveInHierarchy)
            {
                continue;
            }

            foreach (var c in o.GetComponents<Collider>())
            {
                if (!c.Enabled)
                {
                    continue;
                }

                if (c.Raycast(ray.Origin, ray.Direction) is { } d && d >= 0 && d <= maxDistance && float.IsFinite(d))
                {
                    hits.Add(new RaycastHit(c, d, ray.GetPoint(d)));
                }
            }
        }

        // A stable sort keeps equal distances in scene order.
        return [.. hits.OrderBy(h => h.Distance)];
    }
}
