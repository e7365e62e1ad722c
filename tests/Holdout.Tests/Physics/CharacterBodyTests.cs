/*
 * Walks, drops, jumps and resizes a character body in small scenes of boxes and checks where its
 * feet end up. Body places one by its feet, and Walk sets the wanted velocity before each step for
 * a given time. Several tests take the frame time as a parameter, because the results must hold
 * for long frames as well as short ones. The constructor calls TestWorld.Fresh first, so each case
 * has a world to itself.
 */
namespace Holdout.Tests.Physics;

public class CharacterBodyTests
{
    public CharacterBodyTests() => TestWorld.Fresh();

    private static CharacterBody Body(Vector3 feet)
    {
        var go = new GameObject("Player") { Layer = Layers.Player };
        go.Transform.Position = feet;
        return go.AddComponent<CharacterBody>();
    }

    private static void Walk(CharacterBody b, Vector3 velocity, float seconds, double dt)
    {
        // Rounded, not cut off, so a quotient just below a whole number does not lose a frame: 2.5
        // s at 1/60 gives 150.
        int frames = (int)MathF.Round(seconds / (float)dt);
        for (int i = 0; i < frames; i++)
        {
            b.DesiredVelocity = velocity;
            TestWorld.Step(1, dt);
        }
    }

    /// <summary>
    /// At 20 m/s a frame of 1/3 s covers 6.7 m, more than the 5 m to the wall, so a body that only
    /// tested its end position would jump over a slab 0.02 m thick.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 1 / 3.0, 0f)]
    [InlineData(0.1f, 1 / 3.0, 40f)]
    [InlineData(0.5f, 1 / 3.0, 0f)]
    [InlineData(0.02f, 1 / 3.0, 0f)]
    [InlineData(0.1f, 1 / 60.0, 0f)]
    [InlineData(0.1f, 1 / 10.0, 75f)]
    public void Never_passes_through_a_wall_at_20_metres_per_second(float thickness, double dt, float angleDegrees)
    {
        // Ground and wall are this wide because the slanted cases slide far: at 40 degrees, ten
        // seconds at 20 m/s can carry the body some 128 m sideways.
        Kit.Ground(2000f);
        // Half the thickness is added, so the near face is at z = 5 in every case.
        Kit.Box("Wall", new Vector3(0, 1.5f, 5f + thickness / 2f), new Vector3(2000, 3, thickness));
        var b = Body(Vector3.Zero);
        float a = angleDegrees * MathF.PI / 180f;
        var v = new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * 20f;
        float maxZ = float.MinValue;
        for (int i = 0; i < 30; i++)
        {
            b.DesiredVelocity = v;
            TestWorld.Step(1, dt);
            // The furthest point over all frames is kept, so a body that went in and was pushed
            // back out still fails.
            maxZ = MathF.Max(maxZ, b.Transform.Position.Z);
        }
        Assert.True(maxZ <= 5f - b.Radius + 1e-3f, $"reached z = {maxZ}");
        Assert.True(maxZ > 5f - b.Radius - 0.1f, $"stopped early at z = {maxZ}");
        Assert.True(b.IsGrounded);
        if (angleDegrees > 0) Assert.True(b.Transform.Position.X > 5f, "slides along the wall");
    }

