/*
 * Opens the shipped model files with SharpGLTF and checks their skins, meshes, joints, clips and
 * sizes against the names and ranges the tests list. The rows of the theories come mostly from the
 * model tool's own lists, so a model added there is tested too. Each test loads its file afresh
 * through Load and shares no state with the others. The last test works differently: it runs the
 * whole tool twice and compares the bytes with each other and with the committed files.
 */
using Holdout.ModelBuilder;
using ModelSet = Holdout.ModelBuilder.Models;
using SharpGLTF.Schema2;

namespace Holdout.Tests.Models;

/// <summary>The model files the game ships: they load, carry what the game will look up by name, and are
/// exactly what the content tool builds today (so a change to the tool without a rebuild fails here).</summary>
public class ShippedModelTests
{
    /// <summary>The files as the game finds them beside its build (copied from the content folder).</summary>
    private static string ShippedFolder => Path.Combine(AppContext.BaseDirectory, "content", "models");

    /// <summary>The committed files in the repository's content folder (the build's copy where there is no checkout).</summary>
    private static string CommittedFolder
    {
        get
        {
            // Climbs from the build output until a folder holds the solution file. Parent is null
            // at the drive's root, which ends the loop and leads to the build's own copy.
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Holdout.slnx")))
                    return Path.Combine(d.FullName, "src", "Game", "content", "models");
            return ShippedFolder;
        }
    }

    public static TheoryData<string> Files() => new(ModelSet.All().Select(m => m.file));
    public static TheoryData<string> SoldierFiles() => new(Soldier.Variants.Select(v => v.File + ".glb"));
    public static TheoryData<string> WeaponNames() => new(FirstPerson.Weapons.Select(w => w.Name));

    private static ModelRoot Load(string file) => ModelRoot.Load(Path.Combine(ShippedFolder, file));

    [Theory, MemberData(nameof(Files))]
    public void Every_shipped_file_loads_with_one_skin_over_all_its_meshes(string file)
    {
        var model = Load(file);
        // Assert.Single also returns the skin, so each node with a mesh can be compared with that
        // very object below.
        var skin = Assert.Single(model.LogicalSkins);
        Assert.NotEmpty(model.LogicalMeshes);
        foreach (var node in model.LogicalNodes.Where(n => n.Mesh != null))
        {
            Assert.Same(skin, node.Skin);
            foreach (var prim in node.Mesh.Primitives)
            {
                // JOINTS_0 ties a vertex to the skin's joints and COLOR_0 carries its colour, so a
                // primitive lacking either one fails here.
                Assert.NotNull(prim.GetVertexAccessor("JOINTS_0"));
                Assert.NotNull(prim.GetVertexAccessor("COLOR_0"));
            }
        }
    }

    [Fact]
    public void Every_catalogue_weapon_and_every_soldier_look_has_a_file()
    {
        // Only bare file names are kept, and the weapon paths below are cut down the same way, so
        // the folder part plays no role in the match.
        var names = Directory.GetFiles(ShippedFolder, "*.glb").Select(Path.GetFileName).ToHashSet();
        // An empty catalogue would let the loop below pass without checking anything.
        Assert.NotEmpty(Holdout.Game.Catalogues.WeaponAssetNames);
        foreach (var w in Holdout.Game.Catalogues.WeaponAssetNames)
            Assert.Contains(Path.GetFileName(Holdout.Game.WeaponModels.ModelFileOf(w)), names);
        foreach (var s in new[] { "soldier_hostile", "soldier_ally", "soldier_player" })
            Assert.Contains($"{s}.glb", names);
    }

    /// <summary>
    /// Single throws if the mesh name is missing or used twice, so a wrong name cannot come back as
    /// a count of zero. The triangles of all the mesh's primitives are added up.
    /// </summary>
    private static int Triangles(ModelRoot model, string mesh) =>
        model.LogicalMeshes.Single(m => m.Name == mesh).Primitives.Sum(p => p.GetTriangleIndices().Count());

