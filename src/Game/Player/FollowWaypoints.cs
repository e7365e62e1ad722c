namespace Holdout.Game;

/// <summary>Scenery that travels a closed route for as long as it exists: it starts at a random
/// waypoint facing the next, moves at a constant speed and swings its nose towards the waypoint it
/// is heading for, back to the first after the last.</summary>
public class FollowWaypoints : Component
{
    /// <summary>The route: at least two waypoints farther apart than <see cref="distanceThreshold"/>.</summary>
    public WaypointPath? waypointPath;
    /// <summary>Travel speed, scene units per second.</summary>
    public float speed = 1f;
    /// <summary>Turning speed, radians per second.</summary>
    public float rotationSpeed = 0.5f;
    /// <summary>A waypoint counts as reached this close.</summary>
    public float distanceThreshold = 0.1f;
    /// <summary>Index of the waypoint the object is heading for.</summary>
    public int pathIndex;

    protected override void Start()
    {
        if (!RouteUsable()) return;
        RandomizeStartingPoint();
        StartCoroutine(FollowCo());
    }

    /// <summary>The search for the next target needs two waypoints more than the threshold apart.</summary>
    private bool RouteUsable()
    {
        var wps = waypointPath?.waypoints;
        if (wps != null && wps.Count >= 2 && !wps.Contains(null!))
        {
            for (int i = 1; i < wps.Count; i++)
                if (Vector3.Distance(wps[0].Position, wps[i].Position) > distanceThreshold) return true;
        }
        Log.Warn($"'{Name}': the route needs at least two waypoints farther apart than {distanceThreshold}; the object stays where it is.");
        return false;
    }

    public void RandomizeStartingPoint()
    {
        var wps = waypointPath!.waypoints;
        pathIndex = Rand.Range(0, wps.Count);
        Transform.Position = wps[pathIndex].Position;
        int next = pathIndex == wps.Count - 1 ? 0 : pathIndex + 1;
        Transform.LookAt(wps[next].Position);
    }

    private IEnumerator FollowCo()
    {
        var wps = waypointPath!.waypoints;
        var target = wps[pathIndex];
        while (true)
        {
            // Waypoints are read every frame, so moving ones are followed.
            for (int guard = 0; Vector3.Distance(Transform.Position, target.Position) <= distanceThreshold && guard <= wps.Count; guard++)
            {
                pathIndex++;
                if (pathIndex == wps.Count) pathIndex = 0;
                target = wps[pathIndex];
            }
            float dt = Time.DeltaTime;
            Transform.Position = Vec3.MoveTowards(Transform.Position, target.Position, dt * speed);
            Vector3 targetDir = target.Position - Transform.Position;
            float step = rotationSpeed * dt;
            Vector3 newDir = Vec3.RotateTowards(Transform.Forward, targetDir, step, 0f);
            Transform.Rotation = Quat.LookRotation(newDir, Vec3.Up);
            yield return WaitForEndOfFrame.Instance;
        }
    }
}
