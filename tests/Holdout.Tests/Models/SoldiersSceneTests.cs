/*
 * Loads the soldiers' scene afresh in each test and moves it on by game time or by frames. The man
 * with ShotDown is followed from standing through his death motion to the ragdoll, and a crate is
 * dropped where his head was to show that no collider stays behind. The man with FiringAtWill is
 * watched over many frames for his shots, states and muzzle flash. TestWorld.Fresh has to come
 * first, since the scene manager and the world are shared statics.
 */
namespace Holdout.Tests.Models;

/// <summary>The soldiers' look-book scene: the last man is the missions' enemy and dies as he does in play.</summary>
public sealed class SoldiersSceneTests
{
    [Fact]
    public void The_last_man_is_shot_down_plays_the_start_of_his_death_and_lies_in_the_ragdoll()
    {
        TestWorld.Fresh();
        SceneManager.SetBuildList([new SceneDefinition(SoldiersScene.Name, SoldiersScene.Build)]);
        SceneManager.LoadImmediately(SoldiersScene.Name);
        var man = Component.FindObjectOfType<ShotDown>()!;
        Assert.NotNull(man);
        var health = man.GetComponent<CharacterHealth>()!;
        var ragdoll = man.GetComponent<Ragdoll>()!;
        var driver = (PoseStateDriver)man.GetComponentInChildren<Animator>()!.driver!;
        var hips = man.Transform.Find("Model")!.Find("Hips")!;
        // Read while he still stands, as the lying height is later judged against half of this
        // value.
        float standingHips = hips.Position.Y;

        // The checks close in on the moment of death: alive 0.05 seconds before it, dead but still
        // in his motion 0.1 seconds after, and in the ragdoll by 2.5 seconds.
        TestWorld.StepUntilGameTime(man.at - 0.05);
        Assert.False(health.dead);
        TestWorld.StepUntilGameTime(man.at + 0.1);
        Assert.True(health.dead);
        Assert.Equal("Dead", driver.CurrentState);
        Assert.False(ragdoll.IsActive);
        TestWorld.StepUntilGameTime(man.at + 2.5);
        Assert.True(ragdoll.IsActive);
        Assert.True(hips.Position.Y < standingHips * 0.5f, $"the body lies on the ground (hips at {hips.Position.Y:0.00} m, {standingHips:0.00} m standing)");
        Assert.True(hips.Position.Y > -0.2f, "and does not sink through it");
    }

    [Theory]
    [InlineData(-2.5)] // onto the living man's head: it falls off him
    [InlineData(0.05)] // as he dies
    [InlineData(0.2)]  // during his death motion
    [InlineData(2.5)]  // onto the body lying on the ground
    public void A_crate_dropped_where_the_dead_man_stood_falls_past_his_standing_pose(double afterDeath)
    {
        // His hit boxes are posed only when something could reach them: no box may stay behind where he stood.
        TestWorld.Fresh();
        SceneManager.SetBuildList([new SceneDefinition(SoldiersScene.Name, SoldiersScene.Build)]);
        SceneManager.LoadImmediately(SoldiersScene.Name);
        var man = Component.FindObjectOfType<ShotDown>()!;
        // A death at 4 seconds leaves room for the earliest row: 4 - 2.5 = 1.5 seconds, which is
        // still after the standing head is read at 1.0.
        man.at = 4f;
        var head = man.GetComponentsInChildren<SphereCollider>()[0].Transform;
        TestWorld.StepUntilGameTime(1.0);
        // Vector3 is a value, so this keeps the standing place while head itself goes on moving
        // with the body.
        var standingHead = head.Position;
        TestWorld.StepUntilGameTime(man.at + afterDeath);
        var crate = new GameObject("Crate") { Layer = Layers.Default };
        crate.Transform.Position = standingHead + new Vector3(0f, 0.6f, 0f);
        crate.AddComponent<BoxCollider>().Size = new Vector3(0.25f);
        var rb = crate.AddComponent<Rigidbody>();
        // Counts three seconds from the drop or from the death, whichever is later. A crate
        // dropped at 1.5 seconds is watched until 7, so the man has died and it has had time to
        // fall off him; one dropped at 6.5 is watched until 9.5.
        TestWorld.StepUntilGameTime(Math.Max(Time.GameTimeExact, man.at) + 3.0);
        Assert.True(man.GetComponent<CharacterHealth>()!.dead);
        Assert.True(rb.Transform.Position.Y < 0.5f, $"crate at {rb.Transform.Position}, head stood at {standingHead}, lies at {head.Position}");
    }

    [Fact]
    public void The_rifleman_fires_bursts_into_the_ground_ahead_with_the_fire_motion_and_the_flash()
    {
        TestWorld.Fresh();
        SceneManager.SetBuildList([new SceneDefinition(SoldiersScene.Name, SoldiersScene.Build)]);
        SceneManager.LoadImmediately(SoldiersScene.Name);
        var man = Component.FindObjectOfType<FiringAtWill>()!;
        var gun = man.GetComponent<NpcGunner>()!;
        var driver = (PoseStateDriver)man.GetComponentInChildren<Animator>()!.driver!;
        // The fire state and the flash last only briefly, so they are gathered over 120 frames; a
        // look at the last frame alone could miss both.
        var states = new HashSet<string?>();
        bool flash = false;
        for (int i = 0; i < 120; i++)
        {
            TestWorld.Step(1);
            states.Add(driver.CurrentState);
            flash |= gun.muzzleFlash!.ActiveSelf;
        }
        Assert.True(gun.shotsFired >= 2);
        Assert.Contains("Fire", states);
        Assert.Contains("Attacking", states);
        Assert.True(flash);
        Assert.True(ShotEffects.Instance.ActiveDecals > 0, "the rounds leave holes in the ground");
    }
}