    [Theory, MemberData(nameof(SoldierFiles))]
    public void A_soldier_has_three_detail_levels_each_coarser_than_the_last(string file)
    {
        var model = Load(file);
        // The three ranges do not overlap (1200 is above 800, and 450 above 260), so being inside
        // them already proves that each level is coarser than the one before.
        int lod0 = Triangles(model, "LOD0"), lod1 = Triangles(model, "LOD1"), lod2 = Triangles(model, "LOD2");
        Assert.InRange(lod0, 1200, 1800);
        Assert.InRange(lod1, 450, 800);
        Assert.InRange(lod2, 150, 260);
    }

    [Theory, MemberData(nameof(SoldierFiles))]
    public void A_soldiers_far_level_is_a_hundred_or_so_vertices_on_every_moving_joint(string file)
    {
        var model = Load(file);
        var far = model.LogicalMeshes.Single(m => m.Name == "LOD3").Primitives.Single();
        var coarse = model.LogicalMeshes.Single(m => m.Name == "LOD2").Primitives.Single();
        int vertices = far.GetVertexAccessor("POSITION").Count;
        Assert.InRange(vertices, 60, 130);
        // The far level must have less than half the vertices of LOD2, so it has to save clearly
        // and not just by a few.
        Assert.True(vertices < coarse.GetVertexAccessor("POSITION").Count / 2, $"{vertices} vertices");
        // It keeps the skeleton's weights: every limb, the head and the rifle carry some of it, or it would not move with them.
        var joints = model.LogicalSkins[0].Joints;
        var idx = far.GetVertexAccessor("JOINTS_0").AsVector4Array();
        var wts = far.GetVertexAccessor("WEIGHTS_0").AsVector4Array();
        var used = new HashSet<string>();
        // Each vertex names up to four joints, with the weights in the same order. Only a weight
        // above 0.2 counts: weights of 0.7 and 0.3 mark both joints, 0.9 and 0.1 only the first. A
        // joint with a mere trace of influence is therefore not taken as carrying the limb.
        for (int i = 0; i < idx.Count; i++)
            for (int k = 0; k < 4; k++)
                if (wts[i][k] > 0.2f) used.Add(joints[(int)idx[i][k]].Name);
        foreach (var name in new[] { "Hips", "Spine", "Head", "ArmL", "ForearmL", "ArmR", "ForearmR", "LegL", "ShinL", "LegR", "ShinR", "Gun" })
            Assert.Contains(name, used);
    }

    [Theory, MemberData(nameof(SoldierFiles))]
    public void A_soldiers_skin_carries_the_hit_box_joints_under_the_game_names(string file)
    {
        var joints = Load(file).LogicalSkins[0].Joints.Select(j => j.Name).ToHashSet();
        foreach (var name in new[] { "Hips", "Spine", "Head", "ArmL", "ForearmL", "ArmR", "ForearmR", "LegL", "ShinL", "LegR", "ShinR", "Gun" })
            Assert.Contains(name, joints);
    }

    [Theory, MemberData(nameof(SoldierFiles))]
    public void A_soldier_has_all_nine_motions_and_each_moves(string file)
    {
        var model = Load(file);
        foreach (var clip in new[] { "idle", "walk", "run", "crouch", "aim", "fire", "reload", "hit", "death" })
        {
            // A missing clip gives null, which the next check reports with the file and clip name;
            // two clips of one name make SingleOrDefault throw.
            var anim = model.LogicalAnimations.SingleOrDefault(a => a.Name == clip);
            Assert.True(anim != null, $"{file} has no '{clip}'");
            Assert.True(anim.Duration > 0f, $"{file} '{clip}' has no length");
            Assert.True(MovesAnyJoint(model, anim), $"{file} '{clip}' never leaves its first pose");
        }
    }

