/*
 * Checks the two ways a joint gets its pose, by clips played by name on a ClipPlayer and by a
 * PoseStateDriver choosing from an Animator's flags, and the PoseRig that writes poses to
 * transforms. Most tests drive a single joint, Arm, with clips that hold a fixed angle, so the
 * angle read back tells which clip won or how far a fade has come. Time moves only through the
 * Advance calls, which makes each fade and clip end exact.
 */
namespace Holdout.Tests.Animation;

public class AnimationTests
{
    // One joint that each clip turns about x by its own angle: the pose says which clip won.
    private static AnimationClip Turn(string name, float degrees, float length = 1f) =>
        new(name, length, (_, p) => p.Set(0, degrees));

    /// <summary>
    /// Arm is the only joint named, so it has index 0, the one that Turn's clips set.
    /// </summary>
    private static (GameObject root, Transform arm, ClipPlayer player) MakePlayer()
    {
        var root = new GameObject("Body");
        var arm = new GameObject("Arm", root.Transform).Transform;
        var player = root.AddComponent<ClipPlayer>();
        player.jointNames = ["Arm"];
        return (root, arm, player);
    }

    /// <summary>
    /// Euler angles may come back as 315 for -45; wrapping makes them comparable with the signed
    /// angles given to Turn.
    /// </summary>
    private static float ArmX(Transform arm) => Mathf.WrapAngle(Quat.ToEuler(arm.LocalRotation).X);

    [Fact]
    public void CrossFade_blends_over_the_fade_and_stops_the_old_clip_of_the_layer()
    {
        TestWorld.Fresh();
        var (_, arm, player) = MakePlayer();
        player.wrapMode = WrapMode.Loop;
        player.AddClip(Turn("idle", 0f));
        player.AddClip(Turn("walk", 60f));
        player.Play("idle");
        player.Advance(0.1f);
        player.CrossFade("walk", 0.3f);
        // Half of the 0.3 s fade: both weights are 0.5, and 0.5 * 0 + 0.5 * 60 gives the 30
        // degrees checked below.
        player.Advance(0.15f);
        Assert.Equal(0.5f, player["walk"]!.Weight, 3);
        Assert.Equal(0.5f, player["idle"]!.Weight, 3);
        Assert.InRange(ArmX(arm), 29f, 31f);
        player.Advance(0.15f);
        Assert.False(player.IsPlaying("idle"));
        Assert.True(player.IsPlaying("walk"));
        Assert.Equal(60f, ArmX(arm), 1);
    }

    [Fact]
    public void Higher_layer_overrides_and_a_once_clip_ends_returning_to_the_lower_layer()
    {
        TestWorld.Fresh();
        var (_, arm, player) = MakePlayer();
        player.wrapMode = WrapMode.Loop;
        player.AddClip(Turn("run", 30f));
        player.AddClip(Turn("shoot", -45f, length: 0.5f));
        // Puts run beneath the layer that shoot keeps by default.
        player["run"]!.Layer = -1;
        // Set on this clip alone, it overrides the player's Loop; otherwise shoot would never end
        // and uncover run.
        player["shoot"]!.WrapMode = WrapMode.Once;
        player.Play("run");
        player.Play("shoot");
        player.Advance(0.1f);
        // The upper layer replaces the lower one: an even blend of 30 and -45 would give -7.5.
        Assert.Equal(-45f, ArmX(arm), 1);
        // A cross-fade on the lower layer leaves the upper clip running.
        player.CrossFade("run", 0.3f);
        Assert.True(player.IsPlaying("shoot"));
        // 0.1 + 0.5 = 0.6 s, past the 0.5 s of shoot, and also past the 0.3 s fade.
        player.Advance(0.5f);
        Assert.False(player.IsPlaying("shoot"));
        Assert.Equal(30f, ArmX(arm), 1);
    }

    [Fact]
    public void Unknown_clip_is_logged_and_ignored()
    {
        TestWorld.Fresh();
        var (_, _, player) = MakePlayer();
        player.CrossFade("nothing");
        Assert.False(player.IsPlayingAny);
        Assert.Contains(Log.Recent, l => l.Contains("no clip named 'nothing'"));
    }

    [Fact]
    public void Triggers_are_consumed_once_and_reset_clears_them()
    {
        TestWorld.Fresh();
        var a = new GameObject("Panel").AddComponent<Animator>();
        Assert.False(a.GetBool("Idle"));
        a.SetTrigger("SlideLeft");
        // GetTrigger only looks; ConsumeTrigger reads and clears, so the second consume finds
        // nothing.
        Assert.True(a.GetTrigger("SlideLeft"));
        Assert.True(a.ConsumeTrigger("SlideLeft"));
        Assert.False(a.ConsumeTrigger("SlideLeft"));
        a.SetTrigger("Shake");
        a.ResetTrigger("Shake");
        Assert.False(a.GetTrigger("Shake"));
    }

