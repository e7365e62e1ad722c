using System.Runtime.CompilerServices;

namespace Holdout.Engine;

/// <summary>Hooks physics and navigation into the frame as soon as the engine assembly loads: the step runs in
/// frame phase 7, the navigation mesh is baked when a scene has been built, and a reset drops everything.</summary>
internal static class PhysicsSystem
{
    private static bool _installed;

#pragma warning disable CA2255 // the engine's own wiring, not a library consumer's
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install()
    {
        if (_installed) return;
        _installed = true;
        Engine.SimulationPhase += dt =>
        {
            Physics.Simulate(dt);
            DeveloperKeys.Poll();
            PhysicsDebug.Fill();
        };
        SceneManager.SceneBuilt += NavMesh.OnSceneBuilt;
        SceneManager.SceneCleared += PhysicsWorld.ReleaseBetweenScenes;
        Engine.Resetting += () =>
        {
            CharacterBody.ResetAll();
            NavAgents.Reset();
            PhysicsWorld.Reset();
            NavMesh.Reset();
            Physics.QueriesHitTriggers = true;
        };
    }
}

/// <summary>Engine-wide developer keys read through <see cref="Input"/>: F3 toggles the debug drawing of colliders,
/// the navigation mesh and paths. Off by default because the desktop window already toggles F3 itself; hosts
/// without that (scripted input, tools) switch it on.</summary>
public static class DeveloperKeys
{
    public static bool Enabled { get; set; }

    internal static void Poll()
    {
        if (!Enabled) return;
        if (Input.GetKeyDown(Key.F3)) DebugDraw.Enabled = !DebugDraw.Enabled;
    }
}
