/*
 * Puts single colliders on new game objects for the physics tests. Each builder sets the layer and
 * pose before it adds the collider, and returns the collider, through which a test reaches the
 * object.
 */
namespace Holdout.Tests.Physics;

/// <summary>Little builders for physics scenes.</summary>
internal static class Kit
{
    public static BoxCollider Box(string name, Vector3 center, Vector3 size, int layer = Layers.World, Quaternion? rotation = null)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = center;
        if (rotation is { } r) go.Transform.Rotation = r;
        var b = go.AddComponent<BoxCollider>();
        b.Size = size;
        return b;
    }

    public static SphereCollider Sphere(string name, Vector3 center, float radius, int layer = Layers.Default)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = center;
        var s = go.AddComponent<SphereCollider>();
        s.Radius = radius;
        return s;
    }

    /// <summary>
    /// The slab is 1 thick and centred 0.5 below y, so its top face lies exactly at y: with y = 0
    /// it spans -1 to 0.
    /// </summary>
    public static BoxCollider Ground(float size = 60f, float y = 0f) => Box("Ground", new Vector3(0, y - 0.5f, 0), new Vector3(size, 1f, size));
}