    [Fact]
    public void State_driver_plays_the_first_state_whose_flag_is_set_and_fades_into_it()
    {
        TestWorld.Fresh();
        var root = new GameObject("Body");
        var arm = new GameObject("Arm", root.Transform).Transform;
        var animator = root.AddComponent<Animator>();
        var driver = new PoseStateDriver(["Arm"]) { fadeTime = 0.2f };
        // The order of the Add calls is the priority. Idle's condition is always true, so it must
        // come last or it would hide the states after it.
        driver.Add("Attacking", Turn("shoot", -40f), a => a.GetBool("Attacking"))
              .Add("Run", Turn("run", 40f), a => a.GetBool("Run"))
              .Add("Idle", Turn("idle", 0f), _ => true);
        animator.driver = driver;
        animator.Advance(0.1f);
        Assert.Equal("Idle", driver.CurrentState);
        animator.SetBool("Run", true);
        // A step of zero picks the new state without moving its fade on, so the next 0.1 s is
        // exactly half of the 0.2 s fade: 20 of 40 degrees.
        animator.Advance(0f);
        Assert.Equal("Run", driver.CurrentState);
        animator.Advance(0.1f);
        Assert.InRange(ArmX(arm), 19f, 21f);
        animator.SetBool("Attacking", true);   // first match wins over Run
        animator.Advance(0.3f);
        Assert.Equal("Attacking", driver.CurrentState);
        Assert.Equal(-40f, ArmX(arm), 1);
    }

    [Fact]
    public void A_one_shot_plays_once_over_the_states_below_it_and_a_state_above_cuts_it_short()
    {
        TestWorld.Fresh();
        var root = new GameObject("Body");
        var arm = new GameObject("Arm", root.Transform).Transform;
        var animator = root.AddComponent<Animator>();
        // Without a fade the arm shows the current state's angle at once. Hit stands between Dead
        // and Idle, so it beats Idle and loses to Dead.
        var driver = new PoseStateDriver(["Arm"]) { fadeTime = 0f }
            .Add("Dead", Turn("death", 80f), a => a.GetBool("Dead"))
            .AddOneShot("Hit", Turn("hit", -30f, length: 0.5f))
            .Add("Idle", Turn("idle", 0f), _ => true);
        animator.driver = driver;
        animator.Advance(0.1f);
        animator.SetTrigger("Hit");
        animator.Advance(0.1f);
        Assert.Equal("Hit", driver.CurrentState);
        Assert.Equal(-30f, ArmX(arm), 1);
        Assert.False(animator.GetTrigger("Hit"));
        animator.Advance(0.3f);                   // 0.4 s into the 0.5 s motion
        Assert.Equal("Hit", driver.CurrentState);
        animator.Advance(0.2f);                   // past its end: back to the list
        Assert.Equal("Idle", driver.CurrentState);
        Assert.Equal(0f, ArmX(arm), 1);

        // Set again while playing, it starts over; a state above it takes over at once.
        animator.SetTrigger("Hit");
        animator.Advance(0.4f);
        animator.SetTrigger("Hit");
        // 0.4 + 0.3 = 0.7 s would be past the end of the 0.5 s motion; Hit is still current only
        // because the second trigger restarted it.
        animator.Advance(0.3f);
        Assert.Equal("Hit", driver.CurrentState);
        animator.SetBool("Dead", true);
        animator.Advance(0.05f);
        Assert.Equal("Dead", driver.CurrentState);
        // A trigger its state could not act on is dropped, not kept for later.
        animator.SetTrigger("Hit");
        // The step has to run while Dead is still set, as it is here that the unused trigger is
        // dropped.
        animator.Advance(0.05f);
        animator.SetBool("Dead", false);
        animator.Advance(0.05f);
        Assert.Equal("Idle", driver.CurrentState);
    }

    [Fact]
    public void Rig_applies_on_top_of_the_rest_pose_and_survives_a_missing_joint()
    {
        TestWorld.Fresh();
        var root = new GameObject("Body");
        var arm = new GameObject("Arm", root.Transform).Transform;
        arm.LocalPosition = new Vector3(0.3f, 1.4f, 0f);
        arm.LocalRotation = Quat.Euler(0f, 90f, 0f);
        // No child is called Tail: Bind logs the name and goes on, and Arm keeps index 0.
        var rig = PoseRig.Bind(root.Transform, ["Arm", "Tail"]);
        var pose = new Pose(rig.Count);
        pose.SetOffset(0, new Vector3(0f, 0.1f, 0f));
        rig.Apply(pose);
        // The offset is added to the rest position, 1.4 + 0.1, and the rest turn of 90 degrees
        // stays because the pose sets no rotation.
        Assert.Equal(1.5f, arm.LocalPosition.Y, 4);
        Assert.Equal(90f, Quat.ToEuler(arm.LocalRotation).Y, 2);
        Assert.Contains(Log.Recent, l => l.Contains("'Tail'"));
    }
}
