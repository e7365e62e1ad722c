/*
 * Checks first that both bob offsets are exactly zero while the player stands, then holds the walk
 * key for 180 steps and judges the extremes the offsets reached.
 */
using Xunit.Abstractions;

namespace Holdout.Tests.PlayerKit;

/// <summary>The two view bobs on the player template: still while he stands, a sway to both sides and
/// dips (never a rise) while he walks.</summary>
public class ViewBobTests(ITestOutputHelper output)
{
    [Fact]
    public void Standing_still_bobs_nothing_and_walking_sways_to_both_sides_and_dips()
    {
        var p = KitTestKit.StandingPlayer();
        var side = p.GetComponent<HorizontalBob>()!;
        var dip = p.GetComponent<VerticalBob>()!;
        TestWorld.Step(60);
        Assert.Equal(0f, side.dampOriginX);
        Assert.Equal(0f, dip.dampOriginY);

        Input.Hold(Key.W, true);
        // high starts at negative infinity so that it reports the true peak even if every offset
        // is below zero; starting it at 0 would hide that in the output.
        float left = 0f, right = 0f, low = 0f, high = float.NegativeInfinity;
        for (int i = 0; i < 180; i++)
        {
            TestWorld.Step();
            left = MathF.Min(left, side.dampOriginX);
            right = MathF.Max(right, side.dampOriginX);
            low = MathF.Min(low, dip.dampOriginY);
            high = MathF.Max(high, dip.dampOriginY);
        }
        Input.Hold(Key.W, false);
        output.WriteLine($"sway {left:F4}..{right:F4}, dip {low:F4}..{high:F4}");
        Assert.True(left < -0.01f && right > 0.01f, $"no sway to both sides ({left}..{right})");
        // The full width from left to right may be at most 2.8 times bobAmount, which is 1.4 times
        // bobAmount for each side.
        Assert.InRange(right - left, 0f, 2f * 1.4f * side.bobAmount);
        Assert.True(low < -0.01f, $"no dip ({low})");
        Assert.True(high <= 1e-4f, $"the view rose above rest ({high})");
    }
}
