/*
 * Starts a mission, hurts the player and reads what the view's CameraAnimation is playing. Playing
 * builds the world, with a stored preference if the test gives one, and runs it past the start-up;
 * Hurt then deals the damage. The tests step one frame between the hit and the checks on the clip.
 * The cases cover the stored option, a value stored under the wrong type, the strength of the
 * shake and a change of the option during play.
 */
namespace Holdout.Tests.Mission;

/// <summary>The brief shake of the view when the player is hurt, and the player's option that turns it off.</summary>
public class ScreenShakeTests
{
    /// <summary>
    /// The action goes to MissionWorld.Create, so a test's stored value belongs to the world's
    /// setup and not to a mission already running.
    /// </summary>
    private static (MissionWorld w, CameraAnimation anim) Playing(Action? prefs = null)
    {
        var w = MissionWorld.Create(prefs: prefs);
        w.RunPastStartUp();
        var anim = w.Player.Transform.Root.GameObject.GetComponentInChildren<CameraAnimation>()!;
        return (w, anim);
    }

    private static void Hurt(MissionWorld w, float damage) =>
        w.Player.ApplyDamage(damage, w.Player.Transform.Position + new Vector3(5f, 0f, 0f));

    [Theory]
    // stored Options.ScreenShake (null: nothing stored), shakes, logged
    [InlineData(null, true, false)]
    [InlineData(1, true, false)]
    [InlineData(0, false, false)]
    [InlineData(7, true, true)]  // not 0 or 1: the default, with a log line
    [InlineData(-1, true, true)]
    public void A_hit_shakes_the_view_unless_the_option_is_off(int? stored, bool shakes, bool logged)
    {
        // A null row passes no action at all, so the key stays unwritten and the default is what
        // gets tested.
        var (w, anim) = Playing(stored is int v ? () => Storage.SetInt("Options.ScreenShake", v) : null);
        var cam = anim.GetComponent<CameraControl>()!;
        Hurt(w, 20f);
        TestWorld.Step(1, MissionWorld.Dt);
        Assert.Equal(shakes ? CameraAnimation.HitShake : null, anim.playingClip);
        // One non-zero amount is enough to count as a shake, but with the option off all three
        // must be exactly zero.
        Assert.Equal(shakes, cam.CameraYawAmt != 0f || cam.CameraPitchAmt != 0f || cam.CameraRollAmt != 0f);
        // The damage-direction mark shows either way.
        Assert.True(w.Player.hurtFlash > 0f);
        Assert.Equal(logged, Log.Recent.Any(l => l.Contains("Options.ScreenShake")));
    }

    [Fact]
    public void A_float_stored_under_the_option_is_not_a_choice_and_falls_back_to_on()
    {
        var (w, anim) = Playing(() => Storage.SetFloat("Options.ScreenShake", 0.5f));
        Hurt(w, 20f);
        TestWorld.Step(1, MissionWorld.Dt);
        Assert.Equal(CameraAnimation.HitShake, anim.playingClip);
        Assert.Contains(Log.Recent, l => l.Contains("Options.ScreenShake"));
    }

    [Fact]
    public void The_shake_grows_with_the_damage_up_to_its_cap_and_turning_the_option_off_applies_at_once()
    {
        var (w, anim) = Playing();
        Hurt(w, 5f);
        TestWorld.Step(1, MissionWorld.Dt);
        float light = anim.clipStrength;
        // A second is enough for the shake to run out, as the null check after the second hit
        // confirms, so heavy is read from a clip of its own.
        MissionWorld.Run(1);
        Hurt(w, 30f);
        TestWorld.Step(1, MissionWorld.Dt);
        float heavy = anim.clipStrength;
        Assert.True(heavy > light, $"{heavy} after 30 hit points, {light} after 5");
        Assert.Equal(anim.HitShakeStrengthFor(5f), light);
        // Damage of 10,000 is far past the cap, which works as a factor on the base strength and
        // not as a strength in itself.
        Assert.Equal(anim.hitShakeMaxStrength * anim.hitShakeStrength, anim.HitShakeStrengthFor(10_000f));

        MissionWorld.Run(1);
        Assert.Null(anim.playingClip);
        // The clip is known to have ended before the option changes, so the null below means that
        // the new hit started nothing.
        Prefs.Instance!.IsScreenShakeOn = false;
        Hurt(w, 30f);
        TestWorld.Step(1, MissionWorld.Dt);
        Assert.Null(anim.playingClip);
    }
}
