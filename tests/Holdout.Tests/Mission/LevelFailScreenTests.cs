/*
 * Checks the values and timing of the cash count-up on the level-fail screen. Screen() builds a
 * fresh world holding one screen; most tests then start the count, through SetRewards or by
 * running a coroutine directly, step frames of a chosen length and read the label texts. The first
 * test also samples the labels in the draw phase, so it can measure when each count starts and
 * ends. The button test runs in the services world instead, where sounds and scene changes can be
 * observed.
 */
using Holdout.Tests.Services;

namespace Holdout.Tests.Mission;

public class LevelFailScreenTests
{
    private const double Dt = 0.02;

    /// <summary>What the three cash labels showed in each drawn frame, with the real time of the frame.</summary>
    private sealed class Recorder
    {
        public readonly List<(double t, string kills, string heads, string total)> Frames = new();
        private readonly LevelFailScreen _s;
        public Recorder(LevelFailScreen s)
        {
            _s = s;
            // DrawPhase is a static event, so this handler keeps sampling until Stop removes it.
            Engine.Engine.DrawPhase += Sample;
        }
        private void Sample() => Frames.Add((Time.RealTimeExact, _s.killsCashTxt!.text, _s.headshotsCashTxt!.text, _s.totalCashTxt!.text));
        public void Stop() => Engine.Engine.DrawPhase -= Sample;

    }

    private static LevelFailScreen Screen()
    {
        TestWorld.Fresh();
        var screen = LevelFailScreenTemplate.Template.Instantiate().GetComponent<LevelFailScreen>()!;
        TestWorld.Step(3, Dt);
        return screen;
    }

    [Fact]
    public void Twelve_kills_and_three_headshots_at_10_and_25_count_up_one_label_after_the_other_from_500_to_695()
    {
        var s = Screen();
        Assert.Equal("0", s.killsCashTxt!.text); // the template's texts
        Assert.Equal("0", s.headshotsCashTxt!.text);

        s.SetTotalCashTxt("500");
        double t0 = Time.RealTimeExact;
        // The start of the total is not an argument: it is the 500 put on the label beforehand,
        // and 500 + 120 + 75 = 695.
        s.SetRewards(120, 75, 12, 3, 695);
        Assert.Equal("KILLS (12)", s.killsTxt!.text);
        Assert.Equal("HEADSHOTS (3)", s.headshotsTxt!.text);
        Assert.Equal("500", s.totalCashTxt!.text);

        var rec = new Recorder(s);
        TestWorld.Step((int)(6.0 / Dt), Dt);
        rec.Stop();

        // Each label: first drawn value is the start itself, the values only grow, the last is the final value.
        (double start, double end) Check(Func<(double t, string kills, string heads, string total), string> label, int from, int to)
        {
            var shown = rec.Frames.Select(f => (f.t, v: int.Parse(label(f)))).ToList();
            // The label also shows the start value all through the pause before its count, so the
            // wanted frame is the last one before the first change. If nothing changes the result
            // is -2, which the assertion below rejects.
            int first = shown.FindIndex(f => f.v != from) - 1; // the frame that drew the start value of the count
            int last = shown.FindIndex(f => f.v == to);
            Assert.True(first >= 0 && last > first, $"count {from}→{to} not seen");
            for (int i = 1; i < shown.Count; i++) Assert.True(shown[i].v >= shown[i - 1].v, $"{from}→{to} went down at {shown[i].t}");
            Assert.All(shown.Skip(last), f => Assert.Equal(to, f.v));
            return (shown[first].t, shown[last].t);
        }
        var kills = Check(f => f.kills, 0, 120);
        var heads = Check(f => f.heads, 0, 75);
        var total = Check(f => f.total, 500, 695);

        // 0.5 s pause, 1 s count, 0.5 s pause, ... (to within a frame)
        Assert.InRange(kills.start - t0, 0.5 - Dt, 0.5 + 2 * Dt);
        Assert.InRange(kills.end - kills.start, 1.0 - Dt, 1.0 + 2 * Dt);
        Assert.InRange(heads.start - kills.end, 0.5 - Dt, 0.5 + 2 * Dt);
        Assert.InRange(heads.end - heads.start, 1.0 - Dt, 1.0 + 2 * Dt);
        Assert.InRange(total.start - heads.end, 0.5 - Dt, 0.5 + 2 * Dt);
        // Three pauses of 0.5 s and three counts of 1 s make 4.5 s. The tolerance is wider here
        // because each of the six phases can add its own part of a frame.
        Assert.InRange(total.end - t0, 4.5 - 3 * Dt, 4.5 + 6 * Dt);

        // One label at a time: while one counts, the others are at rest.
        foreach (var f in rec.Frames)
        {
            // A label showing neither its start nor its final value is in the middle of its count.
            int moving = (f.kills is not ("0" or "120") ? 1 : 0) + (f.heads is not ("0" or "75") ? 1 : 0) + (f.total is not ("500" or "695") ? 1 : 0);
            Assert.True(moving <= 1, $"two labels counting at {f.t}");
        }
        // The middle of the kills count is about half way.
        var mid = rec.Frames.First(f => f.t >= kills.start + 0.5 - 1e-9);
        // Half of 120 is 60, and one frame of 0.02 s moves the count by 2.4, so the range allows
        // less than a frame either way.
        Assert.InRange(int.Parse(mid.kills), 58, 62);
    }

