namespace Holdout.Tests.CameraViews;

/// <summary>The shared math the camera, the auto-movement and the follower stand on.</summary>
public class CameraMathTests
{
    /// <summary>One step of the critically damped smoothing, written out from its definition.</summary>
    private static (float value, float velocity) Reference(float current, float target, float velocity, float smoothTime, float step)
    {
        double st = Math.Max(0.0001, smoothTime);
        double omega = 2.0 / st, x = omega * step;
        double decay = 1.0 / (1.0 + x + 0.48 * x * x + 0.235 * x * x * x);
        double change = current - target;
        double temp = (velocity + omega * change) * step;
        double v = (velocity - omega * temp) * decay;
        double result = target + (change + temp) * decay;
        return ((float)result, (float)v);
    }

    [Theory]
    [InlineData(0f, 10f, 0f, 0.075f, 1f / 64f)]
    [InlineData(5f, -3f, 0f, 0.15f, 1f / 60f)]
    [InlineData(0f, 1f, 2f, 0.3f, 1f / 30f)]
    [InlineData(-4f, 4f, -1f, 1f, 0.1f)]
    public void SmoothDamp_follows_the_decay_formula(float current, float target, float velocity, float smoothTime, float step)
    {
        var (want, wantVel) = Reference(current, target, velocity, smoothTime, step);
        float vel = velocity;
        float got = Mathf.SmoothDamp(current, target, ref vel, smoothTime, step);
        Assert.Equal(want, got, 4);
        Assert.Equal(wantVel, vel, 3);
    }

    [Theory]
    [InlineData(0.075f, 1f / 64f)]
    [InlineData(0.15f, 1f / 60f)]
    [InlineData(0.01f, 1f / 3f)]      // a long stall frame against a short smoothing time
    [InlineData(0f, 1f / 60f)]        // no smoothing: treated as 0.0001 s
    public void SmoothDamp_approaches_without_overshoot(float smoothTime, float step)
    {
        float x = 0f, vel = 0f, target = 2f, last = 0f;
        for (int i = 0; i < 600; i++)
        {
            x = Mathf.SmoothDamp(x, target, ref vel, smoothTime, step);
            Assert.True(x <= target, $"passed the target at step {i}: {x}");
            Assert.True(x >= last, $"went back at step {i}");
            last = x;
        }
        Assert.Equal(target, x, 3);
    }

    [Fact]
    public void SmoothDamp_decays_by_smoothing_time()
    {
        // After one smoothing time a critically damped approach from rest has covered about 59 %.
        float x = 0f, vel = 0f;
        for (int i = 0; i < 64; i++) x = Mathf.SmoothDamp(x, 1f, ref vel, 1f, 1f / 64f);
        Assert.InRange(x, 0.58f, 0.61f);
        // A smoothing time of 0.075 s (the camera's) is all but done within half a second.
        x = 0f; vel = 0f;
        for (int i = 0; i < 32; i++) x = Mathf.SmoothDamp(x, 1f, ref vel, 0.075f, 1f / 64f);
        Assert.InRange(x, 0.999f, 1f);
    }

    [Fact]
    public void Vector_SmoothDamp_never_overshoots_in_any_component()
    {
        // x is moving fast towards its target while y is still far from its own: the whole-vector
        // test would let x fly past; per component it stops on the target.
        var vel = new Vector3(100f, 0f, 0f);
        var got = Vec3.SmoothDamp(Vector3.Zero, new Vector3(1f, -100f, 0f), ref vel, 1f, 0.1f);
        Assert.Equal(1f, got.X, 5);
        Assert.Equal(0f, vel.X, 5);
        float vy = 0f;
        Assert.Equal(Mathf.SmoothDamp(0f, -100f, ref vy, 1f, 0.1f), got.Y, 4);

        // And each component is exactly the scalar form.
        var v = new Vector3(0.5f, -2f, 1f);
        var r = Vec3.SmoothDamp(new Vector3(1f, 2f, 3f), new Vector3(4f, -1f, 3.5f), ref v, 0.2f, 1f / 60f);
        float v0 = 0.5f, v1 = -2f, v2 = 1f;
        Assert.Equal(Mathf.SmoothDamp(1f, 4f, ref v0, 0.2f, 1f / 60f), r.X, 5);
        Assert.Equal(Mathf.SmoothDamp(2f, -1f, ref v1, 0.2f, 1f / 60f), r.Y, 5);
        Assert.Equal(Mathf.SmoothDamp(3f, 3.5f, ref v2, 0.2f, 1f / 60f), r.Z, 5);
    }

