namespace Holdout.Game;

/// <summary>Runs the player along the level's route of waypoints, from the next waypoint up to the next
/// encounter waypoint (one carrying an <see cref="EncounterTrigger"/>): for each waypoint the controls
/// are taken away, the view turns towards it at a fixed speed and the player sprints straight ahead
/// until close, then the controls come back. The level's configuration starts the runs.</summary>
public class PlayerAutoMovement : Component
{
    /// <summary>A walk ends when the player's feet are no farther than this from the waypoint (straight line, height
    /// included): waypoints stand on the floor.</summary>
    public float distanceThreshold = 1.5f;
    /// <summary>Turning speed of the view in full turns per second (0.5 = 180 degrees per second).</summary>
    public float lookSpeed = 0.5f;
    public PlayerCharacter? player;
    public WaypointPath? waypointPath;
    /// <summary>Index of the first destination of the next run.</summary>
    public int currentWaypoint;

    protected override void Awake()
    {
        player = GameObject.Find("FPS Player")?.GetComponent<PlayerCharacter>();
        waypointPath = GameObject.Find("PlayerWaypoints")?.GetComponent<WaypointPath>();
        if (player == null) Log.Warn($"'{Name}': no \"FPS Player\" with a player character; the auto-movement does nothing.");
        if (waypointPath == null) Log.Warn($"'{Name}': no \"PlayerWaypoints\" route; the auto-movement does nothing.");
    }

    private int WaypointCount => waypointPath?.waypoints.Count ?? 0;

    /// <summary>After <paramref name="delay"/> seconds of game time, run from the next waypoint to the next encounter waypoint.</summary>
    public void GoToNextDest(float delay) => StartCoroutine(GoToNextDestCo(delay));

    /// <summary>Only turn the view towards the first waypoint; the player keeps control.</summary>
    public void LookAtFirstDest()
    {
        if (WaypointCount == 0 || waypointPath!.waypoints[0] == null) { Log.Warn($"'{Name}': the route has no first waypoint to look at."); return; }
        StartCoroutine(LookAtDestCo(waypointPath.waypoints[0].Position, lookSpeed));
    }

    private IEnumerator GoToNextDestCo(float delay)
    {
        yield return new WaitForSeconds(delay);
        if (player == null || waypointPath == null) yield break;
        var route = waypointPath.waypoints;
        var dests = new List<int>();
        for (int i = currentWaypoint; i < route.Count; i++)
        {
            if (route[i] == null) continue;
            dests.Add(i);
            if (route[i].GameObject.GetComponent<EncounterTrigger>() != null) break;
        }
        Trace.Write("AutoMoveRun", ("from", currentWaypoint), ("legs", dests.Count));
        // Each position is read when its leg starts, so a waypoint that moves is followed to where it is then.
        foreach (int i in dests)
        {
            Trace.Write("AutoMoveLeg", ("waypoint", i));
            yield return StartCoroutine(GoToPositionCo(route[i].Position));
        }
    }

    private IEnumerator GoToPositionCo(Vector3 dest)
    {
        var gate = player!.InputComponent;
        gate?.LockLook();
        gate?.LockMovement();
        gate?.LockFire();
        player.crosshairEnabled = false;

        yield return StartCoroutine(LookAtDestCo(dest, lookSpeed));
        yield return StartCoroutine(MoveCo(dest));

        gate?.UnlockLook();
        gate?.UnlockMovement();
        gate?.UnlockFire();
        player.crosshairEnabled = true;
        if (currentWaypoint < WaypointCount - 1) currentWaypoint++;
    }

    private IEnumerator LookAtDestCo(Vector3 dest, float speed)
    {
        var look = player?.LookComponent;
        if (look == null) yield break;
        var gate = player!.InputComponent;
        look.smooth = false;
        look.Snap();
        if (gate != null)
        {
            gate.inputY = 0f;
            gate.sprintHold = false;
        }

        var v = look.Transform;
        // In the third-person view the pivot orbits behind the player and trails the look, so the
        // turn is measured from the player and the look's own yaw instead.
        bool orbiting = look.thirdPerson;
        Vector3 lookPos = dest - (orbiting ? player.Transform.Position : v.Position);
        Vector3 desiredRotation = Quat.ToEuler(Quat.LookRotation(lookPos, Vec3.Up));
        float startingX = look.yaw;
        float currentYaw = orbiting ? look.yaw : Quat.ToEuler(v.Rotation).Y;
        float deltaX = Mathf.DeltaAngle(currentYaw, desiredRotation.Y);
        float targetX = startingX + deltaX;
        float timer = 0f;
        // A speed of 0 or less would never finish: turn at once instead.
        float duration = speed > 0f ? MathF.Abs(deltaX) / (speed * 360f) : 0f;

        while (timer <= duration)
        {
            float k = duration > 0f ? MathF.Min(1f, timer / duration) : 1f;
            look.yaw = startingX + deltaX * k;
            timer += Time.DeltaTime;
            yield return WaitForEndOfFrame.Instance;
        }
        look.yaw = targetX;
        look.smooth = true;
    }

    private IEnumerator MoveCo(Vector3 dest)
    {
        var gate = player!.InputComponent;
        var motor = player.MotorComponent;
        if (gate != null)
        {
            gate.inputY = 1f;
            gate.sprintHold = true;
        }
        // Where he stands, not his eye: a waypoint on the floor is reached.
        while (Vector3.Distance(motor != null ? motor.FootPosition : player.Transform.Position, dest) > distanceThreshold)
        {
            if (motor != null) motor.sprintActive = true;
            yield return WaitForEndOfFrame.Instance;
        }
    }
}
