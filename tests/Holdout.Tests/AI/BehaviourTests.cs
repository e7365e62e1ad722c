/*
 * Pins down how an NPC stands, runs, attacks, searches, patrols, follows and turns by stepping the
 * engine in small frames and reading the NPC's fields, its agent and the trace. Each test first
 * builds a world with NpcWorld.Create, then creates an NPC; with behave: true an active NPC's
 * first behaviour pass runs inside that creation. Later passes come 0.3 s apart, which is 18
 * frames, so 17 steps stay short of the next pass while 19 or 20 are beyond it. Without behave:
 * true a test starts the coroutine or patrol it studies by hand. StepUntil waits for moments whose
 * exact frame is not fixed.
 */
namespace Holdout.Tests.AI;

/// <summary>The NPCs' behaviours running on the navigation mesh at a fixed frame time of 1/60 s.</summary>
public class BehaviourTests
{
    private const double Dt = 1.0 / 60.0;

    /// <summary>Step until the condition holds (true) or the game clock passes <paramref name="seconds"/> more (false).</summary>
    private static bool StepUntil(Func<bool> condition, double seconds)
    {
        // The limit counts from the clock's present value, so calls can follow one another, each
        // with its own allowance.
        double end = Time.GameTimeExact + seconds;
        while (Time.GameTimeExact < end)
        {
            // Checked before stepping, so a condition that already holds costs no frame and the
            // clock stays where it came true.
            if (condition()) return true;
            Engine.Engine.Step(Dt);
        }
        // The last step may be the one that fulfils the condition, so it is asked once more after
        // the time is up.
        return condition();
    }

    /// <summary>
    /// Distance on the ground plane only: a difference in height between an NPC, its destination
    /// and a waypoint does not count.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    /// <summary>
    /// Degrees between the NPC's heading and the line from its eye to the last visible target
    /// position. The line is flattened first, so a higher or lower target adds nothing to the
    /// angle.
    /// </summary>
    private static float AimAngle(Game.AI npc)
    {
        Vector3 eye = npc.Transform.Position + npc.Transform.Up * npc.eyeHeight;
        Vector3 flat = npc.lastVisibleTargetPosition - eye;
        flat.Y = 0f;
        return Vec3.Angle(flat, npc.Transform.Forward);
    }

    [Fact]
    public void A_new_enemy_stands_on_its_first_pass_then_runs_to_where_the_player_stood_and_keeps_watch_there()
    {
        var w = NpcWorld.Create();
        w.PlacePlayer(new Vector3(0f, 0f, -10f));
        var npc = NpcWorld.Npc(new Vector3(0f, 0f, 15f), 180f, behave: true);
        // What the enemy spawner writes right after instantiating.
        npc.orderedMove = true;
        npc.cancelRotate = true;
        npc.startPosition = npc.playerTransform!.Position;
        Vector3 stood = npc.startPosition;
        // The first pass already ran inside the instantiation: the NPC stands.
        Assert.Equal(0f, npc.speedAmt);
        Assert.True(npc.agent!.IsStopped);
        // A step interval of -1 is the standing state; walking and running put their own step
        // times here.
        Assert.Equal(-1f, npc.stepInterval);
        // The player walks off, far out of sight.
        w.PlacePlayer(new Vector3(-40f, 0f, -40f));
        // 17 frames are 0.283 s, just short of the second pass, so the NPC must still stand
        // although its order is already written.
        TestWorld.Step(17);
        Assert.Equal(0f, npc.speedAmt);
        TestWorld.Step(2); // the second pass, 0.3 s after the first
        Assert.Equal(npc.runSpeed, npc.speedAmt);
        Assert.Equal(npc.runSpeed, npc.agent.Speed);
        Assert.False(npc.agent.IsStopped);
        // The destination is the saved start position. The player has moved since, so an NPC that
        // chased his present place would fail here.
        Assert.True(Flat(npc.agent.Destination, stood) < 0.5f);
        Assert.Equal(npc.runStepTime, npc.stepInterval);
        // Arrival takes both parts: being within the picking distance and having gone back to the
        // standing step interval. Distance alone would already hold while it is still running in.
        Assert.True(StepUntil(() => Flat(npc.Transform.Position, stood) < npc.pickNextDestDist && npc.stepInterval < 0f, 15));
        Assert.True(npc.orderedMove); // not cleared on arrival
        Assert.Equal("watch", npc.CurrentBehaviour);
    }

