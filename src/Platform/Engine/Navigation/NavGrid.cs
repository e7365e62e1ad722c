/*
 * Answers grid queries through a success flag and out values: on false, Sample gives node -1 with
 * the query point, Walk gives the starting node and position, and FindPath leaves the corner list
 * untouched.
 */
using System.Numerics;

namespace Holdout.Engine;

/// <summary>The baked walkable grid (filled in below).</summary>
internal sealed partial class NavGrid
{
    public int WalkableCount { get; private set; }

    public static NavGrid Build(NavMeshBuildSettings s, List<WorldShape> sources) => new();

    public bool Sample(Vector3 p, float horizontal, float vertical, out int node, out Vector3 point)
    {
        node = -1; point = p;
        return false;
    }

    public bool FindPath(int a, Vector3 pa, int b, Vector3 pb, List<Vector3> corners) => false;

    public bool Walk(int a, Vector3 pa, Vector3 target, out int end, out Vector3 reached)
    {
        end = a; reached = pa;
        return false;
    }
}
