using System.Runtime.CompilerServices;
using P = Holdout.Engine.Physics;

namespace Holdout.Tests.Load;

/// <summary>What a long game must let go of: found by the soak run, checked here in small.</summary>
public sealed class LongRunLeakTests
{
    public LongRunLeakTests() => TestWorld.Fresh();

    private static BoxCollider Box(string name, Vector3 at)
    {
        var go = new GameObject(name) { Layer = Layers.Default };
        go.Transform.Position = at;
        return go.AddComponent<BoxCollider>();
    }

    [Fact]
    public void A_destroyed_collider_takes_its_ignored_pairs_with_it_and_the_others_keep_theirs()
    {
        var a = Box("A", Vector3.Zero);
        var b = Box("B", Vector3.One);
        var c = Box("C", -Vector3.One);
        P.IgnoreCollision(a, b);
        P.IgnoreCollision(a, c);
        P.IgnoreCollision(b, c);
        Assert.Equal(3, PhysicsWorld.Current.IgnoredPairCount);

        GameObject.Destroy(a.GameObject);
        TestWorld.Step();
        Assert.Equal(1, PhysicsWorld.Current.IgnoredPairCount);
        Assert.True(P.GetIgnoreCollision(b, c));

        // A disabled collider keeps its pairs: it is not gone.
        b.Enabled = false;
        TestWorld.Step();
        b.Enabled = true;
        Assert.True(P.GetIgnoreCollision(b, c));
    }

    [Fact]
    public void Bodies_made_and_destroyed_all_game_long_leave_no_ignored_pairs_behind()
    {
        for (int round = 0; round < 50; round++)
        {
            // A ragdoll's parts ignore each other, as every dying enemy's do.
            var parts = Enumerable.Range(0, 6).Select(i => Box($"Part {i}", new Vector3(i, 0, round))).ToList();
            for (int i = 0; i < parts.Count; i++)
                for (int j = i + 1; j < parts.Count; j++) P.IgnoreCollision(parts[i], parts[j]);
            foreach (var p in parts) GameObject.Destroy(p.GameObject);
            TestWorld.Step();
        }
        Assert.Equal(0, PhysicsWorld.Current.IgnoredPairCount);
    }
}

public sealed class StartedObjectTests
{
    public StartedObjectTests() => TestWorld.Fresh();

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<WeakReference> StartAndDestroy(int count)
    {
        var made = Enumerable.Range(0, count).Select(i => TestWorld.Spawn<Camera>($"Thing {i}").GameObject).ToList();
        TestWorld.Step(); // their first frame
        foreach (var go in made) GameObject.Destroy(go);
        TestWorld.Step();
        return made.Select(go => new WeakReference(go)).ToList();
    }

    [Fact]
    public void The_last_objects_to_start_are_not_kept_once_destroyed()
    {
        var refs = StartAndDestroy(50);
        TestWorld.Step(3); // nothing new starts
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.Equal(0, refs.Count(r => r.IsAlive));
    }
}

public sealed class DestroyedCharacterTests
{
    public DestroyedCharacterTests() => TestWorld.Fresh();

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference MakeMovedAndDestroyed(string name, float x)
    {
        // A character with hit boxes below it, as every enemy has: its colliders form a moving group.
        var root = new GameObject(name) { Layer = Layers.NPC };
        root.Transform.Position = new Vector3(x, 1f, 0f);
        root.AddComponent<CharacterBody>();
        var part = new GameObject(name + " hit box") { Layer = Layers.NPC };
        part.Transform.SetParent(root.Transform, false);
        part.AddComponent<BoxCollider>();
        TestWorld.Step();
        // Moved since physics last looked, then gone before anything queried near it.
        part.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        P.Raycast(new Vector3(x, 50f, 200f), Vector3.UnitX, 1f);
        GameObject.Destroy(root);
        TestWorld.Step();
        return new WeakReference(root);
    }

