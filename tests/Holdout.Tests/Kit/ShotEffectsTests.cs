/*
 * Fires the static effect calls of ShotEffects (impacts, tracers, smoke and casings) and checks
 * what its shared Instance then holds. Each test starts with TestWorld.Fresh, takes the Instance,
 * and may change its caps or lifetimes before the first shot. Holes, sparks, puffs and smoke are
 * read from the drawing layer or from the active counters after a step; casings are objects with
 * transforms of their own. Expected looks and limits come from the Instance's own tables and
 * fields, so tuning those values does not break the tests.
 */
namespace Holdout.Tests.PlayerKit;

public class ShotEffectsTests
{
    /// <summary>A static wall facing -z at z = 5 with the given look, and a floor under it.</summary>
    private static GameObject Wall(Material material, bool isStatic = true)
    {
        var wall = new GameObject("Wall") { Layer = Layers.World };
        // The centre at z = 5.25 less half the depth of 0.5 puts the front face at z = 5, where
        // the tests place their hits with a normal of -z. The face spans x from -5 to 5 and y from
        // 0 to 2.
        wall.Transform.Position = new Vector3(0f, 1f, 5.25f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(10f, 2f, 0.5f);
        var r = wall.AddComponent<MeshRenderer>();
        r.Size = new Vector3(10f, 2f, 0.5f);
        r.Material = material;
        r.IsStatic = isStatic;
        return wall;
    }

    /// <summary>
    /// The columns are the material's pattern, the kind set on it, and the kind expected. With Auto
    /// the pattern decides; a kind that is set wins, as the two Noise rows show: Dirt under Auto,
    /// but Stone when Stone is set.
    /// </summary>
    public static TheoryData<SurfacePattern, SurfaceKind, SurfaceKind> Kinds => new()
    {
        { SurfacePattern.Concrete, SurfaceKind.Auto, SurfaceKind.Stone },
        { SurfacePattern.Brick, SurfaceKind.Auto, SurfaceKind.Stone },
        { SurfacePattern.Metal, SurfaceKind.Auto, SurfaceKind.Metal },
        { SurfacePattern.Grid, SurfaceKind.Auto, SurfaceKind.Metal },
        { SurfacePattern.Noise, SurfaceKind.Auto, SurfaceKind.Dirt },
        { SurfacePattern.Stripes, SurfaceKind.Wood, SurfaceKind.Wood },
        { SurfacePattern.Noise, SurfaceKind.Stone, SurfaceKind.Stone },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_surface_kind_picks_the_hole_and_the_puff(SurfacePattern pattern, SurfaceKind set, SurfaceKind expected)
    {
        TestWorld.Fresh();
        var wall = Wall(new Material(Color.Gray, pattern) { Surface = set });
        Assert.Equal(expected, ShotEffects.SurfaceOf(wall));
        var fx = ShotEffects.Instance;
        // The surfaces table is indexed by the numeric value of SurfaceKind, so the enum's order
        // and the table's order must stay in step.
        var look = fx.surfaces[(int)expected];
        ShotEffects.Impact(new Vector3(0f, 1f, 5f), new Vector3(0f, 0f, -1f), wall);
        TestWorld.Step();
        var layer = fx.Layer;
        Assert.Equal(1, layer.DecalCount);
        Assert.Equal(look.hole, layer.Decals[0].Sprite);
        int glows = 0, puffs = 0;
        // Sparks and puffs share one particle list, and the Glow flag is what tells them apart.
        for (int i = 0; i < layer.ParticleCount; i++) { if (layer.Particles[i].Glow) glows++; else puffs++; }
        Assert.Equal(look.sparks, glows);
        Assert.Equal(look.puffs, puffs);
        // Metal alone throws sparks; every other kind throws none.
        Assert.Equal(expected == SurfaceKind.Metal, glows > 0);
    }

    [Fact]
    public void A_prop_takes_its_kind_from_its_drawn_part_and_a_character_gets_blood_and_no_hole()
    {
        TestWorld.Fresh();
        var crate = new GameObject("Crate") { Layer = Layers.World };
        crate.AddComponent<BoxCollider>();
        // The crate itself has only a collider; the renderer is on a child, so SurfaceOf has to
        // look below the object that was hit.
        var part = new GameObject("Crate part", crate.Transform).AddComponent<MeshRenderer>();
        part.Material = new Material(Color.Gray, SurfacePattern.Stripes) { Surface = SurfaceKind.Wood };
        part.IsStatic = true;
        Assert.Equal(SurfaceKind.Wood, ShotEffects.SurfaceOf(crate));

        var fx = ShotEffects.Instance;
        // The crate is static and drawn as wood, so it is the onCharacter flag that suppresses the
        // hole and turns the particles to blood.
        ShotEffects.Impact(Vector3.Zero, Vec3.Up, crate, onCharacter: true, puff: new Color(0.3f, 0f, 0f));
        TestWorld.Step();
        Assert.Equal(0, fx.Layer.DecalCount);
        Assert.True(fx.Layer.ParticleCount > 0);
        for (int i = 0; i < fx.Layer.ParticleCount; i++) Assert.Equal(EffectSprite.Blood, fx.Layer.Particles[i].Sprite);
        Assert.Equal(0.3f, fx.Layer.Particles[0].Color.R, 3);
    }

    [Fact]
    public void A_moving_target_gets_a_puff_but_no_hole_that_would_hang_in_the_air()
    {
        TestWorld.Fresh();
        // IsStatic is the one difference from the concrete walls that do receive holes in the
        // other tests.
        var wall = Wall(new Material(Color.Gray, SurfacePattern.Concrete), isStatic: false);
        ShotEffects.Impact(new Vector3(0f, 1f, 5f), new Vector3(0f, 0f, -1f), wall);
        TestWorld.Step();
        Assert.Equal(0, ShotEffects.Instance.ActiveDecals);
        Assert.True(ShotEffects.Instance.ActivePuffs > 0);
    }

    [Fact]
    public void A_full_pool_reuses_its_oldest_hole()
    {
        TestWorld.Fresh();
        var wall = Wall(new Material(Color.Gray, SurfacePattern.Concrete));
        var fx = ShotEffects.Instance;
        fx.decalCap = 8;
        // Points 0.3 apart are far enough for HasDecalNear to tell neighbours from each other.
        // At(0) is x = -4, At(8) is x = -1.6 and At(20) is x = 2, all on the wall's face.
        Vector3 At(int i) => new(-4f + i * 0.3f, 1f, 5f);
        // The bound is inclusive: nine shots go into eight places, so the ninth, At(8), has to
        // take the place of At(0).
        for (int i = 0; i <= fx.decalCap; i++)
        {
            ShotEffects.Impact(At(i), new Vector3(0f, 0f, -1f), wall);
            TestWorld.Step();
        }
        Assert.Equal(fx.decalCap, fx.ActiveDecals);
        Assert.False(fx.HasDecalNear(At(0)));
        for (int i = 1; i <= fx.decalCap; i++) Assert.True(fx.HasDecalNear(At(i)), $"hole {i}");
        // The next one replaces the second oldest.
        ShotEffects.Impact(At(20), new Vector3(0f, 0f, -1f), wall);
        TestWorld.Step();
        Assert.False(fx.HasDecalNear(At(1)));
        Assert.True(fx.HasDecalNear(At(2)));
        Assert.True(fx.HasDecalNear(At(20)));
    }

    [Fact]
    public void A_hole_fades_over_its_last_seconds_and_is_released()
    {
        TestWorld.Fresh();
        var wall = Wall(new Material(Color.Gray, SurfacePattern.Concrete));
        var fx = ShotEffects.Instance;
        // With a life of 2 s and a fade of 1 s, a hole keeps its full alpha for the first second
        // and then falls to nothing over the next. At 0.5 s it is untouched, at 1.5 s it is near
        // half, and by 2.05 s it has been released.
        fx.decalLife = 2f;
        fx.decalFade = 1f;
        ShotEffects.Impact(new Vector3(0f, 1f, 5f), new Vector3(0f, 0f, -1f), wall);
        float full = fx.surfaces[(int)SurfaceKind.Stone].holeColor.A;
        // No step runs between the hit and this reading, so start is the moment the hole was made.
        double start = Time.GameTimeExact;
        TestWorld.StepUntilGameTime(start + 0.5);
        Assert.Equal(full, fx.Layer.Decals[0].Color.A, 3);
        TestWorld.StepUntilGameTime(start + 1.5);
        Assert.InRange(fx.Layer.Decals[0].Color.A, full * 0.4f, full * 0.6f);
        TestWorld.StepUntilGameTime(start + 2.05);
        Assert.Equal(0, fx.ActiveDecals);
        Assert.Equal(0, fx.Layer.DecalCount);
    }

    [Fact]
    public void The_particle_pools_stay_within_their_caps()
    {
        TestWorld.Fresh();
        var wall = Wall(new Material(Color.Gray, SurfacePattern.Metal));
        var fx = ShotEffects.Instance;
        // No frame is stepped inside the loop, so nothing can expire between calls and each pool
        // is pushed right up to its cap.
        for (int i = 0; i < 200; i++)
        {
            ShotEffects.Impact(new Vector3(0f, 1f, 5f), new Vector3(0f, 0f, -1f), wall);
            ShotEffects.MuzzleSmoke(Vector3.Zero, Vec3.Forward);
            ShotEffects.EjectCasing(new Vector3(0f, 1.5f, 0f), Vec3.Right, Quaternion.Identity);
        }
        TestWorld.Step();
        Assert.Equal(fx.sparkCap, fx.ActiveSparks);
        Assert.Equal(fx.puffCap, fx.ActivePuffs);
        Assert.Equal(fx.smokeCap, fx.ActiveSmoke);
        Assert.Equal(fx.casingCap, fx.ActiveCasings);
        // Casings and sound sources are the pooled objects that can exist here. Sparks, puffs and
        // smoke live in the layer's list and add no objects.
        Assert.InRange(fx.PooledObjectCount, fx.casingCap, fx.casingCap + ShotEffects.SoundPool);
        Assert.Equal(fx.ActiveSparks + fx.ActivePuffs + fx.ActiveSmoke, fx.Layer.ParticleCount);
    }

    [Fact]
    public void A_casing_bounces_comes_to_rest_on_the_ground_then_fades_away()
    {
        TestWorld.Fresh();
        KitTestKit.Floor(); // top at y = 0
        var fx = ShotEffects.Instance;
        // The casing is thrown before any step, so the floor's collider must be known to physics
        // first.
        Engine.Physics.SyncTransforms();
        ShotEffects.EjectCasing(new Vector3(0f, 1.4f, 0f), new Vector3(1.8f, 1.4f, 0f), Quaternion.Identity);
        var casing = fx.CasingObjects[0].Transform;
        float lowest = float.MaxValue, highestAfterLanding = 0f;
        bool landed = false;
        for (int i = 0; i < 180; i++)
        {
            TestWorld.Step();
            float y = casing.Position.Y;
            lowest = MathF.Min(lowest, y);
            // A centre below 0.02 counts as touching down; any later height above that is taken as
            // a bounce.
            if (y < 0.02f) landed = true;
            else if (landed) highestAfterLanding = MathF.Max(highestAfterLanding, y);
        }
        // A casing lying on its side rests with its centre half its width above the floor at y =
        // 0. Sinking more than 0.001 below that at any step means it passed into the ground.
        float radius = fx.casingSize.X * 0.5f;
        Assert.True(lowest >= radius - 1e-3f, $"sank to {lowest}");
        Assert.True(highestAfterLanding > 0.02f, "it never bounced");
        Assert.InRange(casing.Position.Y, radius - 1e-3f, radius + 1e-3f);
        Assert.True(casing.Position.X > 0.5f, "thrown to the side");
        // Lying on its side: its long axis is level.
        Assert.True(MathF.Abs(Vector3.Transform(Vec3.Up, casing.Rotation).Y) < 0.05f);
        Vector3 rest = casing.Position;
        TestWorld.Step(30);
        // The comparison is exact, so the casing must have stopped completely and not just slowed
        // down.
        Assert.Equal(rest, casing.Position);
        // The casing has already been lying still for 30 steps, so waiting the full rest and fade
        // times from now is certain to outlast it.
        TestWorld.StepUntilGameTime(Time.GameTimeExact + fx.casingRest + fx.casingFade);
        Assert.Equal(0, fx.ActiveCasings);
    }

    [Fact]
    public void A_burst_of_shots_allocates_nothing_once_the_pools_are_warm()
    {
        TestWorld.Fresh();
        KitTestKit.Floor();
        var wall = Wall(new Material(Color.Gray, SurfacePattern.Metal));
        var fx = ShotEffects.Instance;
        // Each shot uses every kind of effect once, with both a wall hit and a character hit, and
        // then steps one frame. The measurement below depends on that one frame per shot.
        void Burst(int shots)
        {
            for (int i = 0; i < shots; i++)
            {
                ShotEffects.Impact(new Vector3(i * 0.01f, 1f, 5f), new Vector3(0f, 0f, -1f), wall);
                ShotEffects.Impact(new Vector3(0f, 1f, 2f), Vec3.Up, wall, onCharacter: true, puff: Color.Red);
                ShotEffects.Tracer(Vector3.Zero, new Vector3(0f, 1f, 5f), Color.White);
                ShotEffects.MuzzleSmoke(new Vector3(0f, 1.5f, 0f), Vec3.Forward);
                ShotEffects.EjectCasing(new Vector3(0f, 1.5f, 0f), new Vector3(1.8f, 1.4f, 0f), Quaternion.Identity);
                TestWorld.Step();
            }
        }
        // The impact sound is the audio system's voice, not an effect: measured without it.
        var sound = ShotEffects.impactSound;
        // impactSound is static and shared with other tests, so the finally block must put it back
        // even when the check fails.
        ShotEffects.impactSound = null;
        try
        {
            Burst(200); // fills every pool
            Burst(200); // and lets the engine's own lists reach their working size
            // What the frames cost without shots (the engine's own diagnostics, if another check left them on).
            long before = GC.GetAllocatedBytesForCurrentThread();
            // These 120 idle frames match the 120 that Burst(120) steps, so subtracting their cost
            // leaves what the shots themselves allocated. If the idle frames take 480 bytes and
            // the burst also takes 480, the result is 0.
            TestWorld.Step(120);
            long frames = GC.GetAllocatedBytesForCurrentThread() - before;
            before = GC.GetAllocatedBytesForCurrentThread();
            Burst(120);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before - frames;
            // The difference can be negative when the burst's frames happen to cost less than the
            // idle ones, and that passes too.
            Assert.True(allocated <= 0, $"{allocated} bytes allocated over 120 shots beyond the frames' own {frames}");
        }
        finally { ShotEffects.impactSound = sound; }
    }
}