    [Fact]
    public void An_enemy_woken_by_an_encounter_runs_from_its_second_pass_to_where_the_player_entered()
    {
        var w = NpcWorld.Create();
        w.PlacePlayer(new Vector3(0f, 0f, -30f));
        // Created inactive, so no pass runs yet; its first one comes when the zone wakes it.
        var npc = NpcWorld.Npc(new Vector3(20f, 0f, 20f), 180f, behave: true, active: false);
        var zone = new GameObject("Encounter").AddComponent<EncounterTrigger>();
        zone.Transform.Position = new Vector3(0f, 1f, -10f);
        zone.size = new Vector3(4f, 4f, 4f);
        zone.npcsToTrigger.Add(npc.GameObject);
        // Ten frames with the player 20 m from the zone's centre show that the zone does not fire
        // by itself.
        TestWorld.Step(10);
        Assert.False(npc.GameObject.ActiveSelf);
        w.PlacePlayer(new Vector3(0f, 0f, -10f));
        // Kept before the player leaves again, because the NPC must be sent to this point and not
        // to where he is later.
        Vector3 entered = w.PlayerPosition;
        TestWorld.Step();
        Assert.True(zone.triggered);
        Assert.True(npc.GameObject.ActiveInHierarchy);
        Assert.True(npc.orderedMove);
        Assert.Equal(entered, npc.startPosition);
        Assert.Equal(0f, npc.speedAmt); // first pass: it stands
        w.PlacePlayer(new Vector3(-40f, 0f, 40f)); // and he leaves at once
        // 19 frames after the waking frame are 0.317 s, enough for the second pass, which starts
        // the run.
        TestWorld.Step(19);
        Assert.Equal(npc.runSpeed, npc.speedAmt);
        Assert.True(Flat(npc.agent!.Destination, entered) < 0.5f);
        // The zone fires once only.
        w.PlacePlayer(new Vector3(0f, 0f, -10f));
        TestWorld.Step(3);
        // The player stands in the zone a second time, yet the trace still holds only the first
        // event.
        Assert.Single(TestWorld.TraceEvents("EncounterTriggered"));
    }

    [Fact]
    public void Within_shooting_range_the_enemy_stops_turns_and_shoots_only_when_aimed()
    {
        var w = NpcWorld.Create();
        // The player must outlive the shots, otherwise the fight could end before the checks are
        // done.
        w.Character.invulnerable = true;
        w.PlacePlayer(new Vector3(6f, 0f, 20f));
        var npc = NpcWorld.Npc(Vector3.Zero, 90f, a => a.standWatch = true, behave: true); // facing +x, the player off to its left
        float? shotDistance = null, shotAngle = null;
        float nearestWhileRunning = float.MaxValue;
        bool stopped = false;
        // The condition doubles as a probe: it runs before each frame and notes the closest
        // distance while running, whether the NPC ever turned with its agent stopped, and the
        // distance and angle at the first attack. attackFinished turning false marks that attack.
        Assert.True(StepUntil(() =>
        {
            float d = Vector3.Distance(npc.Transform.Position, w.PlayerObj.Transform.Position);
            if (npc.attackFinished && npc.speedAmt == npc.runSpeed && !npc.agent!.IsStopped) nearestWhileRunning = MathF.Min(nearestWhileRunning, d);
            if (npc.turning && npc.agent!.IsStopped) stopped = true;
            if (!npc.attackFinished && shotDistance == null) { shotDistance = d; shotAngle = AimAngle(npc); }
            return shotDistance != null;
        }, 20));
        Assert.True(stopped);
        Assert.True(shotDistance < npc.shootRange, $"shot at {shotDistance} m");
        Assert.True(shotAngle < npc.shootAngle, $"shot {shotAngle} degrees off");
        // The run has to end near the edge of the shooting range; the 1.5 m leave room for the
        // ground covered before a pass notices the range.
        Assert.True(nearestWhileRunning > npc.shootRange - 1.5f, "it ran well inside the shooting range");
        // attackFinished falls when the attack begins, while the shot itself may be traced some
        // frames later, so it gets half a second.
        Assert.True(StepUntil(() => TestWorld.TraceEvents("NpcShot").Count > 0, 0.5));
    }