    /// <summary>
    /// The rows put the step limit somewhere from 0.34 up to 0.5. The ledge runs from z = 3 to 15,
    /// and 2.5 s at 4 m/s is 10 m, so a body that climbs is still on top at the end.
    /// </summary>
    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(0.2f, true)]
    [InlineData(0.34f, true)]
    [InlineData(0.5f, false)]
    [InlineData(1.0f, false)]
    public void Climbs_a_step_but_not_a_wall(float height, bool climbs)
    {
        Kit.Ground();
        Kit.Box("Ledge", new Vector3(0, height / 2f, 9f), new Vector3(6, height, 12));
        var b = Body(Vector3.Zero);
        Walk(b, new Vector3(0, 0, 4f), 2.5f, 1 / 60.0);
        var p = b.Transform.Position;
        if (climbs)
        {
            Assert.True(p.Z > 4f, $"z = {p.Z}");
            Assert.Equal(height, p.Y, 1);
            Assert.True(b.IsGrounded);
        }
        else
        {
            Assert.True(p.Z < 3f - b.Radius + 0.01f, $"z = {p.Z}");
            Assert.Equal(0f, p.Y, 1);
        }
    }

    /// <summary>
    /// Six stairs rise 0.15 each to 0.9, the height of the landing. At 1/20 s a frame moves the
    /// body 0.15 m, and the landing reaches to z = 16.1, beyond the 12 m it can walk.
    /// </summary>
    [Fact]
    public void Climbs_a_flight_of_stairs_at_a_long_frame_time()
    {
        Kit.Ground();
        for (int i = 0; i < 6; i++)
            Kit.Box($"Stair{i}", new Vector3(0, 0.15f * (i + 1) / 2f, 3f + 0.4f * i + 0.2f), new Vector3(3, 0.15f * (i + 1), 0.4f));
        Kit.Box("Landing", new Vector3(0, 0.45f, 11.1f), new Vector3(3, 0.9f, 10));
        var b = Body(Vector3.Zero);
        Walk(b, new Vector3(0, 0, 3f), 4f, 1 / 20.0);
        Assert.True(b.Transform.Position.Z > 6.5f, $"z = {b.Transform.Position.Z}");
        Assert.Equal(0.9f, b.Transform.Position.Y, 1);
    }

    [Fact]
    public void Falls_lands_once_and_reports_the_fall_distance()
    {
        Kit.Ground();
        var b = Body(new Vector3(0, 3f, 0));
        var landings = new List<float>();
        // Subscribed before the first step, so a landing reported too early or twice would be
        // counted.
        b.Landed += d => landings.Add(d);
        TestWorld.Step(20);
        Assert.False(b.IsGrounded);
        Assert.True(b.FallDistance > 0.5f && b.FallDistance < 3f, $"fall {b.FallDistance}");
        TestWorld.Step(60);
        Assert.True(b.IsGrounded);
        Assert.Equal(0f, b.Transform.Position.Y, 2);
        Assert.Single(landings);
        Assert.Equal(3f, landings[0], 1);
        Assert.Equal(3f, b.LastLandingFallDistance, 1);
        // The running distance is cleared by landing, while LastLandingFallDistance keeps the 3 m.
        Assert.Equal(0f, b.FallDistance);
    }

    [Theory]
    [InlineData(1 / 60.0)]
    [InlineData(1 / 30.0)]
    [InlineData(1 / 3.0)]
    public void Jumps_along_the_same_curve_at_any_frame_time(double dt)
    {
        Kit.Ground();
        var b = Body(Vector3.Zero);
        TestWorld.Step(2, dt);
        Assert.True(b.IsGrounded);
        Assert.True(b.Jump(5f));
        // Frames in a third of a second: 20, 10 or 1 for the three rows.
        int perThird = (int)Math.Round(1 / (3 * dt));
        TestWorld.Step(perThird, dt);
        float t = 1f / 3f;
        Assert.True(b.IsJumping);
        // The exact curve gives 1.667 - 0.545 = 1.12 m. In the single-frame case, moving by the
        // starting speed alone would give 1.67 and by the final speed alone 0.58, so the step has
        // to account for gravity within the frame.
        Assert.Equal(5f * t - 0.5f * 9.81f * t * t, b.Transform.Position.Y, 2);
        TestWorld.Step(perThird * 3, dt); // airborne 2v/g = 1.02 s
        Assert.True(b.IsGrounded);
        Assert.False(b.IsJumping);
        Assert.Equal(0f, b.Transform.Position.Y, 2);
        // This body has not been stepped and is 5 m up, so it has no ground to jump from.
        Assert.False(Body(new Vector3(5, 5, 5)).Jump(5f), "no jump from the air");
    }

    /// <summary>
    /// The rows put the slope limit at 45 degrees or more and below 50.
    /// </summary>
    [Theory]
    [InlineData(30f, true)]
    [InlineData(40f, true)]
    [InlineData(45f, true)]
    [InlineData(50f, false)]
    [InlineData(60f, false)]
    public void Walks_up_slopes_within_the_limit_only(float degrees, bool climbs)
    {
        Kit.Ground();
        float rad = degrees * MathF.PI / 180f;
        // A long slab tilted up along +z, starting at z = 2 on the ground.
        float len = 8f;
        // The slab's lower end is centred at z = 2, 0.05 under the ground, which is half its
        // thickness. Its top face therefore meets the ground without a lip to step over.
        var center = new Vector3(0, MathF.Sin(rad) * len / 2f - 0.05f, 2f + MathF.Cos(rad) * len / 2f);
        Kit.Box("Ramp", center, new Vector3(4, 0.1f, len), rotation: Quat.Euler(-degrees, 0, 0));
        var b = Body(Vector3.Zero);
        Walk(b, new Vector3(0, 0, 3f), 3f, 1 / 60.0);
        float y = b.Transform.Position.Y;
        if (climbs) Assert.True(y > 1.5f, $"y = {y}");
        else Assert.True(y < 0.5f, $"y = {y}");
    }

    /// <summary>
    /// No velocity is asked for, so the slide comes from the body itself. At z = 4.5 the slab's
    /// upper face is at about y = 3.07, close under the starting feet.
    /// </summary>
    [Fact]
    public void Slides_down_ground_steeper_than_the_limit()
    {
        Kit.Ground();
        Kit.Box("Steep", new Vector3(0, 2f, 4f), new Vector3(4, 0.2f, 6f), rotation: Quat.Euler(-60, 0, 0));
        var b = Body(new Vector3(0, 3.2f, 4.5f));
        TestWorld.Step(180);
        Assert.True(b.Transform.Position.Y < 0.5f, $"y = {b.Transform.Position.Y}");
        Assert.True(b.IsGrounded);
    }

    /// <summary>
    /// The ceiling's underside is at 1.4 over z = 3 to 7: room for a height of 1.0 but not 1.8. A
    /// refused resize returns false and leaves the height as it was.
    /// </summary>
    [Fact]
    public void Crouches_anywhere_but_stands_up_only_with_headroom()
    {
        Kit.Ground();
        Kit.Box("Ceiling", new Vector3(0, 1.45f, 5), new Vector3(4, 0.1f, 4));
        var b = Body(Vector3.Zero);
        TestWorld.Step(2);
        Assert.True(b.SetHeight(1.0f));
        Assert.Equal(1.0f, b.Height);
        Walk(b, new Vector3(0, 0, 2f), 2.5f, 1 / 60.0);
        Assert.True(b.Transform.Position.Z > 4f, "crawls under the ceiling");
        Assert.False(b.CanResize(1.8f));
        Assert.False(b.SetHeight(1.8f));
        Assert.Equal(1.0f, b.Height);
        Assert.True(b.SetHeight(0.8f), "shrinking never needs room");
        Walk(b, new Vector3(0, 0, 2f), 2f, 1 / 60.0);
        Assert.True(b.SetHeight(1.8f), "out in the open");
        Assert.Equal(1.8f, b.Height);
        // The centre is half the height above the feet, so resizing keeps the feet in place.
        Assert.Equal(new Vector3(0, 0.9f, 0), b.Center);
    }

    [Fact]
    public void Ignored_colliders_do_not_stop_it()
    {
        Kit.Ground();
        var npc = Kit.Box("Npc", new Vector3(0, 1, 3), new Vector3(1, 2, 1), Layers.NPC);
        Kit.Box("Wall", new Vector3(0, 1, 8), new Vector3(4, 2, 0.5f));
        var b = Body(Vector3.Zero);
        Walk(b, new Vector3(0, 0, 4f), 1f, 1 / 60.0);
        Assert.True(b.Transform.Position.Z < 2.5f - b.Radius + 0.01f, "the npc blocks");
        Holdout.Engine.Physics.IgnoreCollision(b, npc);
        Walk(b, new Vector3(0, 0, 4f), 3f, 1 / 60.0);
        // The wall's near face is at 7.75. Stopping there shows that only the named pair is
        // ignored, not collisions in general.
        Assert.True(b.Transform.Position.Z > 7f && b.Transform.Position.Z < 7.75f - b.Radius + 0.01f, $"z = {b.Transform.Position.Z}");
    }

    /// <summary>
    /// The crate fills x = 0 to 1 and the feet are on its side face, so half the body starts
    /// inside. Leaving by the side or onto the top both count.
    /// </summary>
    [Fact]
    public void Steps_out_of_geometry_it_was_placed_in()
    {
        Kit.Ground();
        Kit.Box("Crate", new Vector3(0.5f, 0.5f, 0), Vector3.One);
        var b = Body(new Vector3(0, 0, 0));
        TestWorld.Step(5);
        Assert.True(b.Transform.Position.X < -b.Radius + 0.01f || b.Transform.Position.Y > 0.9f, $"at {b.Transform.Position}");
    }
}