    /// <summary>Whether some joint's place changes over the clip (a clip of one held pose would pass a duration check).</summary>
    private static bool MovesAnyJoint(ModelRoot model, SharpGLTF.Schema2.Animation anim)
    {
        foreach (var joint in model.LogicalSkins[0].Joints)
        {
            // World places are compared, so a joint carried along by its turning parent counts as
            // moving, while a joint that only spins on the spot does not.
            Matrix4x4 first = joint.GetWorldMatrix(anim, 0f);
            // Sampling every 0.05 seconds also catches a loop that ends in the pose it began with,
            // which comparing only the two ends would miss. A change of up to 2 mm is taken as
            // standing still.
            for (float t = 0.05f; t <= anim.Duration; t += 0.05f)
                if (Vector3.Distance(joint.GetWorldMatrix(anim, t).Translation, first.Translation) > 0.002f) return true;
        }
        return false;
    }

    [Theory, MemberData(nameof(SoldierFiles))]
    public void The_rifle_sits_in_the_right_hand_while_aiming(string file)
    {
        // The hands hold the rifle by reaching for it: if the reach or the mirroring into the file went wrong
        // the hand would float away from the grip.
        var model = Load(file);
        var aim = model.LogicalAnimations.Single(a => a.Name == "aim");
        Node Joint(string n) => model.LogicalNodes.Single(x => x.Name == n);
        Vector3 hand = Joint("HandR").GetWorldMatrix(aim, 0.5f).Translation;
        // The grip is a fixed point in the gun joint's own space. Carrying it through the gun's
        // world matrix at the same 0.5 seconds as the hand makes the two comparable, with 3 cm
        // allowed between them.
        Vector3 gripOnGun = Vector3.Transform(new Vector3(0f, -0.075f, 0.03f), Joint("Gun").GetWorldMatrix(aim, 0.5f));
        Assert.True(Vector3.Distance(hand, gripOnGun) < 0.03f, $"hand {hand} grip {gripOnGun}");
        // The model faces +z and its right hand is on its right (-x in the file's axes).
        Assert.True(hand.X < 0f, $"right hand at {hand}");
        // The muzzle must be more than half a metre in front of the model's origin, so a rifle
        // held upright or pointing backwards fails.
        Assert.True(Joint("Muzzle").GetWorldMatrix(aim, 0.5f).Translation.Z > 0.5f);
    }

    [Theory, MemberData(nameof(WeaponNames))]
    public void A_weapon_has_its_attachment_points_arms_and_motions(string weapon)
    {
        var model = Load($"weapon_{weapon}.glb");
        var nodes = model.LogicalNodes.Select(n => n.Name).ToHashSet();
        foreach (var name in new[] { "Muzzle", "Grip", "ForeGrip", "Magazine", "Eject" }) Assert.Contains(name, nodes);
        Assert.Contains(model.LogicalMeshes, m => m.Name == "Arms");
        Assert.Contains(model.LogicalMeshes, m => m.Name == "Weapon");
        // A missing clip makes Duration null, and null > 0 is false, so absent and empty clips
        // fail with the same message.
        foreach (var clip in new[] { "idle", "fire", "reload", "draw", "holster" })
            Assert.True(model.LogicalAnimations.SingleOrDefault(a => a.Name == clip)?.Duration > 0f, $"{weapon} '{clip}'");
        // The muzzle is the front of the weapon.
        var muzzle = model.LogicalNodes.Single(n => n.Name == "Muzzle").WorldMatrix.Translation;
        var weaponMesh = model.LogicalMeshes.Single(m => m.Name == "Weapon");
        // The foremost vertex is found on the Weapon mesh alone, so the arms cannot shift the
        // front that the muzzle is measured against.
        float front = weaponMesh.Primitives.SelectMany(p => p.GetVertexAccessor("POSITION").AsVector3Array()).Max(v => v.Z);
        Assert.InRange(muzzle.Z, front - 0.03f, front + 0.02f);
    }

