/*
 * Drives Game.AI through its public calls in a simulated world and checks the resulting state, the
 * clips logged in AudioSystem.Played, and the trace and log lines. Each test calls NpcWorld.Create
 * first, then spawns its NPC through NpcWorld.Npc, directly or by way of Friend. Time moves only
 * through TestWorld.Step, where 60 steps make one second, so the gaps between commands are exact.
 */
namespace Holdout.Tests.AI;

/// <summary>The use command on a friendly NPC (follow and stay, the joke), orders, faction changes, the route order.</summary>
public class CommandTests
{
    /// <summary>
    /// Silent samples at 44100 per second give the clip its length: 3 s takes 132300 of them. That
    /// length matters for the joke, which holds back other replies while it plays.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(44100 * seconds)], 44100);

    /// <summary>
    /// The more callback runs last, so a test can override any of these defaults, as the one that
    /// sets jokeActivate to 0 does.
    /// </summary>
    private static Game.AI Friend(Action<Game.AI>? more = null) =>
        NpcWorld.Npc(new Vector3(0f, 0f, 2f), 180f, a =>
        {
            a.factionNum = 1;
            a.followOnUse = true;
            a.jokeFx = Clip("joke", 3f);
            a.followFx1 = Clip("follow1", 0.5f);
            a.followFx2 = Clip("follow2", 0.5f);
            a.stayFx1 = Clip("stay1", 0.5f);
            a.stayFx2 = Clip("stay2", 0.5f);
            more?.Invoke(a);
        });

    /// <summary>
    /// Matches by clip name over the whole Played list, so the result is a running total and not
    /// the plays since the last command.
    /// </summary>
    private static int Plays(string clip) => AudioSystem.Played.Count(p => p.Clip == clip);

    [Fact]
    public void The_joke_plays_on_the_34th_quick_use_command()
    {
        NpcWorld.Create();
        var npc = Friend();
        for (int i = 1; i <= 33; i++)
        {
            npc.CommandNPC();
            TestWorld.Step(6); // 0.1 s between commands
        }
        // The count has to exceed the limit, not just reach it: 33 commands leave it at 33 with no
        // joke, and the 34th plays the clip and sets the count back to 0.
        Assert.Equal(0, Plays("joke"));
        Assert.Equal(33, npc.jokeCount);
        npc.CommandNPC();
        float now = Time.GameTime;
        Assert.Equal(1, Plays("joke"));
        Assert.Equal(now, npc.jokePlaying);
        Assert.Equal(0, npc.jokeCount);
        Assert.Single(TestWorld.TraceEvents("NpcJoke"));
    }

    [Fact]
    public void A_pause_of_half_a_second_resets_the_joke_count()
    {
        NpcWorld.Create();
        var npc = Friend();
        for (int i = 0; i < 20; i++) { npc.CommandNPC(); TestWorld.Step(6); }
        Assert.Equal(20, npc.jokeCount);
        TestWorld.Step(30); // 0.5 s more: 0.6 s since the last command
        npc.CommandNPC();
        // The late command only clears the count and is not itself counted. That is why 33 more
        // quick ones stay silent and the joke needs a 34th.
        Assert.Equal(0, npc.jokeCount);
        for (int i = 0; i < 33; i++) { TestWorld.Step(6); npc.CommandNPC(); }
        Assert.Equal(0, Plays("joke"));
        TestWorld.Step(6);
        npc.CommandNPC();
        Assert.Equal(1, Plays("joke"));
    }

    [Fact]
    public void Two_use_commands_within_half_a_second_toggle_follow_once_and_stay_takes_the_post()
    {
        var w = NpcWorld.Create();
        var npc = Friend();
        npc.orderedMove = true;
        npc.cancelRotate = true;
        npc.CommandNPC();
        Assert.True(npc.followPlayer);
        Assert.False(npc.orderedMove);
        Assert.Equal(Time.GameTime, npc.commandedTime);
        // Either follow clip may be chosen, so only the sum of both is fixed.
        Assert.Equal(1, Plays("follow1") + Plays("follow2"));
        TestWorld.Step(20); // 0.33 s
        npc.CommandNPC();
        Assert.True(npc.followPlayer);
        // The refused command at 0.33 s must not renew commandedTime. If it did, only 0.33 s would
        // have passed here and the next command would be refused too.
        TestWorld.Step(20); // 0.67 s since the accepted command
        npc.Transform.Position = new Vector3(3f, 0f, 4f);
        npc.CommandNPC();
        Assert.False(npc.followPlayer);
        // Staying takes the spot where the NPC stands at that moment as its new post, hence the
        // move just before the command.
        Assert.Equal(new Vector3(3f, 0f, 4f), npc.startPosition);
        Assert.Equal(1, Plays("stay1") + Plays("stay2"));
        Assert.NotNull(w);
    }

