using Holdout.Tests.Host;

namespace Holdout.Tests.AI;

/// <summary>The arena through the headless host: the soldiers wake, patrol, find each other and fight, and
/// the trace tells it per NPC.</summary>
public class ArenaHostTests
{
    [Fact]
    public void Thirty_seconds_in_the_arena_trace_every_kind_of_npc_event_and_no_errors()
    {
        using var run = new HostRun().Headless("Arena", 1800, 1.0 / 60.0, "--set", "ArenaController.godMode=1");
        Assert.Equal(0, run.ExitCode);
        var ended = Assert.Single(run.Trace("RunEnded"));
        var errors = run.Trace("Log").Where(e => e.GetProperty("level").GetString() == "Error").Select(e => e.GetProperty("message").GetString()).ToList();
        Assert.True(ended.GetProperty("errors").GetInt32() == 0, $"errors logged: {string.Join(" | ", errors)}");
        var behaviours = run.Trace("NpcBehaviour").Select(e => e.GetProperty("behaviour").GetString()).ToHashSet();
        Assert.Superset(new HashSet<string?> { "watch", "patrol", "hunt", "attack", "shoot" }, behaviours);
        foreach (var evt in new[] { "NpcTarget", "NpcSaw", "NpcShot", "NpcWaypoint", "NpcAlert" })
            Assert.NotEmpty(run.Trace(evt));
        // Every NPC event names its NPC.
        Assert.All(run.Trace().Where(e => e.GetProperty("event").GetString()!.StartsWith("Npc")),
            e => Assert.False(string.IsNullOrEmpty(e.GetProperty("npc").GetString())));
        // The same arguments are the same run.
        using var again = new HostRun().Headless("Arena", 1800, 1.0 / 60.0, "--set", "ArenaController.godMode=1");
        Assert.Equal(run.Trace("NpcShot").Count, again.Trace("NpcShot").Count);
    }
}
