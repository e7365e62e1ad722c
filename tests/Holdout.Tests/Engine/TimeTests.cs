/*
 * Checks the engine clock by stepping frames of known length and comparing scaled, unscaled,
 * smoothed and real time.
 */
namespace Holdout.Tests.EngineCore;

public class TimeTests
{
    public TimeTests() => TestWorld.Fresh();

    [Theory]
    [InlineData(0.016, 1.0, 0.016, 0.016)]
    [InlineData(0.1, 0.5, 0.05, 0.1)]
    [InlineData(0.1, 0.0, 0.0, 0.1)]
    [InlineData(2.0, 1.0, 1.0 / 3.0, 1.0 / 3.0)]   // a stall is clamped
    [InlineData(2.0, 2.0, 2.0 / 3.0, 1.0 / 3.0)]
    public void Frame_time_follows_the_scale_and_long_frames_are_clamped(double frame, float scale, double expectedDelta, double expectedUnscaled)
    {
        // The clamp comes before the scale: a 2 s frame at scale 2 is cut to 1/3 s and then
        // doubled to 2/3 s. Scaling first would give 1/3 s.
        Time.TimeScale = scale;
        TestWorld.Step(1, frame);
        Assert.Equal(expectedDelta, Time.DeltaTime, 5);
        Assert.Equal(expectedUnscaled, Time.UnscaledDeltaTime, 5);
        Assert.Equal(expectedDelta, Time.GameTimeExact, 5);
        Assert.Equal(frame, Time.RealTimeExact, 9); // real time is the frame as it came
        Assert.Equal(1, Time.FrameCount);
    }

    [Fact]
    public void Smoothed_frame_time_converges_to_a_steady_frame_time()
    {
        TestWorld.Step(200, 0.05);
        Assert.Equal(0.05f, Time.SmoothDeltaTime, 4);
        Time.TimeScale = 0f;
        // Smoothing follows the scaled frame time, so a pause brings it down to 0 over many
        // frames.
        TestWorld.Step(200, 0.05);
        Assert.Equal(0f, Time.SmoothDeltaTime, 4);
    }

    [Fact]
    public void Time_since_level_load_restarts_at_each_load()
    {
        SceneManager.SetBuildList([new SceneDefinition("A", () => { }), new SceneDefinition("B", () => { })]);
        SceneManager.LoadImmediately("A");
        TestWorld.Step(10, 0.1);
        Assert.Equal(1.0f, Time.TimeSinceLevelLoad, 4);

        SceneManager.LoadScene("B");
        TestWorld.Step(1, 0.1); // the load is performed at the end of this frame
        Assert.Equal(0f, Time.TimeSinceLevelLoad, 4);
        TestWorld.Step(5, 0.1);
        Assert.Equal(0.5f, Time.TimeSinceLevelLoad, 4);
        // Game time runs on through the load: 1.0 + 0.1 + 0.5 = 1.6.
        Assert.Equal(1.6f, Time.GameTime, 4);
    }

    [Fact]
    public void Time_scale_changes_are_traced_once_per_change_and_negative_scales_become_zero()
    {
        Time.TimeScale = 0f;
        Time.TimeScale = 0f;
        // Becomes 0, which is already the current scale, so no event is added.
        Time.TimeScale = -3f;
        Time.TimeScale = 1f;
        var changes = TestWorld.TraceEvents("TimeScaleChanged").Select(e => e.GetProperty("value").GetDouble()).ToList();
        Assert.Equal([0.0, 1.0], changes);
    }

    [Fact]
    public void Many_fixed_frames_do_not_drift()
    {
        // 36000 frames. Near 600 a float moves in steps of about 0.00006, too coarse for the six
        // decimals asked for below.
        TestWorld.Step(60 * 60 * 10, 1.0 / 60.0); // ten minutes
        Assert.Equal(600.0, Time.GameTimeExact, 6);
        Assert.Equal(600.0, Time.RealTimeExact, 6);
    }
}
