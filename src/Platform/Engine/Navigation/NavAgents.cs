/*
 * Keeps each agent's movement state and the shared list of registered agents. A path is a list of
 * corners plus the index of the next one: SteeringTarget and Remaining read from that index
 * onward, and ClearPath resets list and index together so they stay in step.
 */
using System.Numerics;

namespace Holdout.Engine;

/// <summary>Per-agent movement state.</summary>
internal sealed class NavAgentState
{
    public bool OnMesh;
    public int Node = -1;
    public int MeshVersion = -1;
    public bool Stopped;
    public bool HasPath;
    public Vector3 Destination;
    public Vector3 Velocity;
    public Vector3 DesiredVelocity;
    public readonly List<Vector3> Corners = new();
    public int CornerIndex;

    public void ClearPath()
    {
        HasPath = false;
        Corners.Clear();
        CornerIndex = 0;
    }

    public Vector3 SteeringTarget(Vector3 pos) => HasPath && CornerIndex < Corners.Count ? Corners[CornerIndex] : pos;

    public float Remaining(Vector3 pos)
    {
        // Having no path and having passed the last corner both count as zero distance left.
        if (!HasPath || CornerIndex >= Corners.Count) return 0f;
        float d = Vector3.Distance(pos, Corners[CornerIndex]);
        // Adds the legs after the next corner: from 0 with corners at 3 and 7 on a line, 3 + 4 =
        // 7.
        for (int i = CornerIndex + 1; i < Corners.Count; i++) d += Vector3.Distance(Corners[i - 1], Corners[i]);
        return d;
    }
}

/// <summary>Every enabled agent, and their step.</summary>
internal static class NavAgents
{
    internal static readonly List<NavMeshAgent> All = new();

    internal static void Reset() => All.Clear();

    internal static void Add(NavMeshAgent a)
    {
        // Adding an agent twice keeps one entry but still resets its mesh state.
        if (!All.Contains(a)) All.Add(a);
        a.State.OnMesh = false;
        a.State.MeshVersion = -1;
    }

    internal static void Remove(NavMeshAgent a) => All.Remove(a);

    internal static bool SetDestination(NavMeshAgent a, Vector3 target) => false;

    internal static bool Warp(NavMeshAgent a, Vector3 position) => false;

    internal static void MoveBy(NavMeshAgent a, Vector3 offset) { }

    internal static void StepAll(float dt) { }
}
