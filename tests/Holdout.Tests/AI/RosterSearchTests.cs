using System.Globalization;

namespace Holdout.Tests.AI;

/// <summary>The roster's quick nearest-foe search gives exactly the answer of the plain scan, on every caller of a
/// table of rosters (factions, ties, destroyed, inactive and disabled NPCs, a faction changed after enrolling).</summary>
public class RosterSearchTests
{
    // Each NPC: faction@x,z and optional flags: d destroyed after enrolling, o inactive, b brain switched off,
    // >F its faction changed to F after enrolling.
    [Theory]
    [InlineData("2@0,0 1@8,0 2@2,0 7@1,0")]
    [InlineData("2@0,0 1@5,0 1@-5,0 3@0,5 3@0,-5")]            // equal distances: the first enrolled wins
    [InlineData("2@0,0 1@3,0:d 1@6,0 3@4,0:o 1@2,0:b 3@9,0")]
    [InlineData("1@0,0 2@29.9,0 2@30.1,0 3@0,12 0@1,1 4@2,2")]  // the range is strict; factions outside 1-3 fight no NPC
    [InlineData("2@0,0 2@1,0:>1 2@4,0 1@3,0:>2 3@7,0:>3")]      // a faction changed after enrolling counts
    [InlineData("2@0,0:d 2@1,0:d 1@2,0:d")]                      // nothing left alive
    [InlineData("7@0,0 7@1,0 2@2,0 1@3,0:d")]
    public void The_quick_search_picks_what_the_plain_scan_picks(string roster)
    {
        var plain = Run(roster, plain: true);
        Assert.Equal(plain, Run(roster, plain: false, sides: false));
        Assert.Equal(plain, Run(roster, plain: false, sides: true));
    }

    /// <summary>The lists by faction are kept across searches: every change between two rounds of searches (a death,
    /// a new NPC, a faction changed, an NPC switched off or on) must show in the next round as in the plain scan's.</summary>
    [Theory]
    [InlineData("kill 1")]
    [InlineData("kill 2, kill 4")]
    [InlineData("faction 4 to 1")]
    [InlineData("faction 0 to 3, faction 1 to 2")]
    [InlineData("new 1 at 1.5")]
    [InlineData("off 1, new 3 at 2")]
    [InlineData("kill 1, faction 2 to 1, new 1 at 0.5")]
    public void Changes_between_searches_show_in_the_next_search(string changes)
    {
        var plain = Rounds(changes, sides: false, plain: true);
        Assert.Equal(plain, Rounds(changes, sides: true, plain: false));
    }

    private static List<string> Rounds(string changes, bool sides, bool plain)
    {
        var w = NpcWorld.Create();
        w.PlacePlayer(new Vector3(0f, 0f, 80f));
        CrowdFastPaths.UseRosterScan = !plain;
        CrowdFastPaths.UseRosterSides = sides;
        try
        {
            // Two hostile, two friendly, one of the third side, at known places along x.
            int[] factions = [2, 1, 2, 1, 3];
            var npcs = new List<Game.AI>();
            for (int i = 0; i < factions.Length; i++)
            {
                int f = factions[i];
                npcs.Add(NpcWorld.Npc(new Vector3(i * 2f, 0f, 0f), name: $"N{i}", configure: a => a.factionNum = f));
            }
            TestWorld.Step(2);
            var seen = new List<string>();
            void Round(string when)
            {
                foreach (var caller in npcs)
                {
                    if (!caller.GameObject.IsAlive) continue;
                    var (nearest, d) = plain
                        ? w.Roster.NearestFoePlain(caller.GameObject, caller, caller.Transform.Position, 30f, caller.factionNum)
                        : w.Roster.NearestFoe(caller.GameObject, caller, caller.Transform.Position, 30f, caller.factionNum);
                    seen.Add($"{when}: {caller.GameObject.Name} -> {nearest?.NpcObject.Name ?? "none"} at {d:R}; roster {string.Join(",", w.Roster.Npcs.Select(n => n.NpcObject.Name))}");
                }
            }
            Round("before");
            foreach (var change in changes.Split(", "))
            {
                var words = change.Split(' ');
                switch (words[0])
                {
                    case "kill": GameObject.Destroy(npcs[int.Parse(words[1])].GameObject); break;
                    case "faction": npcs[int.Parse(words[1])].ChangeFaction(int.Parse(words[3])); break;
                    case "off": npcs[int.Parse(words[1])].Enabled = false; break;
                    case "new":
                        int f = int.Parse(words[1]);
                        npcs.Add(NpcWorld.Npc(new Vector3(float.Parse(words[3], CultureInfo.InvariantCulture), 0f, 1f), name: $"N{npcs.Count}", configure: a => a.factionNum = f));
                        break;
                }
                // Searches in the same frame as the change, then after the frame.
                Round($"after {change}");
            }
            TestWorld.Step(2);
            Round("next frames");
            return seen;
        }
        finally
        {
            CrowdFastPaths.UseRosterScan = true;
            CrowdFastPaths.UseRosterSides = true;
        }
    }