    [Fact]
    public void The_count_runs_in_real_time_while_the_game_is_paused()
    {
        var s = Screen();
        Time.TimeScale = 0f;
        s.SetTotalCashTxt("500");
        s.SetRewards(120, 75, 12, 3, 695);
        // 5 s of real time outlasts the 4.5 s sequence, while game time stands still.
        TestWorld.Step((int)(5.0 / Dt), Dt);
        Assert.Equal(("120", "75", "695"), (s.killsCashTxt!.text, s.headshotsCashTxt!.text, s.totalCashTxt!.text));
    }

    [Fact]
    public void No_rewards_leave_the_template_texts_and_the_balance_and_end_after_one_and_a_half_seconds()
    {
        var s = Screen();
        s.SetTotalCashTxt("500");
        // With both rewards at zero and the total equal to the balance, only the three 0.5 s
        // pauses remain: still running at 1.4 s, done by 1.6 s.
        var co = s.StartCoroutine(s.SetRewardsCo(0, 0, 500));
        TestWorld.Step((int)(1.4 / Dt), Dt);
        Assert.False(co.IsDone);
        TestWorld.Step((int)(0.2 / Dt), Dt);
        Assert.True(co.IsDone);
        Assert.Equal(("0", "0", "500"), (s.killsCashTxt!.text, s.headshotsCashTxt!.text, s.totalCashTxt!.text));
    }

    [Theory]
    [InlineData(0, 120)]
    [InlineData(500, 695)]
    [InlineData(100, -40)] // a negative reward counts down
    public void A_slow_frame_jumps_ahead_but_never_past_the_final_value(int from, int to)
    {
        var s = Screen(); // the last frame took Dt
        var label = s.killsCashTxt!;
        var co = s.StartCoroutine(s.IncrementCashCo(label, from, to, 1.0f));
        Assert.Equal(from.ToString(), label.text); // the first value is the start itself
        var seen = new List<int>();
        // Each frame shows the value for the real time counted before it: 0.02, 0.07, 0.37, 0.67, 0.97, then the end.
        foreach (var dt in new[] { 0.05, 0.3, 0.3, 0.3, 0.3, 0.3 })
        {
            TestWorld.Step(1, dt);
            seen.Add(int.Parse(label.text));
        }
        Assert.True(co.IsDone);
        Assert.Equal(to, seen[^1]);
        // The bounds are sorted because 100 to -40 runs downwards.
        int lo = Math.Min(from, to), hi = Math.Max(from, to);
        Assert.All(seen, v => Assert.InRange(v, lo, hi));
        // Repeats the expected calculation in float with ties to even. From 0 to 120, 0.07 gives
        // 8.4, shown as 8, and 0.37 gives 44.4, shown as 44; from 100 to -40, 0.37 gives 48.2,
        // shown as 48.
        int At(float t) => (int)MathF.Round(from + (float)(to - from) * t, MidpointRounding.ToEven);
        Assert.Equal(At(0.07f), seen[1]);
        Assert.Equal(At(0.37f), seen[2]); // the slow frame's whole 0.3 s at once
        Assert.Equal(At(0.97f), seen[4]);
    }

    [Fact]
    public void Halfway_values_round_to_the_even_neighbour()
    {
        var s = Screen();
        // This frame must come before the count starts: its 0.125 s is the first time counted, so
        // the three frames below show 0.125, 0.375 and 0.625 s.
        TestWorld.Step(1, 0.125);
        var label = s.killsCashTxt!;
        // 0 → 4 over 1 s, binary-exact times: 0.5, 1.5 and 2.5 are shown as 0, 2 and 2.
        s.StartCoroutine(s.IncrementCashCo(label, 0, 4, 1.0f));
        var seen = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            TestWorld.Step(1, 0.25);
            seen.Add(label.text);
        }
        Assert.Equal(["0", "2", "2"], seen);
    }

    [Theory]
    [InlineData("RetryBtn", "Level0")]
    [InlineData("HomeBtn", "MainMenu")]
    [InlineData("StatsBtn", "LevelSelection")]
    public void The_buttons_click_then_leave_the_level_during_the_count(string button, string scene)
    {
        // Supplies an empty set-up action for Level0 and null for other names.
        ServicesWorld.Fresh(extra: n => n == "Level0" ? () => { } : null);
        ServicesWorld.Start("Level0");
        var s = LevelFailScreenTemplate.Template.Instantiate().GetComponent<LevelFailScreen>()!;
        s.SetTotalCashTxt("500");
        s.SetRewards(120, 75, 12, 3, 695);
        ServicesWorld.Run(0.8); // counting the kills' cash
        // Counted just before the click, so the check below sees only the sound this button adds.
        int clicks = AudioSystem.Played.Count(p => p.Clip == SoundLibrary.ButtonClick);
        Assert.True(UiSystem.Click(button));
        Assert.Equal(clicks + 1, AudioSystem.Played.Count(p => p.Clip == SoundLibrary.ButtonClick));
        ServicesWorld.Run(0.3);
        Assert.Equal(scene, SceneManager.ActiveScene.Name);
        // The screen must go with its level even though its count was still running.
        Assert.Empty(Component.FindObjectsOfType<LevelFailScreen>());
    }
}
