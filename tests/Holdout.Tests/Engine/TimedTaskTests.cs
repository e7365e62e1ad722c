/*
 * Checks the engine's timed tasks: when each kind of wait resumes, and how a task ends. The
 * constructor spawns one TaskHost, whose Run starts a routine; the first pass runs inside that
 * call, and later passes run as TestWorld.Step advances frames. Local iterator methods record
 * frame numbers, times or tick counts into captured variables for the assertions. The last tests
 * run a spawner loop built on these waits and compare its spawn times with values worked out by
 * hand.
 */
using System.Collections;

namespace Holdout.Tests.EngineCore;

public class TimedTaskTests
{
    private readonly TaskHost _host;

    public TimedTaskTests()
    {
        TestWorld.Fresh();
        Journal.Clear();
        _host = TestWorld.Spawn<TaskHost>("Host");
    }

    [Fact]
    public void The_first_pass_runs_synchronously_up_to_the_first_wait()
    {
        var steps = new List<string>();
        IEnumerator Co()
        {
            steps.Add("before");
            yield return null;
            steps.Add("after");
        }

        var co = _host.Run(Co());
        // Already there without a step, since Run carries the routine to its first yield before it
        // returns.
        Assert.Equal(["before"], steps);
        Assert.False(co.IsDone);

        TestWorld.Step();
        Assert.Equal(["before", "after"], steps);
        Assert.True(co.IsDone);
    }

    [Fact]
    public void A_task_without_a_wait_finishes_inside_the_start_call()
    {
        int ran = 0;
        IEnumerator Co() { ran++; yield break; }
        var co = _host.Run(Co());
        Assert.Equal(1, ran);
        Assert.True(co.IsDone);
    }

    [Fact]
    public void Game_time_waits_stand_still_at_time_scale_zero_while_real_time_waits_run()
    {
        double? gameDone = null, realDone = null;
        IEnumerator GameCo() { yield return new WaitForSeconds(0.5f); gameDone = Time.RealTimeExact; }
        IEnumerator RealCo() { yield return new WaitForSecondsRealtime(0.5f); realDone = Time.RealTimeExact; }

        Time.TimeScale = 0f;
        _host.Run(GameCo());
        _host.Run(RealCo());
        // Four frames make 0.4 s, still short of the wait; the fifth reaches 0.5 s. Game time
        // stays at 0 meanwhile, so the other task has used up none of its wait.
        TestWorld.Step(4, 0.1);
        Assert.Null(realDone);
        TestWorld.Step(1, 0.1);
        Assert.Equal(0.5, realDone!.Value, 6);
        Assert.Equal(0.0, Time.GameTimeExact);

        TestWorld.Step(20, 0.1); // two more seconds of pause
        Assert.Null(gameDone);

        Time.TimeScale = 1f;
        // Play time counts from 0 here: four frames give 0.4 s and the fifth completes the 0.5 s,
        // at 2.5 + 0.5 = 3.0 s of real time.
        TestWorld.Step(4, 0.1);
        Assert.Null(gameDone);
        TestWorld.Step(1, 0.1);
        Assert.Equal(3.0, gameDone!.Value, 6); // 2.5 s paused + 0.5 s of play
    }

