using Holdout.Tests.Host;

namespace Holdout.Tests.Mission;

/// <summary>The mission yard through the game's own command line: stored values with --pref, designer
/// values with --set, a scripted click with --input, everything read back from the trace.</summary>
public class MissionHostTests
{
    private static readonly string[] Quiet = ["--pref", "FirstSignin=0"];

    [Fact]
    public void A_first_kill_on_a_fresh_install_posts_1_1_and_10_and_a_death_brings_the_result_screen_two_seconds_later()
    {
        using var run = new HostRun();
        run.Headless("MissionYard", 200, 0.05, [.. Quiet, "--pref", "StartPopupShown=1",
            "--set", "MissionYardDemo.kills=1", "--set", "MissionYardDemo.dieAfter=1"]);
        Assert.Equal(0, run.ExitCode);

        var started = Assert.Single(run.Trace("MissionStarted"));
        Assert.Equal(2.05, started.GetProperty("time").GetDouble(), 6); // first frame at 0.05, then 2 s
        var posts = run.Trace("LeaderboardPost").Select(p => p.GetProperty("score").GetInt32()).ToList();
        Assert.Equal([0, 1, 1, 10], posts); // the game's average, then the kill's three
        var reward = Assert.Single(run.Trace("Reward"));
        Assert.Equal(10, reward.GetProperty("cash").GetInt32());

        var over = Assert.Single(run.Trace("GameOver"));
        var screen = run.Trace("MusicVolume").Last();
        Assert.Equal(1.0, screen.GetProperty("volume").GetDouble());
        Assert.Equal(over.GetProperty("time").GetDouble() + 2.0, screen.GetProperty("time").GetDouble(), 4);
        Assert.Contains(run.Trace("AdCall"), a => a.GetProperty("call").GetString() == "ShowInterstitialAd"
            && a.GetProperty("time").GetDouble() >= screen.GetProperty("time").GetDouble());
        Assert.True(run.Trace("EnemySpawned").Count > 1);
    }

    [Fact]
    public void A_first_mission_waits_for_GOT_IT_and_stores_the_message_as_seen()
    {
        using var run = new HostRun();
        string input = Path.Combine(run.Folder, "gotit.jsonl");
        // Game time stands still at 2.55 while the message is up, so the click is timed in real time.
        File.WriteAllText(input, """{"t": 6, "real": true, "click": "PositiveBtn"}""" + "\n");
        run.Headless("MissionYard", 260, 0.05, [.. Quiet, "--input", input]);
        Assert.Equal(0, run.ExitCode);

        var shown = Assert.Single(run.Trace("PopupShown"));
        Assert.Equal("HOLD THE YARD", shown.GetProperty("heading").GetString());
        var scales = run.Trace("TimeScaleChanged");
        var frozen = scales.First(s => s.GetProperty("value").GetDouble() == 0);
        var thawed = scales.Last(s => s.GetProperty("value").GetDouble() == 1);
        Assert.Equal(2.55, frozen.GetProperty("time").GetDouble(), 4);
        Assert.InRange(thawed.GetProperty("realTime").GetDouble(), 6.0, 6.06);
        Assert.Contains(run.Trace("PrefWrite"), w => w.GetProperty("key").GetString() == "StartPopupShown" && w.GetProperty("value").GetInt32() == 1);
        // The first enemy came while the message was up; the second 6 s of play after GOT IT.
        var spawns = run.Trace("EnemySpawned");
        Assert.Equal(2.55, spawns[0].GetProperty("time").GetDouble(), 4);
        Assert.Equal(2.55 + 6.0, spawns[1].GetProperty("time").GetDouble(), 3);
    }
}