    [Fact]
    public void Four_degrees_off_at_14_9_metres_is_no_shot_yet_and_the_turn_goes_on()
    {
        var w = NpcWorld.Create();
        w.Character.invulnerable = true;
        float eyeY = w.PlayerPosition.Y;
        // Solves x² + y² + z² = 14.9² for z, with x = 2 and y the height PlayerPosition reports.
        // If that height were 1, z would be the root of 222.01 - 4 - 1, about 14.73.
        w.PlacePlayer(new Vector3(2f, 0f, MathF.Sqrt(14.9f * 14.9f - 4f - eyeY * eyeY)));
        Assert.Equal(14.9f, Vector3.Distance(Vector3.Zero, w.PlayerPosition), 3);
        var npc = NpcWorld.Npc(Vector3.Zero, 0f);
        // Dates the spawn before the clock's start, so the NPC does not count as newly spawned.
        npc.spawnTime = -10f;
        ((INpcBrain)npc).TargetPlayer();
        npc.lastVisibleTargetPosition = w.PlayerPosition + Vec3.Up * w.BodyEyeHeight;
        // Face 4 degrees to the right of the flattened line to the aim point.
        Vector3 flat = npc.lastVisibleTargetPosition - (npc.Transform.Position + Vec3.Up * npc.eyeHeight);
        // X comes before Z because yaw is measured from +z towards +x. Here x is 2 and z a little
        // under 15, so the bearing is just under 8 degrees and the NPC faces just under 12.
        float bearing = MathF.Atan2(flat.X, flat.Z) * Mathf.Rad2Deg;
        npc.Transform.Rotation = Quat.Euler(0f, bearing + 4f, 0f);
        Assert.Equal(4f, AimAngle(npc), 2);
        // A very short frame: the turn's first step (taken at once when it starts) barely moves.
        Engine.Engine.Step(0.001);
        // A coroutine runs up to its first yield inside StartCoroutine, so the checks below see
        // the outcome of this pass without another frame.
        npc.StartCoroutine(npc.AttackTarget());
        Assert.True(npc.targetVisible);
        Assert.True(npc.turning);
        // At most one degree was turned by the first step, so the missing shot is due to the angle
        // and not to a finished turn.
        Assert.InRange(AimAngle(npc), 3f, 4f);
        Assert.True(npc.attackFinished);       // no shot on this pass
        Assert.True(npc.agent!.IsStopped);
        // Still short of the next pass: the turn closes the angle on its own, but only a pass can
        // decide to shoot.
        TestWorld.Step(17);
        Assert.True(AimAngle(npc) < 0.5f);     // the turn went on
        Assert.True(npc.attackFinished);
        TestWorld.Step(2);                     // the next pass shoots
        Assert.False(npc.attackFinished);
    }

