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
        float standingHips = hips.Position.Y;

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

    [Fact]
    public void The_rifleman_fires_bursts_into_the_ground_ahead_with_the_fire_motion_and_the_flash()
    {
        TestWorld.Fresh();
        SceneManager.SetBuildList([new SceneDefinition(SoldiersScene.Name, SoldiersScene.Build)]);
        SceneManager.LoadImmediately(SoldiersScene.Name);
        var man = Component.FindObjectOfType<FiringAtWill>()!;
        var gun = man.GetComponent<NpcGunner>()!;
        var driver = (PoseStateDriver)man.GetComponentInChildren<Animator>()!.driver!;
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