    [Fact]
    public void The_faction_the_roster_reads_follows_every_change()
    {
        NpcWorld.Create();
        var ai = NpcWorld.Npc(Vector3.Zero);
        INpcBrain brain = ai;
        Assert.Equal(2, brain.Faction);
        ai.ChangeFaction(3);
        Assert.Equal(3, brain.Faction);
        ai.settings = ai.settings with { factionNum = 1 };
        Assert.Equal(1, brain.Faction);
        ai.factionNum = 7;
        Assert.Equal(7, brain.Faction);
    }

    private static List<string> Run(string roster, bool plain, bool sides = true)
    {
        CrowdFastPaths.UseRosterSides = sides;
        var w = NpcWorld.Create();
        w.PlacePlayer(new Vector3(0f, 0f, 80f));
        var entries = roster.Split(' ');
        var npcs = new List<Game.AI>();
        for (int i = 0; i < entries.Length; i++)
        {
            var (spot, flags) = entries[i].Contains(':') ? (entries[i].Split(':')[0], entries[i].Split(':')[1]) : (entries[i], "");
            int faction = int.Parse(spot.Split('@')[0]);
            var xz = spot.Split('@')[1].Split(',');
            var at = new Vector3(float.Parse(xz[0], CultureInfo.InvariantCulture), 0f, float.Parse(xz[1], CultureInfo.InvariantCulture));
            npcs.Add(NpcWorld.Npc(at, name: $"R{i}", configure: a => a.factionNum = faction, active: !flags.Contains('o')));
        }
        TestWorld.Step(2); // everyone enrols
        for (int i = 0; i < entries.Length; i++)
        {
            string flags = entries[i].Contains(':') ? entries[i].Split(':')[1] : "";
            if (flags.Contains('d')) GameObject.Destroy(npcs[i].GameObject);
            if (flags.Contains('b')) npcs[i].Enabled = false;
            if (flags.Contains('>')) npcs[i].ChangeFaction(int.Parse(flags[(flags.IndexOf('>') + 1)..]));
        }
        TestWorld.Step();
        CrowdFastPaths.UseRosterScan = !plain;
        var seen = new List<string>();
        foreach (var caller in npcs)
        {
            if (caller.IsDestroyed) continue;
            var (nearest, d) = plain
                ? w.Roster.NearestFoePlain(caller.GameObject, caller, caller.Transform.Position, 30f, caller.factionNum)
                : w.Roster.NearestFoe(caller.GameObject, caller, caller.Transform.Position, 30f, caller.factionNum);
            seen.Add($"{caller.GameObject.Name} -> {nearest?.NpcObject.Name ?? "none"} at {d:R}; roster {string.Join(",", w.Roster.Npcs.Select(n => n.NpcObject.Name))}");
        }
        CrowdFastPaths.UseRosterScan = true;
        CrowdFastPaths.UseRosterSides = true;
        return seen;
    }
}
