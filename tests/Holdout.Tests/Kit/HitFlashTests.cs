namespace Holdout.Tests.KitTests;

/// <summary>An enemy's skinned model lights up when a hit lands and is back to its own colours a moment later.</summary>
public sealed class HitFlashTests : IDisposable
{
    public HitFlashTests() => TestWorld.Fresh();
    public void Dispose() => TestWorld.Fresh();

    [Fact]
    public void A_hit_flashes_the_model_and_the_flash_is_gone_after_its_duration()
    {
        var enemy = EnemyTemplate.Hostile.Instantiate(null);
        TestWorld.Step(5);
        var skin = enemy.GetComponentsInChildren<SkinnedModel>().Single();
        var flash = enemy.GetComponent<HitFlash>()!;
        Assert.Equal(0f, skin.TintAmount);

        enemy.GetComponent<CharacterHealth>()!.ApplyDamage(5f, null);
        TestWorld.Step(1);
        float first = skin.TintAmount;
        Assert.InRange(first, flash.strength * 0.5f, flash.strength);
        TestWorld.Step(2);
        Assert.True(skin.TintAmount < first, "the flash fades");
        TestWorld.StepUntilGameTime(Time.GameTimeExact + flash.duration + 0.02);
        Assert.Equal(0f, skin.TintAmount);
    }
}