    [Theory, MemberData(nameof(WeaponNames))]
    public void The_arms_rest_holding_the_weapon(string weapon)
    {
        // The game poses only the weapon, so the arms are drawn as bound: bound hanging down, the gloves
        // would be far below the gun and out of sight.
        var model = Load($"weapon_{weapon}.glb");
        var skin = model.LogicalSkins.Single();
        // JOINTS_0 holds positions in the skin's joint list, so the names are read in that order
        // to turn a hand's name into the number its vertices carry.
        var names = Enumerable.Range(0, skin.JointsCount).Select(i => skin.GetJoint(i).Joint.Name).ToList();
        var prim = model.LogicalMeshes.Single(m => m.Name == "Arms").Primitives.Single();
        var pos = prim.GetVertexAccessor("POSITION").AsVector3Array();
        var joints = prim.GetVertexAccessor("JOINTS_0").AsVector4Array();
        Vector3 Node(string n) => model.LogicalNodes.Single(x => x.Name == n).WorldMatrix.Translation;
        foreach (var (hand, held) in new[] { ("HandR", "Grip"), ("HandL", "ForeGrip") })
        {
            int j = names.IndexOf(hand);
            // Only the first joint of each vertex is looked at. If the hand were not in the skin,
            // IndexOf would give -1, no vertex would match and the check for an empty glove would
            // fail.
            var glove = Enumerable.Range(0, pos.Count).Where(i => (int)joints[i].X == j).Select(i => pos[i]).ToList();
            Assert.NotEmpty(glove);
            // The plain average of the glove's vertices stands for the middle of the hand. It may
            // lie up to 6 cm from the held point, and the joint itself up to 8 cm.
            Vector3 mid = glove.Aggregate(Vector3.Zero, (a, b) => a + b) / glove.Count;
            Assert.True(Vector3.Distance(mid, Node(held)) < 0.06f, $"{weapon}: {hand} at {mid}, {held} at {Node(held)}");
            // The bound hand is where the skeleton's hand joint rests.
            Assert.True(Vector3.Distance(Node(hand), Node(held)) < 0.08f, $"{weapon}: {hand} joint at {Node(hand)}");
        }
    }

    [Theory]
    [InlineData("Pistol", 0.17f, 0.24f)]
    [InlineData("SMG", 0.45f, 0.7f)]
    [InlineData("AssaultRifle", 0.75f, 0.95f)]
    [InlineData("SniperRifle", 1.05f, 1.35f)]
    public void Weapons_are_their_real_length(string weapon, float min, float max)
    {
        var mesh = Load($"weapon_{weapon}.glb").LogicalMeshes.Single(m => m.Name == "Weapon");
        // The barrel runs along z, so the length is the mesh's extent on that axis, again without
        // the arms.
        var z = mesh.Primitives.SelectMany(p => p.GetVertexAccessor("POSITION").AsVector3Array()).Select(v => v.Z).ToList();
        Assert.InRange(z.Max() - z.Min(), min, max);
    }

    [Fact]
    public void The_tool_builds_the_same_bytes_every_run_and_the_shipped_files_are_up_to_date()
    {
        // A fresh Guid gives each run its own pair of folders, so test runs at the same time do
        // not overwrite each other.
        string a = Path.Combine(Path.GetTempPath(), "holdout-models-" + Guid.NewGuid().ToString("N"));
        string b = a + "-again";
        try
        {
            ModelSet.BuildAll(a);
            ModelSet.BuildAll(b);
            foreach (var (file, _) in ModelSet.All())
            {
                byte[] first = File.ReadAllBytes(Path.Combine(a, file));
                Assert.Equal(first, File.ReadAllBytes(Path.Combine(b, file)));
                // The comparison is with the source folder where a checkout is found, not with the
                // copy beside the build. SequenceEqual is used so that a mismatch fails with
                // advice instead of a dump of bytes.
                Assert.True(first.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(CommittedFolder, file))),
                    $"{file} differs from what the tool builds: run the model builder and commit its output");
            }
        }
        finally
        {
            // If the first build throws, the second folder may not exist, and deleting a missing
            // folder would throw and hide the real failure.
            if (Directory.Exists(a)) Directory.Delete(a, true);
            if (Directory.Exists(b)) Directory.Delete(b, true);
        }
    }
}
