namespace Holdout.Engine;

/// <summary>Moves its object along paths on the navigation mesh: it steers towards the next corner at
/// <see cref="Speed"/> with <see cref="Acceleration"/>, brakes for the goal, turns the object to face where it
/// goes at <see cref="AngularSpeed"/>, keeps it on the mesh and a little apart from other agents. An agent that
/// is not on the mesh (placed too far from it, or no mesh) reports <see cref="IsOnNavMesh"/> false and does
/// not move. A first path is found at once; a new path for an agent already on its way may wait for the
/// frame's search budget (<see cref="PathPending"/>), the current path followed meanwhile.</summary>
public sealed class NavMeshAgent : Component
{
    public float Speed = 3.5f;
    /// <summary>Degrees per second.</summary>
    public float AngularSpeed = 120f;
    public float Acceleration = 8f;
    /// <summary>The agent stops this far from its destination.</summary>
    public float StoppingDistance;
    public float Radius = 0.4f;
    public float Height = 1.8f;
    /// <summary>Height of the transform above the mesh surface.</summary>
    public float BaseOffset;
    /// <summary>Slow down before the destination rather than overshoot it.</summary>
    public bool AutoBraking = true;
    public bool UpdatePosition = true;
    public bool UpdateRotation = true;
    /// <summary>How strongly the agent keeps clear of other agents (0 = not at all).</summary>
    public float SeparationWeight = 1f;
    /// <summary>Largest distance at which an agent placed off the mesh still finds it.</summary>
    public float PlacementTolerance = 1f;

    internal NavAgentState State = new();

    /// <summary>The agent stands on the mesh (it is placed on it when first asked, after enabling or a bake).</summary>
    public bool IsOnNavMesh => NavAgents.EnsurePlaced(this);
    public bool IsStopped { get => State.Stopped; set => State.Stopped = value; }
    public bool HasPath => State.HasPath;
    public bool PathPending => NavAgents.IsPending(this);
    public NavMeshPathStatus PathStatus => State.HasPath ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathInvalid;
    /// <summary>Distance left along the path (0 without a path).</summary>
    public float RemainingDistance => State.HasPath ? State.Remaining(Transform.Position) : 0f;
    public Vector3 Velocity { get => State.Velocity; set => State.Velocity = value; }
    public Vector3 DesiredVelocity => State.DesiredVelocity;
    /// <summary>The corner the agent heads for.</summary>
    public Vector3 SteeringTarget => State.SteeringTarget(Transform.Position);
    public IReadOnlyList<Vector3> PathCorners => State.Corners;

    /// <summary>The requested goal (after <see cref="SetDestination"/>); setting it calls SetDestination.</summary>
    public Vector3 Destination
    {
        get => State.Destination;
        set => SetDestination(value);
    }

    /// <summary>Find a path to <paramref name="target"/> and follow it. False (and no path) when the agent is not
    /// on the mesh or the target cannot be reached.</summary>
    public bool SetDestination(Vector3 target) => NavAgents.SetDestination(this, target);

    public void ResetPath() { NavAgents.CancelPending(this); State.ClearPath(); }

    /// <summary>Place the agent at a point on the mesh (nearest within its tolerance); false if there is none.</summary>
    public bool Warp(Vector3 position) => NavAgents.Warp(this, position);

    /// <summary>Move by an offset, kept on the mesh.</summary>
    public void Move(Vector3 offset) => NavAgents.MoveBy(this, offset);

    public bool CalculatePath(Vector3 target, NavMeshPath path) => NavMesh.CalculatePath(Transform.Position, target, NavMesh.AllAreas, path);

    protected override void OnEnable() => NavAgents.Add(this);
    protected override void OnDisable() => NavAgents.Remove(this);

    internal static void StepAll(float dt) => NavAgents.StepAll(dt);
}