    /// <summary>
    /// The wall reaches from x = -35 to 35. From the origin round its end to the player's hiding
    /// place at z = -14 is about 71 m, so the NPC cannot see him again before the search runs out.
    /// </summary>
    [Fact]
    public void An_enemy_that_loses_the_player_searches_for_6_seconds_then_gives_up_and_walks_back_to_its_post()
    {
        // A long wall: the way round it is longer than six seconds of running.
        var w = NpcWorld.Create(() => NpcWorld.Wall(new Vector3(0f, 2f, -8f), new Vector3(70f, 4f, 0.5f), "Long Wall"));
        w.Character.invulnerable = true;
        w.PlacePlayer(new Vector3(3f, 0f, 12f));
        var npc = NpcWorld.Npc(Vector3.Zero, 0f, a => a.standWatch = true, behave: true);
        Vector3 post = npc.startPosition;
        // Firing sets attackTime ahead of the clock, so a value in the future means a shot was
        // just fired.
        Assert.True(StepUntil(() => npc.attackTime > Time.GameTime, 10)); // it has fired
        w.PlacePlayer(new Vector3(0f, 0f, -14f));                      // behind the wall
        float movedAt = Time.GameTime;
        // Reads the trace, which keeps its events, so a behaviour that lasts only a moment is not
        // missed between two checks.
        static bool GaveUp() => TestWorld.TraceEvents("NpcBehaviour").Any(e => e.GetProperty("behaviour").GetString() == "give up");
        Assert.True(StepUntil(GaveUp, 12));
        float gaveUp = Time.GameTime;
        var saw = TestWorld.TraceEvents("NpcSaw");
        float lastSaw = saw[^1].GetProperty("time").GetSingle();
        // No sighting may come after the player was moved; otherwise the six seconds would count
        // from a later moment.
        Assert.True(lastSaw <= movedAt + 0.01f);
        // Counted from the last sighting. The upper limit leaves one pass interval of 0.3 s and a
        // few frames, since giving up is decided on a pass.
        Assert.InRange(gaveUp - lastSaw, 6f, 6.4f);
        // Giving up forgets the target and both alert flags, so the NPC is ready to be alerted
        // afresh.
        Assert.Null(npc.target);
        Assert.False(npc.heardPlayer);
        Assert.False(npc.alertTaunt);
        Assert.True(Flat(npc.Transform.Position, post) > 10f); // it had been running round the wall
        // The watch takes over: back to the post at walking speed.
        Assert.True(StepUntil(() => npc.speedAmt == npc.walkSpeed && Flat(npc.agent!.Destination, post) < 0.5f, 3));
    }

    [Fact]
    public void A_hunter_runs_at_the_player_from_afar_and_never_gives_up()
    {
        var w = NpcWorld.Create(groundSize: 130f);
        w.Character.invulnerable = true;
        w.PlacePlayer(new Vector3(0f, 0f, -55f));
        var npc = NpcWorld.Npc(new Vector3(0f, 0f, 55f), 180f, a => a.huntPlayer = true, behave: true);
        Assert.Equal(2, npc.factionNum);
        // The target is set from the start, 110 m away and without a sighting, which sets a hunter
        // apart from the other NPCs here.
        Assert.Same(w.PlayerObj.Transform, npc.target);
        float start = Vector3.Distance(npc.Transform.Position, w.PlayerPosition);
        TestWorld.StepUntilGameTime(Time.GameTimeExact + 12);
        // More than 6 seconds without seeing him (he is far beyond the sight range), still running.
        Assert.DoesNotContain(TestWorld.TraceEvents("NpcBehaviour"), e => e.GetProperty("behaviour").GetString() is "give up" or "out of range" or "lost target");
        // 40 m nearer after 12 s asks for an average of more than 3.3 m/s, so it must have kept
        // running.
        Assert.True(Vector3.Distance(npc.Transform.Position, w.PlayerPosition) < start - 40f);
        Assert.True(StepUntil(() => npc.attackTime > Time.GameTime, 15));
        Assert.True(Vector3.Distance(npc.Transform.Position, w.PlayerPosition) < npc.shootRange + 2f);
        Assert.Same(w.PlayerObj.Transform, npc.target);
    }