    [Fact]
    public void Replies_wait_while_the_joke_plays_but_the_orders_still_change()
    {
        NpcWorld.Create();
        var npc = Friend(a => a.jokeActivate = 0);
        npc.CommandNPC();          // follow + the count reaches 1 > 0: the joke starts
        Assert.Equal(1, Plays("joke"));
        // Taken before the second command, so it shows that the first one played its follow reply
        // although the joke started with it.
        int follows = Plays("follow1") + Plays("follow2");
        TestWorld.Step(60);        // 1 s: the joke (3 s) is still playing
        npc.CommandNPC();
        Assert.False(npc.followPlayer);
        Assert.Equal(0, Plays("stay1") + Plays("stay2"));
        Assert.Equal(1, follows);
    }

    [Fact]
    public void Enabling_the_npc_again_keeps_its_two_sources()
    {
        NpcWorld.Create();
        var npc = NpcWorld.Npc(Vector3.Zero);
        int sources = npc.GameObject.GetComponents<AudioSource>().Count;
        var voice = npc.vocalFx;
        npc.GameObject.SetActive(false);
        npc.GameObject.SetActive(true);
        // Switching the object off and on runs its enabling code again. Setup that added sources
        // each time would raise this count, and vocalFx would become another object.
        Assert.Equal(sources, npc.GameObject.GetComponents<AudioSource>().Count);
        Assert.Same(voice, npc.vocalFx);
        Assert.Equal(1f, npc.vocalFx!.SpatialBlend);
        Assert.Equal(10f, npc.vocalFx.MaxDistance);
        Assert.Equal(AudioRolloffMode.Linear, npc.footstepsFx!.RolloffMode);
        Assert.False(npc.footstepsFx.PlayOnAwake);
        Assert.Equal(Game.AI.DefaultSearchMask, npc.searchMask);
        Assert.Equal(-16f, npc.attackedTime);
    }

    [Fact]
    public void An_enemy_ignores_the_use_command()
    {
        NpcWorld.Create();
        // Following and a joke clip are both set up, so their absence can't be why the command is
        // ignored; factionNum keeps its default, unlike in Friend.
        var npc = NpcWorld.Npc(Vector3.Zero, configure: a => { a.followOnUse = true; a.jokeFx = Clip("joke", 1f); });
        npc.CommandNPC();
        Assert.False(npc.followPlayer);
        Assert.Equal(0, npc.jokeCount);
    }

    [Fact]
    public void GoToPosition_ChangeFaction_and_the_spawners_writes()
    {
        NpcWorld.Create();
        var npc = NpcWorld.Npc(Vector3.Zero);
        npc.GoToPosition(new Vector3(5f, 0f, 5f), true);
        Assert.True(npc.orderedMove);
        Assert.True(npc.cancelRotate);
        Assert.Equal(new Vector3(5f, 0f, 5f), npc.startPosition);
        npc.GoToPosition(new Vector3(1f, 0f, 1f), false);
        Assert.False(npc.orderedMove);
        // Any non-null target will do; the NPC's own transform is at hand, and ChangeFaction must
        // clear it.
        npc.target = npc.Transform;
        npc.ChangeFaction(3);
        Assert.Null(npc.target);
        Assert.Equal(3, npc.factionNum);
    }

    /// <summary>
    /// The ends are not repeated: with three points the walk turns at C straight to B. The same B
    /// leads to C on the way out and to A on the way back, so the index alone doesn't decide the
    /// next point and the picks must run in order on one NPC.
    /// </summary>
    [Theory]
    [InlineData(3, "A,B,C,B,A,B,C,B")]
    [InlineData(2, "A,B,A,B,A")]
    public void Routes_run_back_and_forth(int count, string expected)
    {
        NpcWorld.Create();
        var route = new GameObject("Route").AddComponent<WaypointPath>();
        string[] names = ["A", "B", "C"];
        for (int i = 0; i < count; i++) route.waypoints.Add(new GameObject(names[i]).Transform);
        var npc = NpcWorld.Npc(Vector3.Zero, configure: a => a.waypointPath = route);
        var order = new List<string>();
        Transform wp = route[0];
        order.Add(wp.Name);
        // Starts at 1 because the first waypoint is already recorded: eight expected names take
        // seven picks.
        for (int i = 1; i < expected.Split(',').Length; i++)
        {
            wp = npc.PickNextWaypoint(wp, route.IndexOf(wp));
            order.Add(wp.Name);
        }
        Assert.Equal(expected, string.Join(",", order));
    }

    [Fact]
    public void An_npc_off_the_navigation_mesh_says_so_and_does_nothing()
    {
        NpcWorld.Create();
        var npc = NpcWorld.Npc(new Vector3(0f, 50f, 0f), behave: true); // far above the ground
        Assert.Contains(Log.Recent, l => l.Contains(Game.AI.NavMeshWarning));
        Assert.Equal(0f, npc.spawnTime);
        // Compares the whole logged line, with level prefix and colour tags, so rewording the
        // NavMeshWarning constant passes the Contains check above but fails here.
        Assert.Equal("WARN <color=red>NPC can't find Navmesh:</color> Please bake Navmesh for this scene or reposition NPC closer to navmesh.",
            Log.Recent.First(l => l.Contains("Navmesh")));
    }
}