    [Fact]
    public void Game_time_waits_follow_the_time_scale()
    {
        double? done = null;
        IEnumerator Co() { yield return new WaitForSeconds(1f); done = Time.RealTimeExact; }
        Time.TimeScale = 0.5f;
        _host.Run(Co());
        // At half speed one game second takes 20 frames of 0.1 s; after 19 only 0.95 s have
        // passed.
        TestWorld.Step(19, 0.1);
        Assert.Null(done);
        TestWorld.Step(1, 0.1);
        Assert.Equal(2.0, done!.Value, 6);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_wait_of_zero_or_less_resumes_in_the_next_frame(float seconds)
    {
        int frameResumed = -1;
        IEnumerator Co() { yield return new WaitForSeconds(seconds); frameResumed = Time.FrameCount; }
        IEnumerator RealCo() { yield return new WaitForSecondsRealtime(seconds); Journal.Add($"real:{Time.FrameCount}"); }
        // Moves the clock to frame 2, so resuming in the next frame gives 3. The -1 checked after
        // Run shows that even a negative wait does not resume inside the call.
        TestWorld.Step(2);
        _host.Run(Co());
        _host.Run(RealCo());
        Assert.Equal(-1, frameResumed);
        TestWorld.Step();
        Assert.Equal(3, frameResumed);
        Assert.Equal(["real:3"], Journal.Lines);
    }

    [Fact]
    public void End_of_frame_waits_resume_in_the_same_frame_after_drawing()
    {
        var order = new List<string>();
        Action draw = () => order.Add($"draw:{Time.FrameCount}");
        global::Holdout.Engine.Engine.DrawPhase += draw;
        try
        {
            IEnumerator Co()
            {
                order.Add($"start:{Time.FrameCount}");
                yield return WaitForEndOfFrame.Instance;
                order.Add($"eof:{Time.FrameCount}");
                yield return WaitForEndOfFrame.Instance; // asked inside the end-of-frame phase: the next frame's
                order.Add($"eof:{Time.FrameCount}");
            }
            // The routine is started from Update so that its first wait is asked for in frame 1,
            // before drawing. Started from the test itself, it would begin before any frame.
            var starter = TestWorld.Spawn<StartsInUpdate>("Starter");
            starter.routine = Co;
            TestWorld.Step(3);
            Assert.Equal(["start:1", "draw:1", "eof:1", "draw:2", "eof:2", "draw:3"], order);
        }
        finally { global::Holdout.Engine.Engine.DrawPhase -= draw; }
    }

    private sealed class StartsInUpdate : Component
    {
        public Func<IEnumerator>? routine;
        protected override void Update()
        {
            if (routine == null) return;
            StartCoroutine(routine());
            // Cleared so that the task is started once and not again in each frame.
            routine = null;
        }
    }

    [Fact]
    public void A_task_waits_for_another_task_and_goes_on_in_the_frame_it_ends()
    {
        var order = new List<string>();
        IEnumerator Inner()
        {
            yield return new WaitForSeconds(1f);
            order.Add($"inner done {Time.FrameCount}");
        }
        IEnumerator Outer()
        {
            var inner = _host.Run(Inner());
            // Waiting on a handle resumes in the very frame the inner task ends: ten frames of 0.1
            // s make its one second, so both lines carry frame 10.
            yield return inner;
            order.Add($"outer resumed {Time.FrameCount}");
            yield return inner; // already finished: next frame
            order.Add($"outer again {Time.FrameCount}");
        }

        _host.Run(Outer());
        TestWorld.Step(9, 0.1);
        Assert.Empty(order);
        TestWorld.Step(2, 0.1);
        Assert.Equal(["inner done 10", "outer resumed 10", "outer again 11"], order);
    }

    [Fact]
    public void A_nested_routine_runs_inline_and_the_outer_goes_on_when_it_ends()
    {
        var order = new List<string>();
        IEnumerator Child() { order.Add("child"); yield return null; order.Add("child end"); }
        // Yields the bare iterator, not a started task. Its first pass runs within the same Run
        // call, and when it ends the parent goes on without losing a frame.
        IEnumerator Parent() { order.Add("parent"); yield return Child(); order.Add("parent end"); }
        _host.Run(Parent());
        Assert.Equal(["parent", "child"], order);
        TestWorld.Step();
        Assert.Equal(["parent", "child", "child end", "parent end"], order);
    }

    [Fact]
    public void Condition_waits_resume_in_the_first_frame_the_condition_holds()
    {
        bool flag = false;
        int untilFrame = -1, whileFrame = -1;
        IEnumerator Until() { yield return new WaitUntil(() => flag); untilFrame = Time.FrameCount; }
        IEnumerator While() { yield return new WaitWhile(() => !flag); whileFrame = Time.FrameCount; }
        _host.Run(Until());
        _host.Run(While());
        TestWorld.Step(3);
        Assert.Equal(-1, untilFrame);
        // Changed between frames 3 and 4, so frame 4 is the first in which both conditions let
        // their tasks go on.
        flag = true;
        TestWorld.Step();
        Assert.Equal(4, untilFrame);
        Assert.Equal(4, whileFrame);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("stopAll")]
    public void A_task_ends_with_its_object(string how)
    {
        int ticks = 0;
        IEnumerator Co() { while (true) { ticks++; yield return null; } }
        var co = _host.Run(Co());
        TestWorld.Step(2);
        // One tick from the start call and one from each of the two frames.
        Assert.Equal(3, ticks);

        switch (how)
        {
            case "deactivate": _host.GameObject.SetActive(false); break;
            case "destroy": GameObject.Destroy(_host.GameObject); TestWorld.Step(); break; // gone at the end of this frame
            case "stopAll": _host.StopAllCoroutines(); break;
        }
        Assert.True(co.IsDone);
        // Read after the switch, because a destroyed object still lives through its last frame and
        // may tick once more there.
        int at = ticks;
        if (how == "deactivate") _host.GameObject.SetActive(true); // a stopped task does not come back
        TestWorld.Step(3);
        Assert.Equal(at, ticks);
        Assert.Equal(0, Coroutines.Count);
    }

    [Theory]
    [InlineData("ends by itself")]
    [InlineData("stopped by its handle")]
    [InlineData("stops itself")]
    [InlineData("fails")]
    [InlineData("waits on a stopped task")]
    public void A_task_still_running_ends_with_its_object_whatever_ended_the_others_first(string how)
    {
        // The object's end skips a component with no task left: every way a task can end must be counted once.
        int ticks = 0;
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
        Coroutine? self = null;
        IEnumerator Idle() { while (true) yield return null; }
        var other = TestWorld.Spawn<TaskHost>("Other");
        var otherTask = other.Run(Idle());
        IEnumerator Short()
        {
            yield return null;
            // The leading yield lets Run return first, so self is already set when this runs. A
            // value without a case simply lets the routine finish.
            switch (how)
            {
                // Here self is the handle of the first Short. That one stops itself in the middle
                // of its own pass; the second asks for the same, already ended task and then
                // finishes by itself a frame later.
                case "stops itself": Coroutines.Stop(self); yield return null; break;
                case "fails": throw new InvalidOperationException("broken task");
                case "waits on a stopped task": yield return otherTask; break;
            }
        }
        Log.ClearRecent();
        self = _host.Run(Short());
        var first = self;
        _host.Run(Short());
        // The third task on this host. If the end of one Short were counted twice, three would be
        // taken off for two tasks, the host would seem to have none left, and this one would run
        // on after the object's end.
        var forever = _host.Run(Forever());
        if (how == "stopped by its handle") { Coroutines.Stop(first); _host.StopCoroutine(first); } // twice: counted once
        // Stopped before the Short tasks come to wait on it, so they meet a handle that has
        // already ended.
        if (how == "waits on a stopped task") Coroutines.Stop(otherTask);
        TestWorld.Step(3);
        Assert.False(forever.IsDone);

        GameObject.Destroy(_host.GameObject);
        TestWorld.Step();
        Assert.True(forever.IsDone);
        int at = ticks;
        TestWorld.Step(3);
        Assert.Equal(at, ticks);
    }

    [Fact]
    public void Disabling_only_the_component_leaves_its_tasks_running()
    {
        int ticks = 0;
        IEnumerator Co() { while (true) { ticks++; yield return null; } }
        var co = _host.Run(Co());
        // Unlike switching off the object, this must not stop the task: one tick at the start and
        // three frames make 4.
        _host.Enabled = false;
        TestWorld.Step(3);
        Assert.Equal(4, ticks);
        Assert.False(co.IsDone);
    }

    [Fact]
    public void A_task_of_an_inactive_object_does_not_start()
    {
        _host.GameObject.SetActive(false);
        int ran = 0;
        IEnumerator Co() { ran++; yield break; }
        // Run still gives back a handle, already done, although the routine's body did not run at
        // all.
        var co = _host.Run(Co());
        Assert.Equal(0, ran);
        Assert.True(co.IsDone);
    }

    [Fact]
    public void A_task_waiting_on_a_stopped_task_goes_on()
    {
        bool resumed = false;
        IEnumerator Forever() { while (true) yield return null; }
        var other = TestWorld.Spawn<TaskHost>("Other");
        var forever = other.Run(Forever());
        IEnumerator Waiter() { yield return forever; resumed = true; }
        _host.Run(Waiter());
        TestWorld.Step(2);
        Assert.False(resumed);
        GameObject.Destroy(other.GameObject);
        // One step has to be enough both to end the destroyed host's task and to resume the one
        // waiting on it.
        TestWorld.Step();
        Assert.True(resumed);
    }

    [Fact]
    public void A_failing_task_is_logged_and_ends_without_stopping_the_frame()
    {
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("broken task"); }
        int good = 0;
        IEnumerator Good() { while (true) { good++; yield return null; } }
        var bad = _host.Run(Bad());
        _host.Run(Good());
        TestWorld.Step(2);
        Assert.True(bad.IsDone);
        // One tick at the start and one in each of the two frames, the second of them being
        // counted although the other task throws in the first.
        Assert.Equal(3, good);
        Assert.Contains(Log.Recent, l => l.StartsWith("ERROR ") && l.Contains("broken task"));
    }

