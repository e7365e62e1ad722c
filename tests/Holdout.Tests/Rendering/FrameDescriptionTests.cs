/*
 * Builds small worlds, and one real level, and checks the frame description made from them.
 * FrameBuilder.Build gathers the camera, sun, environment, meshes, skinned models, lines and
 * effects, while Describe handles a single renderer. Expected values are read from the same
 * transforms and settings that the world was built with. The level test steps the game forward
 * until soldiers appear, refilling one description as it goes.
 */
namespace Holdout.Tests.Rendering;

/// <summary>What a frame shows is decided by the engine's frame description, built without a window: the
/// renderer draws that and nothing else.</summary>
public class FrameDescriptionTests
{
    /// <summary>
    /// xUnit creates a new instance for every test, so each starts from a fresh world and no
    /// renderer from an earlier test shows up in its lists.
    /// </summary>
    public FrameDescriptionTests() => TestWorld.Fresh();

    /// <summary>
    /// Setup runs after the component is added, so it can override any default, even with a null
    /// material.
    /// </summary>
    private static MeshRenderer Box(string name, Vector3 at, Action<MeshRenderer>? setup = null)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var r = go.AddComponent<MeshRenderer>();
        setup?.Invoke(r);
        return r;
    }

    [Fact]
    public void A_scene_is_described_with_its_camera_sun_fog_and_only_what_draws()
    {
        var camGo = new GameObject("cam");
        camGo.Transform.Position = new Vector3(1, 2, 3);
        camGo.Transform.Rotation = Quat.Euler(new Vector3(10, 90, 0));
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 70f; cam.ViewModelFieldOfView = 50f;
        var sunGo = new GameObject("sun");
        sunGo.Transform.Rotation = Quat.Euler(new Vector3(50, 30, 0));
        var sun = sunGo.AddComponent<Light>();
        sun.Intensity = 0.8f;
        RenderSettings.FogEnd = 90f;

        var wall = Box("wall", new Vector3(0, 1, 5), r => { r.IsStatic = true; r.Material = new Material(Color.Red, SurfacePattern.Brick, 0f); });
        Box("ball", new Vector3(2, 0, 0), r => { r.Shape = MeshShape.Sphere; r.CastShadow = false; });
        Box("gun", Vector3.Zero, r => r.RenderLayer = RenderLayer.ViewModel);
        Box("hidden", Vector3.Zero, r => r.RenderLayer = RenderLayer.Hidden);
        Box("bare", Vector3.Zero, r => r.Material = null!);
        Box("off", Vector3.Zero).Enabled = false;
        var tracer = new GameObject("tracer").AddComponent<LineRenderer>();
        tracer.From = Vector3.Zero; tracer.To = new Vector3(0, 0, 10); tracer.Width = 0.05f;
        var fx = new GameObject("fx").AddComponent<EffectLayer>();
        // Room is reserved before the decal is added. DecalCount below must be 1, the number
        // added, not the amount reserved.
        fx.Reserve(4, 4);
        fx.Add(new EffectDecal { Position = new Vector3(0, 1, 5), Right = Vector3.UnitX, Up = Vector3.UnitY, Color = Color.Black });
        TestWorld.Step();

        var frame = FrameBuilder.Build();
        // IsType fails on null and hands back the value itself, so the lines after it need no null
        // checks.
        var c = Assert.IsType<FrameCamera>(frame.Camera);
        CoordsTests.AssertClose(new Vector3(1, 2, 3), c.Position);
        CoordsTests.AssertClose(camGo.Transform.Forward, c.Forward);
        Assert.Equal((70f, 50f), (c.FieldOfView, c.ViewModelFieldOfView));
        var s = Assert.IsType<FrameLight>(frame.Sun);
        CoordsTests.AssertClose(sunGo.Transform.Forward, s.Direction);
        Assert.Equal(0.8f, s.Intensity);
        Assert.Equal(90f, frame.Environment.FogEnd);

        // Six boxes were made and three remain: the hidden layer, the missing material and the
        // disabled component each drop one out. The order matters as well, because the checks
        // below pick meshes by index.
        Assert.Equal(["wall", "ball", "gun"], frame.Meshes.Select(m => ((MeshRenderer)m.Owner).Name));
        var w = frame.Meshes[0];
        Assert.True(w.IsStatic && w.CastShadow && w.Layer == RenderLayer.World);
        Assert.Equal(new MaterialLook(Color.Red, SurfacePattern.Brick, 1f, Color.Black, false, false), w.Material); // no scale means 1
        // The draw carries its transform's version number along, so it can be compared with the
        // transform's current one.
        Assert.Equal(wall.Transform.Version, w.Version);
        Assert.False(frame.Meshes[1].CastShadow);
        Assert.Equal(RenderLayer.ViewModel, frame.Meshes[2].Layer);
        // The tracer never had a colour set, so the white here is the line's default. It is listed
        // under Lines and not among the meshes.
        Assert.Equal(new LineDraw(Vector3.Zero, new Vector3(0, 0, 10), Color.White, 0.05f), Assert.Single(frame.Lines));
        Assert.True(frame.HasEffects);
        Assert.Equal(1, frame.DecalCount);
        Assert.Empty(frame.DebugLines);
    }

    /// <summary>A scene whose camera comes later still bakes its static level from the description built at its load.</summary>
    [Fact]
    public void Without_a_main_camera_the_scene_is_still_described()
    {
        Box("wall", Vector3.Zero, r => r.IsStatic = true);
        RenderSettings.FogColor = Color.Blue;
        // Built without stepping the world first, so the description must come from the objects
        // and settings as they stand. A missing camera leaves only Camera null; the meshes and the
        // fog are still filled in.
        var frame = FrameBuilder.Build();
        Assert.Null(frame.Camera);
        Assert.True(Assert.Single(frame.Meshes).IsStatic);
        Assert.Equal(Color.Blue, frame.Environment.FogColor);
    }

    /// <summary>Blob shadows land on the tops of static bounds taken from the description: they must be the
    /// transform's own corners, also under a turned and scaled parent.</summary>
    [Fact]
    public void A_draws_bounds_are_its_transforms_corners()
    {
        var parent = new GameObject("p");
        parent.Transform.Position = new Vector3(3, 1, -2);
        parent.Transform.Rotation = Quat.Euler(new Vector3(0, 35, 10));
        parent.Transform.LocalScale = new Vector3(2, 1, 0.5f);
        // The z size of 9 is deliberately at odds with the x size of 1: a cylinder is round, so
        // its extent must come out as (1, 3, 1).
        var r = Box("child", Vector3.Zero, m => { m.Shape = MeshShape.Cylinder; m.Size = new Vector3(1, 3, 9); m.Offset = new Vector3(0, 0.5f, 0); });
        // Parenting comes before the local position and rotation are set, so those are measured in
        // the parent's turned and scaled space.
        r.Transform.SetParent(parent.Transform, false);
        r.Transform.LocalPosition = new Vector3(1, 2, 0);
        r.Transform.LocalRotation = Quat.Euler(new Vector3(20, 0, 0));

        var d = FrameBuilder.Describe(r)!.Value;
        Assert.Equal(new Vector3(1, 3, 1), d.Extent); // a cylinder's depth is its diameter
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            // Half of the extent (1, 3, 1) gives 0.5, 1.5 and 0.5; i = 6 is the corner (-0.5,
            // +1.5, +0.5) from the offset. These are the corners of the box around the cylinder,
            // not points on its surface, and Bounds must enclose the same box.
            var corner = r.Offset + new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -1.5f : 1.5f, (i & 4) == 0 ? -0.5f : 0.5f);
            var p = r.Transform.TransformPoint(corner);
            // The world bounds are taken over transformed corners. Transforming only the local
            // minimum and maximum would give a wrong box as soon as the object is turned.
            min = Vector3.Min(min, p); max = Vector3.Max(max, p);
        }
        var (bmin, bmax) = d.Bounds();
        CoordsTests.AssertClose(min, bmin);
        CoordsTests.AssertClose(max, bmax);
    }

    [Fact]
    public void A_level_in_play_describes_its_static_level_the_first_person_gun_and_the_soldiers()
    {
        Storage.SetInt("FirstSignin", 0);
        Storage.SetInt("StartPopupShown", 1);
        GameSetup.Initialize(new GameOptions { Invulnerable = true });
        SceneManager.LoadImmediately("Level0");
        // One description is refilled on every pass. It starts empty, so the loop's first test
        // finds no soldier and at least one build takes place.
        var frame = new FrameDescription();
        // Until the first soldiers are through the gates.
        for (int second = 1; second <= 60 && !frame.Skinned.Any(s => s.Layer == RenderLayer.World); second++)
        {
            // The argument is a point in game time, not a length: the passes reach second 1, 2, 3
            // and so on, and end early once a skinned model is in the world layer. If none comes
            // by second 60, the soldier assertion below fails and lists what was found.
            TestWorld.StepUntilGameTime(second);
            FrameBuilder.Build(frame);
        }
        Assert.NotNull(frame.Camera);
        Assert.NotNull(frame.Sun);
        Assert.True(frame.Meshes.Count(m => m.IsStatic && m.Layer == RenderLayer.World) > 500, "the yard's static geometry");
        Assert.Contains(frame.Skinned, s => s.Layer == RenderLayer.ViewModel); // the first-person gun
        Assert.DoesNotContain(frame.Meshes, m => m.Layer == RenderLayer.Hidden);
        Assert.True(frame.Skinned.Any(s => s.Layer == RenderLayer.World && s.Model.EndsWith(".glb")),
            $"no soldier at {Time.GameTimeExact:F1} s: {string.Join(", ", frame.Skinned.Select(s => s.Model + " " + s.Layer))}; {Component.FindObjectsOfType<SkinnedModel>().Count} skinned models");
        // The skin is posed by the model's joints: a palette comes back for the file's skeleton.
        var soldier = frame.Skinned.First(s => s.Layer == RenderLayer.World);
        // A minimal skeleton stands in for the model file's: Root has no parent (-1) and Hips
        // hangs from joint 0. The names must match joints that the soldier's pose knows.
        var skeleton = new Skeleton(["Root", "Hips"], [-1, 0], [Matrix4x4.Identity, Matrix4x4.Identity]);
        // One matrix per joint, in the skeleton's order, so index 1 is Hips.
        var palette = new Matrix4x4[2];
        soldier.Pose.Palette(skeleton, palette);
        // System.Numerics multiplies row vectors, so FileToGame applies first and the joint's
        // matrix after it. The hips must land on the draw's Centre, which ties the posed skin to
        // the place the description reports for it.
        CoordsTests.AssertClose(soldier.Centre, Vector3.Transform(Vector3.Zero, Skeleton.FileToGame * palette[1]) , 1e-3f);
    }
}
