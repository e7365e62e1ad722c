namespace Holdout.Tests.AI;

/// <summary>Footsteps keep the pace the soldier moves at, also when the pace changes between steps.</summary>
public class FootstepPaceTests
{
    [Fact]
    public void Steps_follow_a_change_of_pace()
    {
        NpcWorld.Create();
        var npc = NpcWorld.Npc(Vector3.Zero, configure: a => a.footSteps = [new AudioClip("step", new float[441], 44100)]);
        npc.stepInterval = 0.25f;
        npc.StartCoroutine(npc.FootStepsForTests());
        int Steps() => AudioSystem.Played.Count(p => p.Clip == "step");
        // 1/16 s frames keep the sums exact: a step at once, then one every 4 frames.
        TestWorld.Step(16, 1.0 / 16.0);
        Assert.Equal(5, Steps());
        npc.stepInterval = 0.5f;
        TestWorld.Step(32, 1.0 / 16.0);
        Assert.Equal(5 + 4, Steps());
        npc.stepInterval = 0.25f;
        TestWorld.Step(16, 1.0 / 16.0);
        Assert.Equal(9 + 4, Steps());
    }
}