    [Fact]
    public void A_patrol_visits_A_B_C_B_A_and_a_patrol_once_stands_watch_at_its_last_waypoint()
    {
        var w = NpcWorld.Create();
        // At least 60 m from both routes, so no fight interrupts the patrols.
        w.PlacePlayer(new Vector3(40f, 0f, 40f));
        var back = new GameObject("Back and forth").AddComponent<WaypointPath>();
        var once = new GameObject("Once").AddComponent<WaypointPath>();
        foreach (var (path, z) in new[] { (back, -20f), (once, -30f) })
            foreach (float x in new[] { -10f, 0f, 10f })
            {
                var wp = new GameObject($"{path.Name} {x}");
                wp.Transform.Position = new Vector3(x, 0f, z);
                // The order of adding is the order of the route: x = -10, 0 and 10 become indexes
                // 0, 1 and 2, which Order below writes as A, B and C.
                path.waypoints.Add(wp.Transform);
            }
        // Started as a kit spawner starts its NPCs: running to the first waypoint, walking from there on.
        var patrol = NpcWorld.Npc(new Vector3(-14f, 0f, -20f), 90f, a => { a.waypointPath = back; a.walkSpeed = 3f; a.walkOnPatrol = false; }, "Patrol");
        patrol.SpawnNPC();
        Assert.Equal(patrol.runSpeed, patrol.speedAmt);
        var single = NpcWorld.Npc(new Vector3(-14f, 0f, -30f), 90f, a => { a.waypointPath = once; a.patrolOnce = true; a.walkSpeed = 3f; }, "Single", behave: true);
        Assert.Equal(single.walkSpeed, single.speedAmt); // walkOnPatrol from the first pass
        // Enough for both: the back-and-forth route needs 4 m of running and 50 m at 3 m/s, about
        // 17 s, to reach its sixth waypoint; the single one walks 24 m in 8 s.
        TestWorld.StepUntilGameTime(Time.GameTimeExact + 30);
        string Order(string npc) => string.Join(",", TestWorld.TraceEvents("NpcWaypoint")
            .Where(e => e.GetProperty("npc").GetString() == npc).Select(e => "ABC"[e.GetProperty("index").GetInt32()]));
        Assert.StartsWith("A,B,C,B,A,B", Order("Patrol"));
        Assert.Equal("A,B,C", Order("Single"));
        Assert.Equal("watch", single.CurrentBehaviour);
        // The last waypoint becomes the post, so standing watch keeps the NPC there instead of
        // sending it back to where it was created.
        Assert.Equal(once[2].Position, single.startPosition);
        Assert.True(Flat(single.Transform.Position, once[2].Position) < single.pickNextDestDist);
        // It was created with this flag off; reaching the first waypoint switched it on.
        Assert.True(patrol.walkOnPatrol);
    }

    [Fact]
    public void For_6_seconds_after_a_hit_a_patrolling_enemy_looks_six_times_as_far_and_finds_the_player()
    {
        var w = NpcWorld.Create();
        w.Character.invulnerable = true;
        w.PlacePlayer(new Vector3(0f, 0f, 40f));
        var route = new GameObject("Route").AddComponent<WaypointPath>();
        foreach (float x in new[] { -8f, 8f })
        {
            var wp = new GameObject($"wp {x}");
            wp.Transform.Position = new Vector3(x, 0f, -40f);
            route.waypoints.Add(wp.Transform);
        }
        var npc = NpcWorld.Npc(new Vector3(-8f, 0f, -40f), 0f, a => a.waypointPath = route, behave: true);
        TestWorld.StepUntilGameTime(Time.GameTimeExact + 2);
        // The normal range of 30 m is far short of the 80 m to the player, so the patrol goes on
        // undisturbed.
        Assert.Equal(30f, npc.attackRangeAmt);
        Assert.Null(npc.target); // 80 m away: nobody to fight
        npc.HealthComponent!.ApplyDamage(new DamageInfo { amount = 10f, attacker = w.PlayerObj, fromPlayer = true });
        float hit = Time.GameTime;
        TestWorld.Step(19);
        // Six times 30 m. The 19 frames since the hit contain a pass, and 180 m reaches well past
        // the player.
        Assert.Equal(180f, npc.attackRangeAmt);
        Assert.Same(w.PlayerObj.Transform, npc.target); // the roster's search with the long range
        Assert.True(StepUntil(() => npc.CurrentBehaviour == "attack", 1));
    }

