using Holdout.Desktop.Rendering;
using SharpGLTF.Schema2;

namespace Holdout.Tests.Rendering;

/// <summary>The skinned soldier: its palette follows the joint objects the game poses, in the game's axes, and
/// its detail level changes with some slack.</summary>
public class SkinnedModelTests
{
    /// <summary>The shipped file's skeleton read with an independent glTF reader (names, parents, inverse binds).</summary>
    private static Skeleton SkeletonOf(string file)
    {
        var model = ModelRoot.Load(Path.Combine(AppContext.BaseDirectory, "content", "models", file));
        var skin = model.LogicalSkins[0];
        var nodes = Enumerable.Range(0, skin.JointsCount).Select(i => skin.GetJoint(i)).ToArray();
        var names = nodes.Select(j => j.Joint.Name).ToArray();
        var parents = nodes.Select(j => Array.FindIndex(nodes, p => p.Joint == j.Joint.VisualParent)).ToArray();
        return new Skeleton(names, parents, nodes.Select(j => j.InverseBindMatrix).ToArray());
    }

    private static Vector3 BindPosition(Skeleton s, string joint)
    {
        Matrix4x4.Invert(s.InverseBind[Array.IndexOf(s.Names, joint)], out var bind);
        return bind.Translation;
    }

    private static (HumanoidModel.Parts parts, SkinnedModel skin) Soldier(Vector3 at, float yaw)
    {
        TestWorld.Fresh();
        var root = new GameObject("Soldier");
        root.Transform.Position = at;
        root.Transform.Rotation = Quat.Euler(0f, yaw, 0f);
        var parts = HumanoidModel.Build(root.Transform, HumanoidModel.HostileModel);
        return (parts, parts.Model.GetComponent<SkinnedModel>()!);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void At_rest_the_right_hand_of_the_file_lands_on_the_soldiers_right_and_the_feet_on_the_ground()
    {
        var s = SkeletonOf("soldier_hostile.glb");
        var (parts, skin) = Soldier(new Vector3(3f, 0f, -2f), 0f);
        var palette = new Matrix4x4[s.Names.Length];
        s.Palette(skin, palette);
        int hand = Array.IndexOf(s.Names, "HandR");
        Vector3 handAt = Vector3.Transform(BindPosition(s, "HandR"), palette[hand]);
        // Facing +z, the right hand is on +x of the soldier and at the end of the right forearm.
        Assert.True(handAt.X > 3.1f, $"right hand at {handAt}");
        AssertNear(parts.ForearmR.Transform.TransformPoint(new Vector3(0f, -0.3f, 0f)), handAt, 0.05f);
        // The root joint stands at the feet.
        AssertNear(new Vector3(3f, 0f, -2f), Vector3.Transform(BindPosition(s, "Root"), palette[Array.IndexOf(s.Names, "Root")]));
    }

    [Fact]
    public void Each_bone_matrix_is_its_joint_world_times_the_inverse_bind_in_any_pose()
    {
        var s = SkeletonOf("soldier_hostile.glb");
        var (parts, skin) = Soldier(new Vector3(-1f, 0.5f, 4f), 125f);
        parts.ArmR.Transform.LocalRotation = Quat.Euler(-70f, 20f, 10f);
        parts.ForearmR.Transform.LocalRotation = Quat.Euler(-60f, 0f, 0f);
        parts.Spine.Transform.LocalRotation = Quat.Euler(15f, -30f, 0f);
        parts.Hips.Transform.LocalPosition += new Vector3(0f, -0.2f, 0.1f);
        var palette = new Matrix4x4[s.Names.Length];
        s.Palette(skin, palette);

        foreach (var name in HumanoidModel.JointNames)
        {
            int j = Array.IndexOf(s.Names, name);
            var joint = skin.Joint(name)!;
            // The joint's own rest point follows the joint object; so does a point a little off it along each axis.
            Vector3 bind = BindPosition(s, name);
            AssertNear(joint.Position, Vector3.Transform(bind, palette[j]));
            foreach (var d in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
            {
                // File axes: x is the game's -x.
                Vector3 gameOffset = d * 0.1f * new Vector3(-1f, 1f, 1f);
                AssertNear(joint.TransformPoint(gameOffset), Vector3.Transform(bind + d * 0.1f, palette[j]));
            }
        }
        // The hand has no joint object: it rides on the forearm.
        int hand = Array.IndexOf(s.Names, "HandR");
        Assert.Equal(palette[Array.IndexOf(s.Names, "ForearmR")], palette[hand]);
        AssertNear(parts.ForearmR.Transform.TransformPoint(new Vector3(0f, -0.3f, 0f)),
            Vector3.Transform(BindPosition(s, "HandR"), palette[hand]), 0.05f);
    }

    [Fact]
    public void Every_soldier_model_is_put_on_its_template_and_the_part_shapes_are_gone()
    {
        TestWorld.Fresh();
        foreach (var (template, file) in new[] { (EnemyTemplate.Hostile, HumanoidModel.HostileModel), (EnemyTemplate.HostileHeavy, HumanoidModel.HeavyModel), (EnemyTemplate.Friendly, HumanoidModel.FriendlyModel) })
        {
            var go = template.Instantiate(null);
            var skin = Assert.Single(go.GetComponentsInChildren<SkinnedModel>(true));
            Assert.Equal(file, skin.Model);
            Assert.True(File.Exists(Resources.ContentPath(file)), file);
            // Only the muzzle flash is still a shape; the hit boxes stay on the joints.
            var flash = go.GetComponent<NpcGunner>()!.muzzleFlash!.Transform;
            Assert.All(go.GetComponentsInChildren<MeshRenderer>(true), r => Assert.True(r.Transform == flash || r.Transform.Parent == flash, r.GameObject.Name));
            Assert.NotNull(skin.Joint("Head")!.GameObject.GetComponent<SphereCollider>());
        }
    }

    [Theory]
    // from, bounding radius in pixels, expected
    [InlineData(-1, 500f, 0)]
    [InlineData(-1, 60f, 1)]
    [InlineData(-1, 10f, 2)]
    [InlineData(0, 105f, 0)]    // just under the threshold: kept
    [InlineData(0, 90f, 1)]     // well under: coarser
    [InlineData(1, 115f, 1)]    // just over: kept
    [InlineData(1, 130f, 0)]    // well over: finer
    [InlineData(1, 42f, 1)]
    [InlineData(1, 35f, 2)]
    [InlineData(2, 48f, 2)]
    [InlineData(2, 55f, 1)]
    [InlineData(2, 500f, 0)]    // a jump goes all the way
    [InlineData(0, 5f, 2)]
    public void The_detail_level_changes_only_past_the_slack(int from, float pixels, int expected) =>
        Assert.Equal(expected, SkinnedDetail.Choose(from, pixels));

    [Theory]
    // from, bounding radius in pixels, expected, with a file of four levels
    [InlineData(-1, 10f, 3)]
    [InlineData(-1, 20f, 2)]
    [InlineData(-1, 16f, 2)]    // the threshold itself still gets the coarse level
    [InlineData(2, 15f, 2)]     // just under: kept
    [InlineData(2, 12f, 3)]     // well under: the far mesh
    [InlineData(3, 17.5f, 3)]   // just over: kept
    [InlineData(3, 20f, 2)]
    [InlineData(3, 60f, 1)]
    [InlineData(3, 500f, 0)]
    [InlineData(0, 5f, 3)]
    [InlineData(1, 30f, 2)]
    public void The_far_level_is_picked_below_its_size_only(int from, float pixels, int expected) =>
        Assert.Equal(expected, SkinnedDetail.Choose(from, pixels, 4));

    [Fact]
    public void No_size_at_or_above_the_far_threshold_gets_the_far_mesh_from_a_nearer_level()
    {
        float far = SkinnedDetail.Thresholds[^1];
        for (float px = far; px < 400f; px += 0.25f)
            for (int from = -1; from < 3; from++)
                Assert.NotEqual(3, SkinnedDetail.Choose(from, px, 4));
    }

    [Fact]
    public void A_size_wobbling_about_a_threshold_keeps_one_level()
    {
        int level = SkinnedDetail.Choose(-1, 120f);
        var seen = new HashSet<int>();
        for (int i = 0; i < 200; i++)
        {
            level = SkinnedDetail.Choose(level, 110f + 8f * MathF.Sin(i * 0.7f));
            seen.Add(level);
        }
        Assert.Single(seen);
    }
}
