/*
 * Tests the first-person weapon models in two ways. The first tests read clips through the
 * engine's ModelFile and compare the posed joints with the tool's own motions, then feed the
 * reader a damaged file. The others put a weapon in a player's hands through Player and Select,
 * step the world frame by frame and compare ViewModelMotions' state with the weapon's. Select must
 * have finished before a test starts timing, because it leaves the weapon drawn and idle.
 */
using Holdout.Tests.PlayerKit;
using FirstPerson = Holdout.ModelBuilder.FirstPerson;
using ToolPose = Holdout.ModelBuilder.Pose;

namespace Holdout.Tests.Models;

/// <summary>The first-person model plays its file's own clips: the file reader's key frames land the joints
/// where the tool's motions put them, and the view model's state follows the weapon's switch, shots and
/// reloads frame by frame.</summary>
public class ViewModelMotionsTests
{
    /// <summary>
    /// Half the reload length is rounded to the nearest thirtieth of a second: a reload of 2.05
    /// seconds gives 1.025 × 30 = 30.75, so key 31 is sampled, at 31/30 seconds.
    /// </summary>
    public static TheoryData<string, string, float> ClipTimes()
    {
        var data = new TheoryData<string, string, float>();
        foreach (var w in FirstPerson.Weapons)
        {
            // Times on the files' 30-a-second keys, so no blend between keys is involved.
            data.Add(w.Name, "reload", MathF.Round(w.ReloadLength * 0.5f * 30f) / 30f);
            data.Add(w.Name, "draw", 5f / 30f);
            data.Add(w.Name, "fire", 2f / 30f);
        }
        return data;
    }

