using Holdout.Desktop;

namespace Holdout.Tests.Gamepad;

public class RaylibPadTests
{
    [Fact]
    public void A_trigger_reads_released_until_it_has_moved_then_runs_0_to_1()
    {
        bool seen = false;
        // Some drivers give exactly 0 (half way on raylib's -1..1) for a trigger nobody has touched yet.
        Assert.Equal(0f, RaylibPad.Trigger(ref seen, 0f));
        Assert.Equal(0f, RaylibPad.Trigger(ref seen, -1f));
        Assert.Equal(0.5f, RaylibPad.Trigger(ref seen, 0f));
        Assert.Equal(1f, RaylibPad.Trigger(ref seen, 1f));
        Assert.Equal(0.25f, RaylibPad.Trigger(ref seen, -0.5f));
    }
}
