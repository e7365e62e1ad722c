namespace Holdout.Kit;

/// <summary>Moves the whole world back towards the origin when the player wanders far, keeping
/// float precision near the player. Levels here are small, so templates leave it off; the camera
/// reads <see cref="lastShiftTime"/> when one is present.</summary>
public sealed class OriginShifter : Component
{
    /// <summary>Distance from the origin that triggers a shift, metres.</summary>
    public float shiftDistance = 2000f;
    /// <summary>Game time of the last shift of the world.</summary>
    public float lastShiftTime = -100f;

    protected override void LateUpdate()
    {
        var p = Transform.Position;
        if (new Vector2(p.X, p.Z).Length() < shiftDistance) return;
        var offset = new Vector3(p.X, 0f, p.Z);
        foreach (var go in SceneRoots()) go.Transform.Position -= offset;
        lastShiftTime = Time.GameTime;
    }

    private static IEnumerable<GameObject> SceneRoots()
    {
        var seen = new HashSet<GameObject>();
        foreach (var t in FindObjectsOfType<Component>())
        {
            var root = t.Transform.Root.GameObject;
            if (seen.Add(root)) yield return root;
        }
    }
}