    [Fact]
    public void Within_2_seconds_after_a_shot_a_watching_npc_neither_moves_nor_stops()
    {
        var w = NpcWorld.Create();
        w.PlacePlayer(new Vector3(40f, 0f, 40f));
        var npc = NpcWorld.Npc(Vector3.Zero, 0f, a => a.standWatch = true, behave: true);
        TestWorld.Step(30);
        npc.Transform.Position = new Vector3(6f, 0f, 0f);   // pushed off its post
        // Moves the agent along with the transform, so both agree on the new place.
        npc.agent!.Warp(npc.Transform.Position);
        npc.attackTime = Time.GameTime + 2f;                 // as if it had just fired
        // Set to moving by hand, so that a stop ordered during the two seconds would show.
        npc.agent.IsStopped = false;
        var before = npc.agent.Destination;
        TestWorld.StepUntilGameTime(Time.GameTimeExact + 1.9);
        Assert.Equal(before, npc.agent.Destination);
        Assert.False(npc.agent.IsStopped);
        // Brings the wait to 2.35 s: the two seconds after the shot, then one pass interval and a
        // small margin.
        TestWorld.StepUntilGameTime(Time.GameTimeExact + 0.45);
        Assert.True(Flat(npc.agent.Destination, Vector3.Zero) < 0.5f);
        Assert.Equal(npc.walkSpeed, npc.speedAmt);          // back to the post at walking speed
    }

    [Fact]
    public void A_follower_walks_when_near_runs_when_far_keeps_running_for_2_seconds_and_stands_close_by()
    {
        var w = NpcWorld.Create();
        w.PlacePlayer(new Vector3(0f, 0f, 0f));
        // Slow legs, so the distances stay as set while the passes are watched.
        var npc = NpcWorld.Npc(new Vector3(0f, 0f, -2.5f), 0f, a =>
        {
            a.factionNum = 1; a.followPlayer = true; a.standWatch = true; a.runSpeed = 0.02f; a.walkSpeed = 0.01f;
        }, behave: true);
        // Puts the follower this many metres behind the player along z, on the ground. At 0.02 m/s
        // it then moves less than 1 cm in 20 frames, so each distance holds while a pass judges
        // it.
        void At(float metres) => npc.agent!.Warp(w.PlayerPosition with { Y = 0f } - new Vector3(0f, 0f, metres));
        TestWorld.StepUntilGameTime(2.5); // past the first 2 s, when a follower that never ran may start walking
        At(4f);
        TestWorld.Step(20);
        Assert.Equal(npc.walkSpeed, npc.speedAmt);
        At(6f);
        TestWorld.Step(20);
        Assert.Equal(npc.runSpeed, npc.speedAmt);
        // The time of the last pass that found the player far away; no frame runs between this
        // reading and the warp back to 4 m.
        float ranAt = npc.lastRunTime;
        At(4f);
        TestWorld.Step(20);
        Assert.Equal(npc.runSpeed, npc.speedAmt);             // still running within 2 s
        // Counted from ranAt, so passes that merely keep the run going at 4 m must not renew
        // lastRunTime; if they did, the follower would still be running here.
        TestWorld.StepUntilGameTime(ranAt + 2.35);
        Assert.Equal(npc.walkSpeed, npc.speedAmt);
        At(1.5f);
        TestWorld.Step(20);
        Assert.Equal(0f, npc.speedAmt);
        Assert.True(npc.agent!.IsStopped);
    }

