namespace Holdout.Kit;

/// <summary>One hit of a kit query: the collider, its object, point, normal, distance.</summary>
public readonly record struct KitHit(Collider collider, GameObject gameObject, Vector3 point, Vector3 normal, float distance);

/// <summary>The few physics queries the kit makes, in one place.</summary>
public static class KitQueries
{
    private static QueryFilter Filter(int mask, Transform? ignoreRoot) =>
        new(mask, QueryTriggerInteraction.Ignore) { IgnoreRoot = ignoreRoot };

    /// <summary>Every hit along the ray on the mask's layers, nearest first, skipping triggers and the objects under <paramref name="ignoreRoot"/>.</summary>
    public static List<KitHit> RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int mask, Transform? ignoreRoot)
    {
        var list = new List<KitHit>();
        foreach (var h in Physics.RaycastAll(origin, direction, maxDistance, Filter(mask, ignoreRoot)))
            list.Add(new KitHit(h.Collider, h.GameObject, h.Point, h.Normal, h.Distance));
        return list;
    }

    /// <summary>The nearest hit, or null.</summary>
    public static KitHit? Raycast(Vector3 origin, Vector3 direction, float maxDistance, int mask, Transform? ignoreRoot)
    {
        if (maxDistance <= 0f || direction.LengthSquared() < 1e-12f) return null;
        if (!Physics.Raycast(origin, direction, out var h, maxDistance, Filter(mask, ignoreRoot))) return null;
        return new KitHit(h.Collider, h.GameObject, h.Point, h.Normal, h.Distance);
    }

    /// <summary>The commandable NPC that the ray meets first, or null.</summary>
    public static ICommandableNpc? FindUsable(Vector3 origin, Vector3 direction, float range, int mask, Transform? ignoreRoot)
    {
        var hit = Raycast(origin, direction, range, mask, ignoreRoot);
        return hit?.gameObject.GetComponentInParent<ICommandableNpc>();
    }
}