    [Theory, MemberData(nameof(ClipTimes))]
    public void A_file_clip_sampled_by_the_engine_puts_every_joint_where_the_tools_motion_does(string weapon, string clip, float time)
    {
        TestWorld.Fresh();
        var file = Holdout.Engine.ModelFile.Get($"models/weapon_{weapon}.glb");
        Assert.NotNull(file);
        var root = new GameObject("Model");
        var skin = root.AddComponent<SkinnedModel>();
        // The returned names fix the joint order for the rig, the clip and the pose alike, so all
        // three must be given this same list.
        var joints = skin.BuildJoints(file!);
        var rig = PoseRig.Bind(root.Transform, joints);
        var engineClip = file!.Clip(clip, joints);
        Assert.NotNull(engineClip);
        var pose = new Holdout.Engine.Pose(joints.Count);
        engineClip!.Sample(time, pose);
        rig.Apply(pose);

        var model = FirstPerson.Weapons.Single(w => w.Name == weapon);
        var skeleton = FirstPerson.BuildSkeleton(model);
        var tool = new ToolPose(skeleton.Count);
        FirstPerson.Clips(model).Single(c => c.Name == clip).Sample(time, tool);
        for (int i = 0; i < joints.Count; i++)
        {
            // The engine and the tool may number the joints differently, so the tool's index is
            // looked up by name.
            int j = skeleton[joints[i]];
            var t = rig.Joint(i)!;
            // The tool stores an offset from the rest place, while the engine's local position
            // already includes the rest, so the two are added before comparing.
            Vector3 wantPos = skeleton.Rest[j] + tool.Offsets[j];
            Assert.True(Vector3.Distance(wantPos, t.LocalPosition) < 1e-4f, $"{joints[i]} at {t.LocalPosition}, tool {wantPos}");
            // A quaternion and its negative are the same turn, hence the absolute value. A dot
            // product above 0.99999 means the two differ by about half a degree at most.
            float dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(tool.Rotations[j]), t.LocalRotation));
            Assert.True(dot > 0.99999f, $"{joints[i]} turned {t.LocalRotation}, tool {tool.Rotations[j]}");
        }
    }

    [Fact]
    public void A_clip_whose_key_frames_point_past_the_data_is_left_out_with_a_log_line_and_the_rest_of_the_file_reads()
    {
        TestWorld.Fresh();
        var bytes = File.ReadAllBytes(Resources.ContentPath("models/weapon_SMG.glb"));
        // The length of the JSON part is read at byte 12 and its text starts at byte 20. The
        // rebuilt file below keeps this layout.
        int length = (int)BitConverter.ToUInt32(bytes, 12);
        var json = System.Text.Json.Nodes.JsonNode.Parse(bytes.AsSpan(20, length))!;
        // The reload clip's first key times claim far more keys than the file holds.
        var anims = json["animations"]!.AsArray();
        var reload = anims.First(a => (string?)a!["name"] == "reload")!;
        int input = (int)reload["samplers"]![0]!["input"]!;
        // Only the declared count changes while the data stays as it was, so the rest of the file
        // remains readable.
        json["accessors"]![input]!["count"] = 1_000_000;
        var text = System.Text.Encoding.UTF8.GetBytes(json.ToJsonString());
        // Rounds up to a multiple of four: 101 becomes 104, and 100 stays 100. The old length is
        // rounded the same way below to find where the binary part begins.
        int padded = (text.Length + 3) & ~3;
        int binAt = 20 + ((length + 3) & ~3);
        var bin = bytes.AsSpan(binAt).ToArray();
        var glb = new byte[20 + padded + bin.Length];
        BitConverter.GetBytes(0x46546C67u).CopyTo(glb, 0);
        BitConverter.GetBytes(2u).CopyTo(glb, 4);
        BitConverter.GetBytes((uint)glb.Length).CopyTo(glb, 8);
        BitConverter.GetBytes((uint)padded).CopyTo(glb, 12);
        BitConverter.GetBytes(0x4E4F534Au).CopyTo(glb, 16);
        // The spaces go in before the text, so those left over at the end serve as padding that
        // JSON ignores. Filling afterwards would wipe out the text.
        Array.Fill(glb, (byte)' ', 20, padded);
        text.CopyTo(glb, 20);
        bin.CopyTo(glb, 20 + padded);
        string path = Path.Combine(Path.GetTempPath(), $"holdout-broken-clip-{Guid.NewGuid():N}.glb");
        File.WriteAllBytes(path, glb);
        try
        {
            var file = Holdout.Engine.ModelFile.Read(path);
            Assert.NotNull(file);
            // Only the damaged clip may be missing; another clip and the joints' rest places must
            // still be there.
            Assert.DoesNotContain("reload", file!.ClipNames);
            Assert.Contains("idle", file.ClipNames);
            Assert.NotNull(file.RestPosition("Muzzle"));
            Assert.Contains(Log.Recent, l => l.Contains("reload") && l.Contains("left out"));
        }
        finally { File.Delete(path); }
    }

    private static (PlayerCharacter p, WeaponInventory inv) Player()
    {
        var p = KitTestKit.StandingPlayer();
        // With gravity off the body does not fall during the many frames the tests step through.
        p.MotorComponent!.body!.UseGravity = false;
        return (p, p.InventoryComponent!);
    }

    private static ViewModelMotions Motions(WeaponController w) => w.GetComponentInChildren<ViewModelMotions>()!;

    private static WeaponController Select(PlayerCharacter p, WeaponInventory inv, string weapon)
    {
        int slot = WeaponModels.Names.ToList().IndexOf(weapon);
        float keep = inv.switchTime;
        // A switch time of zero completes the change within three frames. The usual time is put
        // back afterwards so that tests which measure a switch see the real one.
        inv.switchTime = 0f;
        p.StartCoroutine(inv.SelectWeaponCo(slot, false, false));
        TestWorld.Step(3);
        inv.switchTime = keep;
        // Past the draw.
        TestWorld.Step(60);
        Assert.Equal(weapon, inv.currentWeapon!.Name);
        Assert.Equal("Idle", Motions(inv.currentWeapon).CurrentState);
        return inv.currentWeapon;
    }

    [Fact]
    public void A_switch_holsters_the_weapon_in_hand_then_draws_the_next_and_both_end_with_the_switch()
    {
        var (p, inv) = Player();
        var from = Select(p, inv, "Pistol");
        Assert.True(from.animatedViewModel);
        inv.switchTime = 0.25f; // 15 frames each way
        p.StartCoroutine(inv.SelectWeaponCo(WeaponModels.Names.ToList().IndexOf("AssaultRifle"), false, false));
        var seen = new List<string>();
        WeaponController? to = null;
        // The switch takes 15 frames down and 15 up, so 40 frames leave some over in which the
        // rifle must be idling.
        for (int f = 0; f < 40; f++)
        {
            TestWorld.Step();
            var w = inv.currentWeapon!;
            if (w != from) to = w;
            seen.Add($"{w.Name}:{Motions(w).CurrentState}");
        }
        Assert.NotNull(to);
        // Lowering: the pistol holsters; from the swap on: the rifle draws for the switch's second half, then idles.
        int firstRifle = seen.FindIndex(s => s.StartsWith("AssaultRifle"));
        // The first frame recorded and the last one before the swap are left out, as the state may
        // change on them. With the rifle first seen at index 15, entries 1 to 13 are checked.
        Assert.All(seen.Take(firstRifle - 1).Skip(1), s => Assert.Equal("Pistol:Holster", s));
        Assert.Equal("AssaultRifle:Draw", seen[firstRifle]);
        int draws = seen.Count(s => s == "AssaultRifle:Draw");
        // Half the switch is 0.25 seconds, or 15 frames at 60 a second, with one frame allowed
        // either way.
        Assert.InRange(draws, 14, 16);
        Assert.Equal("AssaultRifle:Idle", seen[^1]);
        Assert.InRange(Motions(to!).PassSeconds("Draw"), 0.2499f, 0.2501f);
        // The view adds no lowering of its own: the clips do it.
        Assert.Equal(to!.hipPosition.Y, to.Transform.LocalPosition.Y, 2);
    }

    public static TheoryData<string> Weapons() => new(FirstPerson.Weapons.Select(w => w.Name));

    [Theory, MemberData(nameof(Weapons))]
    public void A_reload_plays_the_reload_clip_exactly_as_long_as_the_weapon_reloads(string weapon)
    {
        var (p, inv) = Player();
        var w = Select(p, inv, weapon);
        // A reload time unlike the clip's own length: the clip is paced to the weapon, not the other way round.
        w.reloadTime *= 1.5f;
        // Leaves room for up to three rounds: a magazine of 30 goes to 27, and one of 2 goes to 0
        // and not below.
        w.bullets = w.magazineSize - Math.Min(3, w.magazineSize);
        w.Reload();
        Assert.True(w.isReloading);
        int reloading = 0, shown = 0;
        // The second condition keeps the loop going until a reloading frame has been counted, and
        // the limit of 2000 frames stops a reload that never ends from hanging the test.
        for (int f = 0; f < 2000 && (w.isReloading || reloading == 0); f++)
        {
            TestWorld.Step();
            if (Motions(w).CurrentState == "Reload") shown++;
            if (w.isReloading) reloading++;
        }
        Assert.False(w.isReloading);
        // Shown on every frame the gun reloads and gone on the frame it is done.
        Assert.Equal(reloading, shown);
        Assert.NotEqual("Reload", Motions(w).CurrentState);
        Assert.InRange(Motions(w).PassSeconds("Reload"), w.reloadTime - 1e-4f, w.reloadTime + 1e-4f);
    }

    [Fact]
    public void Each_shot_plays_the_fire_clip_over_the_idle_and_a_slow_gun_finishes_it_before_the_next_shot()
    {
        var (p, inv) = Player();
        var w = Select(p, inv, "Shotgun");
        var m = Motions(w);
        Assert.True(w.TryFire());
        TestWorld.Step();
        Assert.Equal("Fire", m.CurrentState);
        // The pump stroke is longer than the gun's shot interval: it is sped up to end by the next shot.
        Assert.True(m.PassSeconds("Fire") <= w.fireInterval + 1e-4f);
        // Waits just past the shot interval, when the clip must be over and the gun must be able
        // to fire again.
        TestWorld.StepUntilGameTime(Time.GameTime + w.fireInterval + 0.05f);
        Assert.Equal("Idle", m.CurrentState);
        Assert.True(w.TryFire());
        TestWorld.Step();
        Assert.Equal("Fire", m.CurrentState);
    }
}