    [Fact]
    public void The_alert_is_called_on_the_first_attack_pass_in_2D_and_taunts_wait_for_the_taunt_delay()
    {
        var w = NpcWorld.Create();
        w.Character.invulnerable = true;
        w.PlacePlayer(new Vector3(0f, 0f, 10f));
        // 4410 samples at 44100 Hz: a silent clip of a tenth of a second, told apart in the play
        // log by its name.
        AudioClip Clip(string n) => new(n, new float[4410], 44100);
        var npc = NpcWorld.Npc(Vector3.Zero, 0f, a =>
        {
            a.standWatch = true;
            a.alertSnds.Add(Clip("alert"));
            a.tauntSnds.Add(Clip("taunt"));
            a.tauntChance = 1f;
            a.alertVol = 0.6f;
        }, behave: true);
        Assert.True(StepUntil(() => npc.alertTaunt, 3));
        float alertAt = Time.GameTime;
        // Has to be read before the taunt plays, because the same source is switched to full
        // spatial blend for it.
        Assert.Equal(0f, npc.vocalFx!.SpatialBlend);
        Assert.Equal(0.6f, npc.vocalFx.Volume);
        Assert.Contains(AudioSystem.Played, p => p.Clip == "alert");
        Assert.True(StepUntil(() => AudioSystem.Played.Any(p => p.Clip == "taunt"), 5));
        // Taken from the play log, which holds the time the clip started.
        float tauntAt = (float)AudioSystem.Played.First(p => p.Clip == "taunt").GameTime;
        Assert.InRange(tauntAt - alertAt, npc.tauntDelay, npc.tauntDelay + 0.7f);
        Assert.Equal(1f, npc.vocalFx.SpatialBlend);
        // Several attack passes have run by now, but the alert belongs to the first one only.
        Assert.Single(AudioSystem.Played, p => p.Clip == "alert");
    }

    /// <summary>
    /// The walking speed itself still counts as walking and 0.01 above it is running. The last row
    /// is well above walking speed but has no path, so it stands.
    /// </summary>
    [Theory]
    [InlineData(0f, true, "walk")]
    [InlineData(0.01f, true, "run")]
    [InlineData(4f, false, "stand")]
    public void SetSpeed_walks_at_walking_speed_runs_above_it_and_stands_without_a_path(float above, bool path, string pose)
    {
        NpcWorld.Create();
        var npc = NpcWorld.Npc(Vector3.Zero);
        if (path) Assert.True(npc.agent!.SetDestination(new Vector3(20f, 0f, 20f)));
        else npc.agent!.ResetPath();
        npc.SetSpeed(npc.walkSpeed + above);
        float expected = pose switch { "walk" => npc.walkStepTime, "run" => npc.runStepTime, _ => -1f };
        Assert.Equal(expected, npc.stepInterval);
    }

    [Fact]
    public void A_turn_towards_the_north_east_is_smooth_and_one_due_north_ends_at_once()
    {
        var w = NpcWorld.Create();
        w.PlacePlayer(new Vector3(0f, 0f, -30f)); // clear of the soldier, who keeps his distance from the player
        var npc = NpcWorld.Npc(Vector3.Zero, 180f);
        // The target lies at yaw 45, so the turn covers 135 degrees from 180.
        npc.StartCoroutine(npc.RotateTowards(new Vector3(10f, 0f, 10f), 10f, 2f, false));
        float first = Quat.ToEuler(npc.Transform.Rotation).Y;
        Assert.True(npc.turning);
        TestWorld.Step(10);
        float later = Quat.ToEuler(npc.Transform.Rotation).Y;
        // After ten frames less than 90 degrees are left, so at least 45 have been turned; the
        // final heading is checked further down.
        Assert.True(Mathf.DeltaAngle(later, 45f) is > -90f and < 90f);
        Assert.NotEqual(first, later);
        TestWorld.StepUntilGameTime(Time.GameTimeExact + 2.1);
        Assert.False(npc.turning);
        Assert.Equal(45f, Quat.ToEuler(npc.Transform.Rotation).Y, 0);

        npc.Transform.Rotation = Quat.Euler(0f, 180f, 0f);
        npc.StartCoroutine(npc.RotateTowards(new Vector3(0f, 0f, 10f), 10f, 2f, false));
        // A target at yaw 0 starts no turn: the flag is down at once and the heading stays at 180.
        Assert.False(npc.turning);
        Assert.Equal(180f, Quat.ToEuler(npc.Transform.Rotation).Y, 1);
    }

