/*
 * Pins down the conventions of the engine's transforms and rotation helpers: left-handed axes,
 * angles in degrees, a fixed Euler order, and local values combined with those of the parent.
 * Expected values are worked out by hand or built from single-axis rotations, then compared
 * through Close and SameRotation, which allow for float rounding. The constructor calls
 * TestWorld.Fresh for each case, since xUnit makes a new instance per case.
 */
namespace Holdout.Tests.EngineCore;

public class TransformTests
{
    public TransformTests() => TestWorld.Fresh();

    /// <summary>
    /// The tolerance bounds the distance between the two points, so errors on x, y and z count
    /// together against one limit.
    /// </summary>
    private static void Close(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    private static void SameRotation(Quaternion expected, Quaternion actual, float degrees = 0.01f) =>
        Assert.True(Quat.Angle(expected, actual) < degrees, $"expected {expected}, got {actual} ({Quat.Angle(expected, actual)} degrees apart)");

    /// <summary>
    /// Each row holds three angles, a unit vector and where it must land. The rows for yaw 90 and
    /// -90 fix the sign of the turn as well as its axis.
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]    // yaw right: forward turns to +x
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]   // positive pitch looks down
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]    // roll: right turns to up
    [InlineData(0, -90, 0, 0, 0, 1, -1, 0, 0)]
    [InlineData(0, 180, 0, 1, 0, 0, -1, 0, 0)]
    public void Euler_axes_are_left_handed_degrees(float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez) =>
        Close(new Vector3(ex, ey, ez), Vector3.Transform(new Vector3(vx, vy, vz), Quat.Euler(x, y, z)));

    [Theory]
    [InlineData(30, 45, 60)]
    [InlineData(-20, 170, 5)]
    [InlineData(80, -100, -45)]
    [InlineData(10, 0, 200)]
    public void Euler_turns_z_then_x_then_y(float x, float y, float z)
    {
        var qy = Quat.AngleAxis(y, Vec3.Up);
        var qx = Quat.AngleAxis(x, Vec3.Right);
        var qz = Quat.AngleAxis(z, Vec3.Forward);
        // In a System.Numerics product the right factor acts first, so this turns about z, then x,
        // then y; another order gives another rotation.
        SameRotation(qy * qx * qz, Quat.Euler(x, y, z));

        // Applied one after another to a vector: z first, then x, then y.
        var v = new Vector3(0.3f, -0.5f, 0.8f);
        var stepwise = Vector3.Transform(Vector3.Transform(Vector3.Transform(v, qz), qx), qy);
        Close(stepwise, Vector3.Transform(v, Quat.Euler(x, y, z)));
    }

    [Theory]
    [InlineData(30, 45, 60)]
    [InlineData(350, 10, 0)]
    [InlineData(0, 270, 15)]
    [InlineData(89, 0, 0)]
    [InlineData(-45, -30, -10)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Quat.Euler(x, y, z);
        var e = Quat.ToEuler(q);
        foreach (float a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 360f);
        // Rotations are compared, not angles, because the angles come back within 0 to 360: an
        // input of -45 cannot return as -45.
        SameRotation(q, Quat.Euler(e));
    }

    [Fact]
    public void World_pose_combines_the_parents_position_rotation_and_scale()
    {
        var parent = new GameObject("Parent").Transform;
        parent.Position = new Vector3(1, 2, 3);
        parent.Rotation = Quat.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("Child", parent).Transform;
        child.LocalPosition = new Vector3(1, 0, 0);
        child.LocalRotation = Quat.Euler(0, 90, 0);

        // Scale, then rotation, then position: (1, 0, 0) doubles to (2, 0, 0), the parent's yaw
        // turns it to (0, 0, -2), and adding (1, 2, 3) gives (1, 2, 1).
        Close(new Vector3(1, 2, 1), child.Position);
        SameRotation(Quat.Euler(0, 180, 0), child.Rotation);
        Close(new Vector3(0, 0, -1), child.Forward);
        Close(new Vector3(-1, 0, 0), child.Right);
        Close(Vec3.Up, child.Up);
        Close(new Vector3(2, 2, 2), child.LossyScale);
        Close(child.Position, parent.TransformPoint(child.LocalPosition));
        Close(child.LocalPosition, parent.InverseTransformPoint(child.Position));

        // Moving the parent moves the child.
        parent.Position += new Vector3(0, 10, 0);
        Close(new Vector3(1, 12, 1), child.Position);

        // Setting a world value on the child stores the matching local value.
        child.Position = new Vector3(5, 12, 3);
        // The offset from the parent, now at (1, 12, 3), is (4, 0, 0); undoing the yaw gives (0,
        // 0, 4), and undoing the scale (0, 0, 2).
        Close(new Vector3(0, 0, 2), child.LocalPosition);
        child.Rotation = Quaternion.Identity;
        SameRotation(Quat.Euler(0, -90, 0), child.LocalRotation);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_unless_asked_to_keep_the_local_one()
    {
        var parent = new GameObject("Parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = Quat.Euler(0, 45, 0);
        var a = new GameObject("A").Transform;
        a.Position = new Vector3(1, 1, 1);
        var b = new GameObject("B").Transform;
        b.Position = new Vector3(1, 1, 1);

        a.SetParent(parent);
        Close(new Vector3(1, 1, 1), a.Position);
        SameRotation(Quaternion.Identity, a.Rotation);

        // With the flag off the local values stay as they were, so b takes on the parent's yaw of
        // 45.
        b.SetParent(parent, worldPositionStays: false);
        Close(new Vector3(1, 1, 1), b.LocalPosition);
        SameRotation(Quat.Euler(0, 45, 0), b.Rotation);

        a.SetParent(null);
        Close(new Vector3(1, 1, 1), a.LocalPosition);
    }

    [Fact]
    public void Look_rotation_and_look_at_point_forward_at_the_target_with_up_kept_up()
    {
        var t = new GameObject("Looker").Transform;
        t.Position = new Vector3(0, 0, 0);
        t.LookAt(new Vector3(3, 0, 3));
        Close(Vector3.Normalize(new Vector3(1, 0, 1)), t.Forward);
        Close(Vec3.Up, t.Up);
        Assert.Equal(45f, Quat.ToEuler(t.Rotation).Y, 2);

        var down = Quat.LookRotation(new Vector3(0, -1, 1));
        Assert.Equal(45f, Quat.ToEuler(down).X, 2);
        // A zero vector has no direction to look in; the identity rotation is expected for it.
        SameRotation(Quaternion.Identity, Quat.LookRotation(Vector3.Zero));
        // Straight up still gives a valid rotation whose forward is up.
        Close(Vec3.Up, Vector3.Transform(Vec3.Forward, Quat.LookRotation(Vec3.Up)));
    }

    [Fact]
    public void Translate_and_rotate_work_in_local_axes_by_default()
    {
        var t = new GameObject("Mover").Transform;
        t.Rotation = Quat.Euler(0, 90, 0);
        // After the yaw of 90, local +z lies along world +x, so this vector changes x here and z
        // in the worldSpace call below.
        t.Translate(new Vector3(0, 0, 2));
        Close(new Vector3(2, 0, 0), t.Position);
        t.Translate(new Vector3(0, 0, 2), worldSpace: true);
        Close(new Vector3(2, 0, 2), t.Position);
        t.Rotate(new Vector3(0, 90, 0));
        Close(new Vector3(0, 0, -1), t.Forward);
    }

    /// <summary>
    /// From 10 to 350 is +340, or -20 the short way round. A half turn is equally long both ways
    /// and must come out as +180, even where the plain difference is -180, as from 90 to -90.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(90f, -90f, 180f)]
    public void Shortest_signed_angle_difference(float current, float target, float expected) =>
        Assert.Equal(expected, Mathf.DeltaAngle(current, target), 3);
}
