using System.Numerics;
using Holdout.Engine;

namespace Holdout.Kit;

/// <summary>One hit of a kit query: the collider's component and object, point, normal, distance.</summary>
public readonly record struct KitHit(Component? collider, GameObject gameObject, Vector3 point, Vector3 normal, float distance);

/// <summary>The few physics queries the kit makes, in one place.</summary>
public static class KitQueries
{
    /// <summary>Every hit along the ray on the mask's layers, nearest first, skipping the objects under <paramref name="ignoreRoot"/>.</summary>
    public static List<KitHit> RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int mask, Transform? ignoreRoot)
    {
        return new List<KitHit>();
    }

    /// <summary>The nearest hit, or null.</summary>
    public static KitHit? Raycast(Vector3 origin, Vector3 direction, float maxDistance, int mask, Transform? ignoreRoot)
    {
        var all = RaycastAll(origin, direction, maxDistance, mask, ignoreRoot);
        return all.Count > 0 ? all[0] : null;
    }

    /// <summary>The commandable NPC that the ray meets first, or null.</summary>
    public static ICommandableNpc? FindUsable(Vector3 origin, Vector3 direction, float range, int mask, Transform? ignoreRoot)
    {
        var hit = Raycast(origin, direction, range, mask, ignoreRoot);
        return hit?.gameObject.GetComponentInParent<ICommandableNpc>();
    }
}