    [Fact]
    public void GoToPosition_during_a_turn_ends_it_at_its_next_step_and_sends_the_npc_running()
    {
        var w = NpcWorld.Create();
        w.PlacePlayer(new Vector3(40f, 0f, 40f));
        var npc = NpcWorld.Npc(Vector3.Zero, 180f, a => a.standWatch = true, behave: true);
        npc.StartCoroutine(npc.RotateTowards(new Vector3(10f, 0f, 10f), 2f, 2f, false));
        TestWorld.Step(3);
        Assert.True(npc.turning);
        npc.GoToPosition(new Vector3(-15f, 0f, 5f), true);
        TestWorld.Step();
        Assert.False(npc.turning);
        // The request to cancel must be used up with the turn it ended, so it does not linger for
        // a later one.
        Assert.False(npc.cancelRotate);
        // 0.4 s hold at least one pass, which is what turns the order into speed and destination.
        Assert.True(StepUntil(() => npc.speedAmt == npc.runSpeed && Flat(npc.agent!.Destination, new Vector3(-15f, 0f, 5f)) < 0.5f, 0.4));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void With_legacy_clips_the_recovery_after_a_shot_lasts_1_35_to_2_1_seconds(int seed)
    {
        NpcWorld.Create();
        // Seeded before the NPC exists, so each row draws its own shot delay and the limits are
        // tried with three different values.
        Rand.InitState(seed);
        var npc = NpcWorld.Npc(Vector3.Zero, 0f, a =>
        {
            a.useAnimator = false;
            a.shootAnim = new AnimationClip("shoot", 1f, (_, _) => { });
            a.shotDuration = 0f;
            a.randShotDelay = 0.75f;
        });
        float start = Time.GameTime;
        npc.StartCoroutine(npc.Shoot());
        Assert.False(npc.attackFinished);
        Assert.True(StepUntil(() => npc.attackTime > 0f, 1));
        float fired = Time.GameTime;
        // Time from the start of the attack to the shot, recognised by attackTime rising above
        // zero.
        Assert.InRange(fired - start, 0.34f, 0.37f);
        Assert.True(StepUntil(() => npc.attackFinished, 3));
        // The spread of 0.75 s is the random shot delay on top of a fixed 1.35 s; the 0.02 s at
        // either end allow for about one frame.
        Assert.InRange(Time.GameTime - fired, 1.35f - 0.02f, 2.1f + 0.02f);
    }

    [Fact]
    public void With_the_animator_one_shot_takes_0_7_to_1_45_seconds_and_sets_the_attacking_flag()
    {
        NpcWorld.Create();
        var npc = NpcWorld.Npc(Vector3.Zero, 0f, a => a.useAnimator = true);
        var animator = npc.GameObject.AddComponent<Animator>();
        // The animator is added after the NPC was created, so it has to be assigned by hand before
        // the shot.
        npc.AnimatorComponent = animator;
        float start = Time.GameTime;
        npc.StartCoroutine(npc.Shoot());
        Assert.True(animator.GetBool("Attacking"));
        Assert.False(animator.GetBool("Idle"));
        Assert.True(StepUntil(() => npc.attackFinished, 3));
        Assert.InRange(Time.GameTime - start, 0.7f - 0.02f, 1.45f + 0.02f);
        // The flag must fall with the end of the attack, or the animator would stay in its
        // attacking state.
        Assert.False(animator.GetBool("Attacking"));
    }

    [Fact]
    public void A_spawn_chance_of_0_removes_the_npc_on_its_first_frame_after_it_enrolled()
    {
        var w = NpcWorld.Create();
        var npc = NpcWorld.Npc(Vector3.Zero, 0f, a => a.randomSpawnChance = 0f, behave: true);
        TestWorld.Step(2);
        Assert.False(npc.GameObject.IsAlive);
        // The object is gone but its roster entry remains, which shows that it enrolled before it
        // was removed.
        Assert.Single(w.Roster.Npcs);
        var other = NpcWorld.Npc(new Vector3(5f, 0f, 0f));
        TestWorld.Step(2);
        w.Roster.ClosestTarget(other.GameObject, other, other.Transform.Position, 30f, 1); // skips the removed one
        // The one entry left belongs to the second NPC: the dead one has been dropped from the
        // list.
        Assert.Single(w.Roster.Npcs);
    }
}
