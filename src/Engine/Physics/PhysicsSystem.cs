namespace Holdout.Engine;

/// <summary>Frame phase 7: the physics step, the developer keys and the debug drawing. The engine calls it
/// directly; the scene loader calls the navigation bake and the physics release between scenes.</summary>
internal static class PhysicsSystem
{
    internal static void Step(float dt)
    {
        Physics.Simulate(dt);
        DeveloperKeys.Poll();
        PhysicsDebug.Fill();
    }
}

/// <summary>Engine-wide developer keys read through <see cref="Input"/>: F3 toggles the debug drawing of colliders,
/// the navigation mesh and paths. Off by default because the desktop window already toggles F3 itself; hosts
/// without that (scripted input, tools) switch it on.</summary>
public static class DeveloperKeys
{
    private sealed class Flag { public bool Enabled; }
    public static bool Enabled { get => World.Current.Session.Get<Flag>().Enabled; set => World.Current.Session.Get<Flag>().Enabled = value; }

    internal static void Poll()
    {
        if (!Enabled) return;
        if (Input.GetKeyDown(Key.F3)) DebugDraw.Enabled = !DebugDraw.Enabled;
    }
}