    /// <summary>The enemy spawner's loop: the delay shrinks linearly with the planned spawner time.</summary>
    private sealed class SpawnLoop : Component
    {
        public float maxSpawnDelay = 5f, minSpawnDelay = 1f, timeToReachMinDelay = 20f;
        public readonly List<double> spawnTimes = new();
        public readonly List<double> realTimes = new();

        public void StartSpawning() => StartCoroutine(SpawnCo());

        private IEnumerator SpawnCo()
        {
            // Sums the planned delays, not measured time, so frame lateness does not change later
            // delays.
            float timer = 0f;
            while (true)
            {
                spawnTimes.Add(Time.GameTimeExact);
                realTimes.Add(Time.RealTimeExact);
                // With the default values this is 5 - 0.2 * timer: timer 0 gives 5, 5 gives 4, 9
                // gives 3.2 and 12.2 gives 2.56. The clamp keeps the delay from falling below the
                // minimum.
                float delay = maxSpawnDelay + (minSpawnDelay - maxSpawnDelay) * Mathf.Clamp(timer / timeToReachMinDelay, 0f, 1f);
                yield return new WaitForSeconds(delay);
                timer += delay;
                if (timer >= timeToReachMinDelay) timer = timeToReachMinDelay;
            }
        }
    }

    [Theory]
    [InlineData(0.02)]
    [InlineData(0.01)]
    [InlineData(0.005)]
    public void The_spawner_arithmetic_yields_at_0_5_9_12_2_and_14_76_seconds(double dt)
    {
        var spawner = TestWorld.Spawn<SpawnLoop>("Spawner");
        spawner.StartSpawning();
        // Half a frame beyond the last expected spawn, so rounding cannot cut that frame off. The
        // next delay would be about 2.05 s, so no sixth spawn comes into the count.
        TestWorld.StepUntilGameTime(14.76 + dt / 2, dt);

        Assert.Equal(5, spawner.spawnTimes.Count);
        double[] expected = [0, 5, 9, 12.2, 14.76];
        // Four decimals are possible because the expected times are whole multiples of all three
        // frame lengths; 14.76 s is 738 frames of 0.02 s.
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], spawner.spawnTimes[i], 4);
    }

    [Fact]
    public void The_spawner_gaps_shrink_by_0_8_then_settle_at_the_minimum()
    {
        var spawner = TestWorld.Spawn<SpawnLoop>("Spawner");
        spawner.StartSpawning();
        // The gaps are no longer whole frames here and a spawn can come up to one frame late, so
        // frames are kept short enough for two decimals.
        const double dt = 0.001;
        TestWorld.StepUntilGameTime(26, dt);

        var t = spawner.spawnTimes;
        // Adding a delay to the timer cuts the next delay by a fifth of it, which makes each gap
        // 0.8 times the one before: 5, 4, 3.2, 2.56 and so on.
        for (int i = 2; i < 8; i++)
            Assert.Equal(0.8, (t[i] - t[i - 1]) / (t[i - 1] - t[i - 2]), 2);
        // The timer reaches its limit after the eighth enemy: every later gap is the minimum delay.
        for (int i = 10; i < t.Count; i++) Assert.Equal(1.0, t[i] - t[i - 1], 2);
        // The timer passes 20 at the ninth entry, near 20.8 s, and one-second gaps follow, so the
        // thirteenth comes near 24.8 s, inside the 26 s run. This also makes sure the loop above
        // had gaps to check.
        Assert.True(t.Count >= 13);
    }

    [Fact]
    public void A_pause_holds_the_spawner_and_the_next_spawn_comes_after_the_remaining_play_time()
    {
        var spawner = TestWorld.Spawn<SpawnLoop>("Spawner");
        spawner.StartSpawning();
        const double dt = 0.02;
        // The first spawn came at 0 and the next is due at 5, so 2 s of play remain when the pause
        // begins.
        TestWorld.StepUntilGameTime(3, dt);
        Time.TimeScale = 0f;
        TestWorld.Step(100, dt); // two seconds of pause
        Time.TimeScale = 1f;
        double resumedAt = Time.RealTimeExact;
        // The remaining 2 s are 100 frames; one more allows for rounding at the boundary. The
        // third spawn is not due before 9 s, so the count stays at 2.
        TestWorld.Step(101, dt);

        Assert.Equal(2, spawner.spawnTimes.Count);
        Assert.Equal(5.0, spawner.spawnTimes[1], 4);
        Assert.Equal(resumedAt + 2.0, spawner.realTimes[1], 4);
    }
}