    [Theory]
    [InlineData(370f, -360f, 360f, 10f)]
    [InlineData(-370f, -360f, 360f, -10f)]
    [InlineData(360f, -360f, 360f, 0f)]
    [InlineData(-360f, -360f, 360f, 0f)]
    [InlineData(725f, -360f, 360f, 5f)]
    [InlineData(-1085f, -360f, 360f, -5f)]
    [InlineData(359f, -360f, 360f, 359f)]
    [InlineData(-359f, -360f, 360f, -359f)]
    [InlineData(100f, -25f, 85f, 85f)]
    [InlineData(-30f, -25f, 85f, -25f)]
    [InlineData(400f, -25f, 85f, 40f)]
    [InlineData(-380f, -25f, 85f, -20f)]
    [InlineData(350f, -25f, 85f, 85f)]    // the remainder keeps the sign: 350 is not read as −10
    public void ClampAngle_takes_the_signed_remainder_then_clamps(float angle, float min, float max, float expected)
    {
        Assert.Equal(expected, CameraControl.ClampAngle(angle, min, max), 4);
    }

    [Theory]
    [InlineData(0f, 10f, 0.5f, 5f)]
    [InlineData(0f, 10f, 1.5f, 10f)]
    [InlineData(0f, 10f, -0.5f, 0f)]
    public void Lerp_clamps_its_factor(float a, float b, float t, float expected) => Assert.Equal(expected, Mathf.Lerp(a, b, t), 5);

    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 10f, 30f, 10f)]
    [InlineData(5f, -5f, 2f, 3f)]
    public void MoveTowards_never_passes_its_target(float a, float b, float d, float expected) => Assert.Equal(expected, Mathf.MoveTowards(a, b, d), 5);

    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, -180f, 180f)]
    [InlineData(720f, 45f, 45f)]
    public void DeltaAngle_is_the_shortest_signed_difference(float from, float to, float expected) => Assert.Equal(expected, Mathf.DeltaAngle(from, to), 4);

    [Fact]
    public void Euler_turns_Z_then_X_then_Y()
    {
        static Vector3 R(float x, float y, float z, Vector3 v) => Vector3.Transform(v, Quat.Euler(x, y, z));
        AssertNear(Vec3.Right, R(0f, 90f, 0f, Vec3.Forward));   // yaw right
        AssertNear(Vec3.Down, R(90f, 0f, 0f, Vec3.Forward));    // positive pitch looks down
        AssertNear(Vec3.Up, R(0f, 0f, 90f, Vec3.Right));        // roll
        // Roll first, then pitch: right → up → forward. (Pitch first would leave it up.)
        AssertNear(Vec3.Forward, R(90f, 0f, 90f, Vec3.Right));
        // Pitch first, then yaw: forward → down stays down.
        AssertNear(Vec3.Down, R(90f, 90f, 0f, Vec3.Forward));
    }

    [Fact]
    public void Slerp_clamps_its_factor()
    {
        var a = Quat.Euler(0f, 10f, 0f);
        var b = Quat.Euler(0f, 70f, 0f);
        Assert.Equal(0f, Quat.Angle(Quat.Slerp(a, b, 2f), b), 2);
        Assert.Equal(0f, Quat.Angle(Quat.Slerp(a, b, -1f), a), 2);
        Assert.Equal(30f, Quat.Angle(Quat.Slerp(a, b, 0.5f), a), 2);
    }

    [Fact]
    public void RotateTowards_turns_by_at_most_the_step_and_keeps_length()
    {
        var from = new Vector3(0f, 0f, 3f);
        var turned = Vec3.RotateTowards(from, new Vector3(10f, 0f, 0f), 0.25f, 0f);
        Assert.Equal(3f, turned.Length(), 4);
        Assert.Equal(0.25f * Mathf.Rad2Deg, Vec3.Angle(from, turned), 2);
        Assert.True(turned.X > 0f, "turned away from the target");
        // Within the step it lands on the target's direction.
        var done = Vec3.RotateTowards(from, new Vector3(0.1f, 0f, 1f), 0.5f, 0f);
        Assert.Equal(0f, Vec3.Angle(done, new Vector3(0.1f, 0f, 1f)), 2);
        Assert.Equal(3f, done.Length(), 4);
        // Straight behind: a level turn.
        var back = Vec3.RotateTowards(Vec3.Forward, Vec3.Back, 0.5f, 0f);
        Assert.Equal(0f, back.Y, 4);
        Assert.Equal(0.5f * Mathf.Rad2Deg, Vec3.Angle(Vec3.Forward, back), 2);
    }

    private static void AssertNear(Vector3 want, Vector3 got)
    {
        Assert.True(Vector3.Distance(want, got) < 1e-4f, $"expected {want}, got {got}");
    }
}
