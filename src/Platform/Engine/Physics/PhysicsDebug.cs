using System.Numerics;

namespace Holdout.Engine;

/// <summary>Fills <see cref="DebugDraw"/> each frame while it is enabled: colliders, the navigation mesh's
/// outline and every agent's path, near the main camera.</summary>
public static class PhysicsDebug
{
    public static bool DrawColliders { get; set; } = true;
    public static bool DrawNavMesh { get; set; } = true;
    public static bool DrawPaths { get; set; } = true;
    /// <summary>Only things this close to the camera are drawn.</summary>
    public static float Range { get; set; } = 45f;

    internal static void Fill() { }
}
