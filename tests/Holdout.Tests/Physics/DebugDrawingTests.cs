/*
 * Checks when debug line drawing puts segments into the shared DebugDraw list and how a key press
 * switches it. The switches are static, so the constructor and Dispose reset them around each
 * test. Each check steps the world first, because the segments and the key state are looked at as
 * that step left them.
 */
namespace Holdout.Tests.Physics;

public class DebugDrawingTests : IDisposable
{
    public DebugDrawingTests()
    {
        TestWorld.Fresh();
        DebugDraw.Enabled = false;
        DebugDraw.Clear();
    }

    public void Dispose()
    {
        // The drawing test clears this flag to act as a window, so it is set back here for
        // whatever test runs next.
        global::Holdout.Engine.Engine.IsHeadless = true;
        DebugDraw.Enabled = false;
        DebugDraw.Clear();
        DeveloperKeys.Enabled = false;
    }

    [Fact]
    public void While_enabled_in_a_window_colliders_the_mesh_outline_and_paths_are_drawn()
    {
        Kit.Ground(20f);
        var zone = Kit.Box("Zone", new Vector3(3, 1, 3), new Vector3(2, 2, 2), Layers.Trigger);
        zone.IsTrigger = true;
        var go = new GameObject("Agent");
        var agent = go.AddComponent<NavMeshAgent>();
        Assert.True(agent.SetDestination(new Vector3(5, 0, 5)));
        TestWorld.Spawn<Camera>("Cam").Transform.Position = new Vector3(0, 10, -10);

        TestWorld.Step();
        Assert.Empty(DebugDraw.Segments); // off

        DebugDraw.Enabled = true;
        TestWorld.Step();
        Assert.Empty(DebugDraw.Segments); // headless: nothing piles up

        global::Holdout.Engine.Engine.IsHeadless = false;
        TestWorld.Step();
        // Reduced to a set of colours: the test asks whether each kind of thing was drawn at all,
        // not how many lines it took or where they lie.
        var colours = DebugDraw.Segments.Select(s => s.Color).ToHashSet();
        Assert.Contains(PhysicsDebug.StaticColor, colours);
        Assert.Contains(PhysicsDebug.TriggerColor, colours);
        Assert.Contains(PhysicsDebug.NavColor, colours);
        Assert.Contains(PhysicsDebug.PathColor, colours);
    }

    [Fact]
    public void F3_toggles_the_debug_drawing_through_input_when_developer_keys_are_on()
    {
        TestWorld.Step();
        Input.Tap(Key.F3);
        TestWorld.Step();
        Assert.False(DebugDraw.Enabled, "off by default: the window owns F3");
        DeveloperKeys.Enabled = true;
        TestWorld.Step(2);
        Input.Tap(Key.F3);
        TestWorld.Step();
        Assert.True(DebugDraw.Enabled);
        TestWorld.Step(2);
        Input.Tap(Key.F3);
        TestWorld.Step();
        Assert.False(DebugDraw.Enabled);
    }
}
