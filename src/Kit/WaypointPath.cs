namespace Holdout.Kit;

/// <summary>An ordered route of waypoint transforms (patrols, the player's run). When the designer
/// leaves the list empty, the route is the object's direct children in child order.</summary>
public sealed class WaypointPath : Component
{
    public List<Transform> waypoints = new();
    /// <summary>Show the route in the debug drawing (F3).</summary>
    public bool drawWaypoints = true;

    public int Count => waypoints.Count;
    public Transform this[int index] => waypoints[index];

    /// <summary>Zero-based index of a waypoint in the route, -1 if it is not on it.</summary>
    public int IndexOf(Transform? waypoint) => waypoint == null ? -1 : waypoints.IndexOf(waypoint);

    /// <summary>The waypoint with a one-based number, or null outside the route.</summary>
    public Transform? Numbered(int oneBased) =>
        oneBased >= 1 && oneBased <= waypoints.Count ? waypoints[oneBased - 1] : null;

    protected override void Awake()
    {
        if (waypoints.Count == 0) CollectChildren();
    }

    public void CollectChildren()
    {
        waypoints.Clear();
        foreach (var c in Transform.Children) waypoints.Add(c);
    }

    protected override void LateUpdate()
    {
        if (!drawWaypoints || !DebugDraw.Enabled) return;
        for (int i = 0; i + 1 < waypoints.Count; i++)
            DebugDraw.Line(waypoints[i].Position, waypoints[i + 1].Position, Color.Green);
    }
}