    [Fact]
    public void A_character_destroyed_while_its_hit_boxes_wait_to_be_synced_is_let_go()
    {
        var refs = Enumerable.Range(0, 20).Select(i => MakeMovedAndDestroyed($"Enemy {i}", i * 3f)).ToList();
        // The latest one may linger in a scratch slot until the next goes; that one stands in for it.
        MakeMovedAndDestroyed("Later", 100f);
        P.Raycast(new Vector3(0f, 50f, 200f), Vector3.UnitX, 1f);
        TestWorld.Step();
        Assert.Equal(0, PhysicsWorld.Current.DirtyGroupCount);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.All(refs, r => Assert.False(r.IsAlive, "a destroyed character is still held"));
    }
}

/// <summary>A crowd that fell in one level must not be kept by the physics world into the next.</summary>
public sealed class SceneChangeReleaseTests : IDisposable
{
    private readonly List<SceneDefinition> _saved = SceneManager.BuildList.ToList();

    public SceneChangeReleaseTests()
    {
        TestWorld.Fresh();
        SceneManager.SetBuildList(
        [
            new SceneDefinition("Crowd", () => { }),
            // Something moves in every level; its first steps take the last few slots the old crowd left.
            new SceneDefinition("Next", () =>
            {
                for (int i = 0; i < 6; i++)
                {
                    var go = new GameObject($"Crate {i}");
                    go.Transform.Position = new Vector3(i * 2f, 5f, 10f);
                    go.AddComponent<BoxCollider>();
                    go.AddComponent<Rigidbody>();
                }
            }),
        ]);
    }

    public void Dispose() => SceneManager.SetBuildList(_saved);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<WeakReference> DropACrowdAndKillIt(int count)
    {
        var refs = new List<WeakReference>();
        var crowd = new List<GameObject>();
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject($"Body {i}") { Layer = Layers.Debris };
            go.Transform.Position = new Vector3(i * 2f, 10f, 0f);
            go.AddComponent<BoxCollider>();
            if (Environment.GetEnvironmentVariable("XRB") != "0") go.AddComponent<Rigidbody>();
            crowd.Add(go);
            refs.Add(new WeakReference(go));
        }
        TestWorld.Step(5); // all falling: every proxy moves every step
        foreach (var go in crowd) GameObject.Destroy(go);
        TestWorld.Step();
        return refs;
    }

    [Theory]
    [InlineData(false)] // nothing survives the change: a fresh world
    [InlineData(true)]  // an object kept across scenes, with a collider: the same world, trimmed
    public void Bodies_destroyed_in_one_scene_are_let_go_once_the_next_is_loaded(bool keepACollider)
    {
        SceneManager.LoadImmediately("Crowd");
        if (keepACollider)
        {
            var keeper = new GameObject("Keeper");
            keeper.AddComponent<BoxCollider>();
            Component.DontDestroyOnLoad(keeper);
        }
        var refs = DropACrowdAndKillIt(200);
        SceneManager.LoadImmediately("Next");
        TestWorld.Step(2);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.Equal(0, refs.Count(r => r.IsAlive));
        Assert.Equal(keepACollider ? 7 : 6, PhysicsWorld.Current.AllEntries.Count);
    }
}

public sealed class MainCameraTests
{
    public MainCameraTests() => TestWorld.Fresh();

    private static Camera Cam(string name, bool main = true)
    {
        var c = new GameObject(name).AddComponent<Camera>();
        c.IsMain = main;
        return c;
    }

    [Fact]
    public void The_main_camera_is_the_first_enabled_one_marked_main_in_creation_order_through_every_change()
    {
        var side = Cam("Side", main: false);
        var first = Cam("First");
        var second = Cam("Second");
        Assert.Same(first, Camera.Main);

        first.Enabled = false;
        Assert.Same(second, Camera.Main);
        first.Enabled = true; // back in its place, ahead of the second
        Assert.Same(first, Camera.Main);

        first.GameObject.SetActive(false);
        Assert.Same(second, Camera.Main);
        first.GameObject.SetActive(true);
        Assert.Same(first, Camera.Main);

        GameObject.Destroy(first.GameObject); // gone at once for lookups, like any object being destroyed
        Assert.Same(second, Camera.Main);
        TestWorld.Step();
        Assert.Same(second, Camera.Main);

        second.IsMain = false;
        Assert.Null(Camera.Main);
        side.IsMain = true;
        Assert.Same(side, Camera.Main);

        TestWorld.Fresh();
        Assert.Null(Camera.Main);
    }
}
