/*
 * Measures what a headless engine step costs with large crowds, with the crowd fast paths off and
 * on. Run reads the arguments and either has Compare repeat the scenes in both modes and build a
 * markdown table, or makes a single pass that prints one line per scene. A scene loads the level,
 * brings in its enemies, lets them settle, hands the frame loop to Time and then resets the
 * engine. Everything works on the one static engine and physics world, so scenes must run one
 * after another. CrowdFastPaths.Enabled has to be set before a scene starts, and Compare and Run
 * both leave it on at the end.
 */
using System.Diagnostics;

namespace Holdout.Bench;

/// <summary>`-- --crowd`: the frame costs of big crowds in level 0, each scene measured with the crowd fast
/// paths off (today's code) and on, back to back in one process, repeated, so the table compares like with
/// like on a busy machine. Scenes: enemies spread over the level's spawn points; a crowd standing round the
/// (invulnerable) player; path queries one at a time and per frame; spawning, death, ragdolls and despawns
/// at a steady count.
///   dotnet run -c Release --project bench/Holdout.Bench -- --crowd [--repeat 3] [--frames 600] [--only spread|cluster|path|churn] [--write docs/measurements.md]</summary>
public static class CrowdBench
{
    /// <summary>Frame figures of one scene: ms, and the most one frame spent searching paths.</summary>
    public readonly record struct Figure(double Median, double P95, double P99, double Max, double PathMaxMs, double PathP99Ms, int Live, int Frames, string Pairs, int OverTwiceMedian,
        double CpuMedian = double.NaN, double CpuMax = double.NaN, int CpuOverTwiceMedian = -1);

    /// <summary>
    /// Turns Stopwatch ticks into milliseconds: at a frequency of 10,000,000 a second, 25,000 ticks
    /// are 2.5 ms. It doesn't fit TimeSpan ticks, whose rate is fixed.
    /// </summary>
    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>`--profile`: the frames above twice the median are listed with what they held (collections,
    /// allocations, the bench's own kill and spawn calls).</summary>
    public static bool Profile;

    /// <summary>Step and time <paramref name="frames"/> frames; <paramref name="each"/> runs before every step.</summary>
    private static Figure Time(int frames, double dt, Action<int>? each = null)
    {
        // The lists get their full size here, so they don't have to grow, and allocate, while
        // frames are being measured.
        var times = new List<double>(frames);
        var paths = new List<double>(frames);
        var eachMs = new List<double>(frames);
        var allocated = new List<long>(frames);
        var gcs = new List<string>(frames);
        var pauses = new List<double>(frames);
        var cpu = new List<double>(frames);
        var sw = new Stopwatch();
        var clock = Holdout.Engine.Engine.Phases;
        // The three clocks are shared objects that outlive this call. They count only in a profile
        // run, which keeps their own cost out of the ordinary figures.
        clock.On = Profile;
        var phases = new List<long[]>(frames);
        var brains = BrainClock.Current;
        brains.On = Profile;
        var brainTicks = new List<long[]>(frames);
        var brainCalls = new List<int[]>(frames);
        var brainBytes = new List<long>(frames);
        var steps = StepClock.Current;
        steps.On = Profile;
        var stepTicks = new List<long[]>(frames);
        var stepCounts = new List<int[]>(frames);
        var stepStages = new List<double[]>(frames);
        var jit = new List<(long Methods, double Ms)>(frames);
        var stamps = new List<DateTime>(frames);
        var phaseBytes = new List<long[]>(frames);
        for (int i = 0; i < frames; i++)
        {
            // Emptied before the step, so the copy taken after it holds this frame alone.
            brains.Clear();
            // This counter and those below are running totals; a frame's share is the difference
            // between the reading here and the one after the step.
            long pathBefore = NavMesh.SearchTicks;
            int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            var pause0 = GC.GetTotalPauseDuration();
            // Processor time of this thread. It leaves out the time spent waiting for a core,
            // which the stopwatch includes, so a slow frame on a busy machine can be told from one
            // that did more work.
            long cpu0 = LoadKit.ThreadCpuNs();
            if (Profile) steps.Clear();
            long jitMethods = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            var jitTime = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
            stamps.Add(DateTime.UtcNow);
            // Started only after the first readings are taken, so that taking them isn't part of
            // the frame's time.
            sw.Restart();
            // Kills and new enemies count in the frame they happen in, as the game's would.
            each?.Invoke(i);
            // The callback's share of the frame. The watch runs on, so the time stored after the
            // step covers callback and step together.
            double before = sw.Elapsed.TotalMilliseconds;
            Holdout.Engine.Engine.Step(dt);
            times.Add(sw.Elapsed.TotalMilliseconds);
            if (Profile) jit.Add((System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - jitMethods, (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jitTime).TotalMilliseconds));
            if (Profile)
            {
                // Copied because the clocks go on counting into their arrays; storing the arrays
                // themselves would make the entries of all frames show the same numbers.
                phases.Add((long[])clock.Ticks.Clone());
                phaseBytes.Add((long[])clock.Bytes.Clone());
                brainTicks.Add((long[])brains.Ticks.Clone());
                brainCalls.Add((int[])brains.Calls.Clone());
                brainBytes.Add(brains.PassBytes);
                stepTicks.Add((long[])steps.Ticks.Clone()); stepCounts.Add((int[])steps.Counts.Clone()); stepStages.Add((double[])steps.Stages.Clone());
            }
            // Nanoseconds to milliseconds.
            cpu.Add((LoadKit.ThreadCpuNs() - cpu0) / 1e6);
            eachMs.Add(before);
            pauses.Add((GC.GetTotalPauseDuration() - pause0).TotalMilliseconds);
            paths.Add(Ms(NavMesh.SearchTicks - pathBefore));
            allocated.Add(GC.GetAllocatedBytesForCurrentThread() - bytes);
            string gcInfo = "";
            // A collection of a higher generation also raises the count of generation 0, so this
            // one test catches all of them.
            if (GC.CollectionCount(0) != g0)
            {
                // Describes the latest collection only; when a frame held several, the counts
                // below still show how many.
                var info = GC.GetGCMemoryInfo(GCKind.Any);
                gcInfo = $" [gen {info.Generation}, promoted {info.PromotedBytes / 1024} KB, pause {info.PauseDurations[0].TotalMilliseconds:F2} ms, heap {info.HeapSizeBytes / 1048576} MB, compacted {info.Compacted}, concurrent {info.Concurrent}]";
            }
            // Counts per generation, such as "1/0/0" for a single gen 0 collection and "1/1/0" for
            // a single gen 1. The report below looks for the prefix "0/0/0" to find frames without
            // any, so the two must change together.
            gcs.Add($"{GC.CollectionCount(0) - g0}/{GC.CollectionCount(1) - g1}/{GC.CollectionCount(2) - g2}{gcInfo}");
        }
        double median = LoadKit.Median(times);
        if (Profile)
        {
            Console.WriteLine($"  frames: median {median:F2} ms; allocated per frame median {LoadKit.Median(allocated.Select(x => (double)x).ToList()) / 1024:F0} KB, max {allocated.Max() / 1024} KB; " +
                $"collections in the run (gen 0/1/2 frames) {gcs.Count(g => !g.StartsWith("0/0/0"))}");
            // Lists the frames above twice the median and those with a collection, however fast.
            // With a median of 4 ms a frame of 8.1 ms is listed, while one of exactly 8 ms needs a
            // collection to appear.
            for (int i = 0; i < frames; i++)
                if (times[i] > 2 * median || !gcs[i].StartsWith("0/0/0"))
                    Console.WriteLine($"  frame {i,4} (mod 6 = {i % 6}) at {stamps[i]:HH:mm:ss.fff}: {times[i],7:F2} ms (on a core {cpu[i]:F2} ms), kill+spawn {eachMs[i],6:F2} ms, allocated {allocated[i] / 1024,6} KB, collections {gcs[i]} pause {pauses[i]:F2} ms, path {paths[i]:F2} ms, compiled {jit[i].Methods} methods in {jit[i].Ms:F2} ms; {PhaseLine(phases[i])}; brains: {BrainFrame(brainTicks[i], brainCalls[i])}\n      physics: {StepLine(stepTicks[i], stepCounts[i], stepStages[i])}");
            // The median of each part over the run, to set the slow frames against.
            var med = new long[Holdout.Engine.Engine.PhaseClock.Names.Length];
            // Each part's median is taken on its own, so the parts need not add up to the median
            // frame.
            for (int k = 0; k < med.Length; k++) med[k] = (long)LoadKit.Median(phases.Select(p => (double)p[k]).ToList());
            Console.WriteLine($"  median of each part: {PhaseLine(med)}");
            var smed = new long[StepClock.Names.Length];
            for (int k = 0; k < smed.Length; k++) smed[k] = (long)LoadKit.Median(stepTicks.Select(p => (double)p[k]).ToList());
            var cmed = new int[StepClock.CountNames.Length];
            for (int k = 0; k < cmed.Length; k++) cmed[k] = (int)LoadKit.Median(stepCounts.Select(p => (double)p[k]).ToList());
            Console.WriteLine($"  median of the physics parts: {StepLine(smed, cmed)}");
            // The mean is shown beside the median because a part that allocates in fewer than half
            // of the frames can have a median of 0 and still fill the heap.
            Console.WriteLine("  bytes allocated by each part, median (mean): " + string.Join(", ", Holdout.Engine.Engine.PhaseClock.Names.Select((n, k) =>
                $"{n} {LoadKit.Median(phaseBytes.Select(p => (double)p[k]).ToList()):F0} ({phaseBytes.Average(p => (double)p[k]):F0})")));
            BrainLines(times, median, brainTicks, brainCalls, brainBytes);
            // What the survivors of the run left for the next collections to copy.
            var w = Stopwatch.StartNew(); GC.Collect(0); double c0 = w.Elapsed.TotalMilliseconds;
            // What survived the forced gen 0 collection has moved up a generation, so this second
            // figure includes going through those objects again.
            w.Restart(); GC.Collect(1); double c1 = w.Elapsed.TotalMilliseconds;
            Console.WriteLine($"  after the run, a forced gen 0 collection took {c0:F2} ms, then gen 1 {c1:F2} ms (heap {GC.GetTotalMemory(false) / 1048576} MB)");
        }
        // Switched off here, or the clocks would go on counting through the setup of the next
        // scene.
        clock.On = false;
        brains.On = false;
        steps.On = false;
        // Processor times are held against their own median and not the wall clock's, so that
        // waits for a core don't move the limit.
        double cpuMedian = LoadKit.Median(cpu);
        // The live enemies and the tree's pair count are read from the running world, so a scene
        // must call Time before it resets the engine.
        return new Figure(median, LoadKit.Pct(times, 0.95), LoadKit.Pct(times, 0.99), times.Max(),
            paths.Max(), LoadKit.Pct(paths, 0.99), LoadKit.LiveEnemies(), frames, PhysicsWorld.Current.J.DynamicTree.HashSetInfo.Item2.ToString("N0"),
            times.Count(t => t > 2 * median), cpuMedian, cpu.Max(), cpu.Count(t => t > 2 * cpuMedian));
    }

    /// <summary>What the brains' passes cost, part by part (µs a call and calls a frame), in the frames above twice
    /// the median against the others.</summary>
    private static void BrainLines(List<double> times, double median, List<long[]> ticks, List<int[]> calls, List<long> bytes)
    {
        // Adds up ticks, calls and bytes over the frames that pick accepts, then prints one line
        // of averages.
        void Line(string what, Func<int, bool> pick)
        {
            int n = 0;
            long allocated = 0;
            var t = new long[BrainClock.Names.Length]; var c = new long[BrainClock.Names.Length];
            for (int i = 0; i < times.Count; i++)
            {
                if (!pick(i)) continue;
                n++;
                allocated += bytes[i];
                for (int k = 0; k < t.Length; k++) { t[k] += ticks[i][k]; c[k] += calls[i][k]; }
            }
            // Without a matching frame there is nothing to average, and the divisions by n below
            // would have no meaning.
            if (n == 0) return;
            // For example, 30 ms in 600 calls over 100 frames prints as 50.0 µs × 6.0/frame = 0.30
            // ms. A part that was never called prints 0 instead of dividing by zero. The bytes are
            // divided by the calls of the first part, which stands for the number of passes.
            Console.WriteLine($"  brains, {what} ({n} frames): " + string.Join(", ", BrainClock.Names.Select((name, k) =>
                $"{name} {(c[k] == 0 ? 0 : Ms(t[k]) * 1000 / c[k]):F1} µs × {c[k] / (double)n:F1}/frame = {Ms(t[k]) / n:F2} ms")) +
                $"; allocated {(c[0] == 0 ? 0 : allocated / (double)c[0]):F0} B a pass");
        }
        // The two conditions are exact opposites, so each frame is counted in one of the two lines
        // and in no other.
        Line("frames above 2× the median", i => times[i] > 2 * median);
        Line("the other frames", i => times[i] <= 2 * median);
    }

    /// <summary>
    /// One frame's parts as name, number of calls and milliseconds. Both arrays must follow the
    /// order of BrainClock.Names.
    /// </summary>
    private static string BrainFrame(long[] ticks, int[] calls) =>
        string.Join(", ", BrainClock.Names.Select((n, k) => $"{n} {calls[k]}: {Ms(ticks[k]):F2}"));

    /// <summary>
    /// Ticks are converted to milliseconds, while the stages are printed as they come. Stages below
    /// 0.05 are left out to keep the line short; each name is paired with its index before that
    /// filter, so the remaining values stay with their own names. Without stages, as for the
    /// medians, the Jitter part is dropped.
    /// </summary>
    private static string StepLine(long[] ticks, int[] counts, double[]? stages = null) =>
        string.Join(", ", StepClock.Names.Select((n, k) => $"{n} {Ms(ticks[k]):F2}")) + "; " +
        string.Join(", ", StepClock.CountNames.Select((n, k) => $"{n} {counts[k]}")) + (stages == null ? "" : "; Jitter: " +
        string.Join(", ", StepClock.StageNames.Select((n, k) => (n, k)).Where(x => stages[x.k] >= 0.05).Select(x => $"{x.n} {stages[x.k]:F2}")));

    private static string PhaseLine(long[] ticks) =>
        string.Join(", ", Holdout.Engine.Engine.PhaseClock.Names.Select((n, k) => $"{n} {Ms(ticks[k]):F2}"));

    /// <summary>Level 0 with the spawner held back and the bot playing (invulnerable).</summary>
    private static void Level(double dt)
    {
        LoadKit.StartGame(1, invulnerable: true);
        // Both delays are overridden before the level is loaded, so that the spawner doesn't add
        // enemies to the number the scene has set.
        Holdout.Engine.Engine.AddOverride(FieldOverride.Parse("EnemySpawner.maxSpawnDelay=1000000", GameSetup.ComponentAssemblies));
        Holdout.Engine.Engine.AddOverride(FieldOverride.Parse("EnemySpawner.minSpawnDelay=1000000", GameSetup.ComponentAssemblies));
        LoadKit.LoadLevel0(dt);
    }

    /// <summary>Enemies spread over the level's spawn points, hunting the player (the suite's simulation row). All made
    /// in one frame, every soldier's 0.3 s pass falls on the same frames; <paramref name="bringOver"/> frames &gt; 0
    /// brings them in over that many frames instead, as the spawner does (one after another).</summary>
    public static Figure Spread(int enemies, int frames, double dt = 1.0 / 60.0, int bringOver = 0)
    {
        Level(dt);
        Bring(enemies, bringOver, dt);
        // 180 frames, 3 s at the default step, let the enemies settle before anything is timed.
        for (int i = 0; i < 180; i++) Holdout.Engine.Engine.Step(dt);
        var f = Time(frames, dt);
        Holdout.Engine.Engine.Reset();
        return f;
    }

    /// <summary>Makes the enemies at the spawn points: all in this frame, or spread over <paramref name="bringOver"/> frames.</summary>
    private static void Bring(int enemies, int bringOver, double dt)
    {
        // Without a span all are made at once and no step is taken; the caller's settling frames
        // are then the first to run.
        if (bringOver <= 0) { LoadKit.AddEnemies(enemies); return; }
        for (int k = 0, made = 0; k < bringOver; k++)
        {
            // The number due by the end of this frame, worked out from the total and not added up
            // from rounded shares. For 500 over 300 frames it goes 1, 3, 5, 6, and the last frame
            // gives exactly 500, so nobody is lost to integer division.
            int until = (k + 1) * enemies / bringOver;
            // A seed of its own for each batch, so that the batches don't repeat one another's
            // draws.
            if (until > made) LoadKit.AddEnemies(until - made, seed: 7 + k);
            made = until;
            Holdout.Engine.Engine.Step(dt);
        }
    }

    /// <summary>A crowd standing round the player: enemies put on the mesh from 2 m out (14 m, wider when that holds too few), too tough for the bot
    /// to kill while they are measured, so the count stays put. They come over 5 s, as a spawner brings them
    /// (made in one frame, every soldier's 0.3 s sight pass would fall on the same frames).</summary>
    public static Figure Cluster(int enemies, int frames, double dt = 1.0 / 60.0)
    {
        Level(dt);
        var player = Component.FindObjectOfType<PlayerCharacter>()!;
        // Read once: the spots and the enemies' start position all refer to this point, even if
        // the player moves later.
        Vector3 c = player.Transform.Position;
        var rnd = new Random(11);
        var spots = new List<Vector3>();
        // Spots at least a body apart on the player's floor, in a ring that widens until the count fits (round the
        // player's start much of the disc is walls and props: a fixed 14 m held only ~215 of 500).
        var taken = new HashSet<(int, int)>();
        float outer = 14f;
        // The outer radius grows from 14 m by 4 m a pass, up to 90 m in the twentieth. If the
        // count still isn't reached, the scene runs with the spots it has, and the live count in
        // the result shows it.
        for (int pass = 0; spots.Count < enemies && pass < 20; pass++, outer += 4f)
        {
            // 40 tries for each enemy wanted, so 20,000 a pass for 500; the limit ends a pass
            // whose ring is already full.
            for (int tries = 0; spots.Count < enemies && tries < enemies * 40; tries++)
            {
                // The square root pushes the draws outwards, where a ring has more room; a plain
                // draw would crowd the middle. With an outer radius of 14 m, a draw of 0.25 gives
                // 2 + 0.5 × 12 = 8 m.
                float ang = rnd.NextSingle() * MathF.Tau, r = 2f + MathF.Sqrt(rnd.NextSingle()) * (outer - 2f);
                var at = c + new Vector3(MathF.Cos(ang) * r, 0f, MathF.Sin(ang) * r);
                // Drops a point with no walkable mesh within 1 m, and one whose nearest mesh is
                // more than 1.5 m above or below the player, which would be another floor.
                if (!NavMesh.SamplePosition(at, out var hit, 1f) || MathF.Abs(hit.Position.Y - c.Y) > 1.5f) continue;
                // Allows one spot in each cell of 0.9 m; Add returns false when the cell is
                // already taken. Floor is needed because a plain cast rounds towards zero and
                // would put x = -0.5 and x = 0.5 in the same cell. The set is kept between passes,
                // so a wider ring can't reuse a cell of the inner one.
                if (!taken.Add(((int)MathF.Floor(hit.Position.X / 0.9f), (int)MathF.Floor(hit.Position.Z / 0.9f)))) continue;
                spots.Add(hit.Position);
            }
        }
        var jit0 = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        // 5 s at the default step of 1/60 s.
        const int spawnFrames = 300;
        var warm = new List<(int frame, double ms)>();
        var ws = new Stopwatch();
        for (int f = 0, made = 0; f < spawnFrames; f++)
        {
            ws.Restart();
            // Works from the number of spots found and not the number asked for, so the index
            // stays inside the list, and the last frame reaches exactly the end of it.
            for (int until = (f + 1) * spots.Count / spawnFrames; made < until; made++)
            {
                var go = Holdout.Game.EnemyTemplate.Hostile.Instantiate(spots[made], Quaternion.Identity);
                // Both values are raised together, so the current hit points stay equal to the
                // initial ones.
                if (go.GetComponent<CharacterHealth>() is { } h) h.hitPoints = h.initialHitPoints = 1e9f;
                if (go.GetComponent<AI>() is { } ai)
                {
                    ai.orderedMove = true;
                    ai.cancelRotate = true;
                    ai.startPosition = c;
                }
            }
            Holdout.Engine.Engine.Step(dt);
            warm.Add((f, ws.Elapsed.TotalMilliseconds));
            if (Profile && f % 30 == 0) Console.WriteLine($"  spawn frame {f}: made {made}, {Awake()}");
        }
        // Two more seconds at the default step, with nobody added. The frame numbers carry on from
        // the spawn frames, so the warm-up list runs from 0 to 419.
        for (int i = 0; i < 120; i++)
        {
            ws.Restart();
            Holdout.Engine.Engine.Step(dt);
            warm.Add((spawnFrames + i, ws.Elapsed.TotalMilliseconds));
            if (Profile && i % 30 == 0) Console.WriteLine($"  settle frame {i}: {Awake()}");
        }
        if (Profile)
            Console.WriteLine($"  spawn (frames 0-{spawnFrames - 1}) and settle ({spawnFrames}-{spawnFrames + 119}), slowest frames: " +
                string.Join(", ", warm.OrderByDescending(x => x.ms).Take(8).Select(x => $"{x.frame}: {x.ms:F1} ms")) +
                $"; compiling on this thread since the level was built: {(System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jit0).TotalMilliseconds:F0} ms");
        // No callback is needed, since nobody is killed or made while the frames are timed.
        var fig = Time(frames, dt);
        Holdout.Engine.Engine.Reset();
        return fig;
    }

    /// <summary>
    /// One line on the state of the physics world. It walks through every body, so both callers ask
    /// for it only in a profile run and after they have taken the frame's time.
    /// </summary>
    private static string Awake()
    {
        var j = PhysicsWorld.Current.J;
        int stat = 0, awakeStatic = 0;
        // Static bodies that are awake are counted apart, so they can be told from the moving
        // bodies in the number of awake ones.
        foreach (var b in j.RigidBodies) if (b.MotionType == Jitter2.Dynamics.MotionType.Static) { stat++; if (b.IsActive) awakeStatic++; }
        return $"bodies {j.RigidBodies.Count} ({stat} static), awake {j.RawData.ActiveRigidBodies.Length} ({awakeStatic} static), contacts {j.RawData.ActiveContacts.Length}, islands {j.Islands.Count}, rigid body components {PhysicsWorld.Current.Bodies.Count}";
    }

    /// <summary>A steady count with a death and a new enemy every few frames: ragdolls fall, bodies go after
    /// their time, new soldiers are made and wake. The first count is made as
    /// <paramref name="bringOver"/> says in <see cref="Spread"/>.</summary>
    public static Figure Churn(int enemies, int frames, double dt = 1.0 / 60.0, int bringOver = 0)
    {
        Level(dt);
        Bring(enemies, bringOver, dt);
        for (int i = 0; i < 180; i++) Holdout.Engine.Engine.Step(dt);
        var rnd = new Random(5);
        // Raised with each call that adds enemies, so that replacements don't all come from the
        // same draws.
        int seed = 100;
        var living = new List<CharacterHealth>();
        void Each(int frame)
        {
            // Time starts its frame count at 0 again. The 600 warm-up frames divide evenly by 6,
            // so the first measured kill comes 6 frames after the last one and the rhythm isn't
            // broken.
            if (frame % 6 != 0) return;
            // The bench's own bookkeeping kept out of the frame's cost as far as it can be: one pass over the living.
            living.Clear();
            foreach (var h in Component.FindObjectsOfType<CharacterHealth>()) if (!h.dead) living.Add(h);
            // The check is needed because indexing an empty list would throw.
            if (living.Count > 0) living[rnd.Next(living.Count)].ApplyDamage(100000f, null);
            // The list was filled before the kill, so one is taken off. With 200 wanted and 200 in
            // the list, 199 are left and one is made; with 201 in the list, none is.
            if (living.Count - 1 < enemies) LoadKit.AddEnemies(enemies - (living.Count - 1), seed++);
        }
        // Let the first bodies reach their removal time before measuring.
        var warm = new List<(int frame, double ms)>();
        var ws = new Stopwatch();
        // Runs the same kills and spawns as the measured part for 10 s at the default step, so
        // that timing starts with bodies already lying, falling and being removed.
        for (int i = 0; i < 600; i++) { ws.Restart(); Each(i); Holdout.Engine.Engine.Step(dt); warm.Add((i, ws.Elapsed.TotalMilliseconds)); }
        if (Profile)
            Console.WriteLine("  warm-up, first kill and spawn at frame 0, first body limp at 18, first removal at 480; slowest frames: " +
                string.Join(", ", warm.OrderByDescending(x => x.ms).Take(8).Select(x => $"{x.frame}: {x.ms:F1} ms")));
        var f = Time(frames, dt, Each);
        Holdout.Engine.Engine.Reset();
        return f;
    }

    /// <summary>Single path queries between random walkable points of level 0 (µs): median, p99, max.</summary>
    public static (double Median, double P99, double Max, int Count) PathQueries()
    {
        LoadKit.StartGame(1);
        SceneManager.LoadImmediately("Level0");
        var rnd = new Random(3);
        var points = new List<Vector3>();
        // Stops at 2,000 walkable points, which make 1,000 pairs, or after 200,000 tries, so that
        // a level with little floor can't keep it looping.
        for (int tries = 0; points.Count < 2000 && tries < 200000; tries++)
        {
            // About one point in five is tried at a height of 3 and the others at 0, so that some
            // paths can lead between floors.
            var p = new Vector3(rnd.NextSingle() * 80 - 40, rnd.NextSingle() < 0.2f ? 3f : 0f, rnd.NextSingle() * 80 - 40);
            if (NavMesh.SamplePosition(p, out var hit, 0.5f)) points.Add(hit.Position);
        }
        var path = new NavMeshPath();
        // Runs up to 100 pairs untimed first, so that compiling and first-use costs stay out of
        // the figures. The one path object is used again for every query.
        for (int i = 0; i + 1 < Math.Min(200, points.Count); i += 2) NavMesh.CalculatePath(points[i], points[i + 1], NavMesh.AllAreas, path);
        var times = new List<double>();
        // Steps by two, so each point belongs to one pair only; a point left over at the end is
        // skipped.
        for (int i = 0; i + 1 < points.Count; i += 2)
        {
            long t0 = Stopwatch.GetTimestamp();
            NavMesh.CalculatePath(points[i], points[i + 1], NavMesh.AllAreas, path);
            // The clock is read before the result is added to the list; the factor 1000 turns
            // milliseconds into microseconds.
            times.Add(Ms(Stopwatch.GetTimestamp() - t0) * 1000);
        }
        Holdout.Engine.Engine.Reset();
        return (LoadKit.Median(times), LoadKit.Pct(times, 0.99), times.Max(), times.Count);
    }

    private static string Load() => LoadKit.LoadAverage();

    /// <summary>
    /// Serves as a dictionary key, and records compare by value, so two scenes with the same Key
    /// still differ by What. A TargetMedian of NaN marks a scene that is judged by its slowest
    /// frame instead of its median.
    /// </summary>
    private sealed record Scene(string Key, string What, Func<int, Figure> Measure, double TargetMedian);

    /// <summary>Every scene before and after, back to back, <paramref name="repeats"/> times; the markdown table.</summary>
    public static string Compare(int repeats, int frames, string only, Action<string> progress)
    {
        // The What texts are the row labels, the keys of the medians and, by their opening words,
        // the way the crowd growth row finds its two scenes; rewording one can make that row
        // disappear.
        var scenes = new List<Scene>
        {
            new("spread", "500 live enemies spread over level 0", f => Spread(500, f), 3),
            new("spread", "500 live enemies spread over level 0, brought in over 5 s as the spawner brings them", f => Spread(500, f, bringOver: 300), 3),
            new("cluster", "500 live enemies round the player", f => Cluster(500, f), 8),
            new("cluster", "1,000 live enemies round the player", f => Cluster(1000, f), 16),
            new("churn", "200 enemies, one killed and one made every 6 frames (ragdolls, despawns, spawns)", f => Churn(200, f), double.NaN),
            new("churn", "the same, the first 200 brought in over 5 s as the spawner brings them", f => Churn(200, f, bringOver: 300), double.NaN),
        }.Where(x => only == "" || x.Key == only).ToList();
        string loadBefore = Load();
        var results = new Dictionary<(Scene, bool), List<Figure>>();
        var queries = new Dictionary<bool, List<(double Median, double P99, double Max, int Count)>>();
        // The repeats are the outer loop and the two modes the inner one, so before and after run
        // next to each other and a slow change in the machine's load touches both.
        for (int r = 0; r < repeats; r++)
        {
            foreach (var sc in scenes)
                foreach (bool fast in new[] { false, true })
                {
                    // Set before the scene is built, so its spawning and settling run in the same
                    // mode as the measured frames.
                    CrowdFastPaths.Enabled = fast;
                    var f = sc.Measure(frames);
                    (results.TryGetValue((sc, fast), out var l) ? l : results[(sc, fast)] = new List<Figure>()).Add(f);
                    progress($"[{r + 1}/{repeats}] {sc.What} {(fast ? "after " : "before")}: live {f.Live}, median {f.Median:F2} ms, p95 {f.P95:F2}, p99 {f.P99:F2}, max {f.Max:F2}, frames > 2× median {f.OverTwiceMedian}; on a core median {f.CpuMedian:F2}, max {f.CpuMax:F2}, frames > 2× {f.CpuOverTwiceMedian}; path search per frame p99 {f.PathP99Ms:F3} ms, max {f.PathMaxMs:F3}; tree pairs {f.Pairs} (load {Load()})");
                }
            // With "path" the list of scenes is empty, and only these queries run.
            if (only is "" or "path")
                foreach (bool fast in new[] { false, true })
                {
                    CrowdFastPaths.Enabled = fast;
                    var q = PathQueries();
                    (queries.TryGetValue(fast, out var l) ? l : queries[fast] = new()).Add(q);
                    progress($"[{r + 1}/{repeats}] single path queries {(fast ? "after " : "before")}: median {q.Median:F0} µs, p99 {q.P99:F0} µs, max {q.Max:F0} µs");
                }
        }
        CrowdFastPaths.Enabled = true;
        static double Med(IEnumerable<double> xs) => LoadKit.Median(xs.ToList());
        var o = new System.Text.StringBuilder();
        o.AppendLine($"Run {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, {Environment.ProcessorCount} cores, .NET {Environment.Version}; {repeats} repeat(s) of every scene, before and after back to back in one process, {frames} measured frames each (dt 1/60 s, headless, bot playing, invulnerable). Load average (1, 5, 15 min) {loadBefore} at the start, {Load()} at the end: the machine was shared, so figures are noisy; each cell is the median over the repeats.");
        o.AppendLine();
        o.AppendLine("| scene | target | before: median / p95 / p99 / max (ms) | after: median / p95 / p99 / max (ms) | path search in one frame, before → after: p99 / max (ms) | tree pairs before → after | live enemies before → after | met after |");
        o.AppendLine("|---|---|---|---|---|---|---|---|");
        var medians = new Dictionary<string, double>();
        foreach (var sc in scenes)
        {
            // Needs at least one repeat: without one there is no entry for the scene and the
            // lookup throws.
            var b = results[(sc, false)]; var a = results[(sc, true)];
            string Cell(List<Figure> l) => $"{Med(l.Select(x => x.Median)):F2} / {Med(l.Select(x => x.P95)):F2} / {Med(l.Select(x => x.P99)):F2} / {Med(l.Select(x => x.Max)):F1}";
            // Every figure is first taken within a run and then reduced to its median over the
            // repeats, so one disturbed run out of three doesn't decide the result.
            double am = Med(a.Select(x => x.Median)), ap99 = Med(a.Select(x => x.P99)), amax = Med(a.Select(x => x.Max));
            medians[sc.What] = am;
            string target; bool met;
            // With a median of 5 ms the slowest frame may take up to 10 ms.
            if (double.IsNaN(sc.TargetMedian)) { target = "no frame above 2× the median"; met = amax <= 2 * am; }
            else { target = $"median ≤ {sc.TargetMedian} ms, p99 ≤ 2× median"; met = am <= sc.TargetMedian && ap99 <= 2 * am; }
            // Only the scenes judged by their slowest frame get these counts. The processor times
            // stand beside them to show whether slow frames were work or waiting.
            string extra = double.IsNaN(sc.TargetMedian)
                ? $" ({Med(a.Select(x => (double)x.OverTwiceMedian)):F0} of {frames} frames above 2×; before {Med(b.Select(x => (double)x.OverTwiceMedian)):F0}. " +
                  $"Time on a core, without the waits for one: median {Med(a.Select(x => x.CpuMedian)):F2} ms, max {Med(a.Select(x => x.CpuMax)):F1} ms, {Med(a.Select(x => (double)x.CpuOverTwiceMedian)):F0} frames above 2×; " +
                  $"before {Med(b.Select(x => x.CpuMedian)):F2} ms, {Med(b.Select(x => x.CpuMax)):F1} ms, {Med(b.Select(x => (double)x.CpuOverTwiceMedian)):F0})"
                : "";
            // Tree pairs and live enemies come from the last repeat, not from a median; the pairs
            // are already formatted as text.
            o.AppendLine($"| {sc.What} | {target} | {Cell(b)} | {Cell(a)} | {Med(b.Select(x => x.PathP99Ms)):F2} / {Med(b.Select(x => x.PathMaxMs)):F2} → {Med(a.Select(x => x.PathP99Ms)):F2} / {Med(a.Select(x => x.PathMaxMs)):F2} | {b[^1].Pairs} → {a[^1].Pairs} | {b[^1].Live} → {a[^1].Live} | {(met ? "yes" : "NO")}{extra} |");
        }
        var k500 = scenes.FirstOrDefault(x => x.What.StartsWith("500 live enemies round"));
        var k1000 = scenes.FirstOrDefault(x => x.What.StartsWith("1,000"));
        // Both are null when the scenes were narrowed to another key, and the row is then left
        // out.
        if (k500 != null && k1000 != null)
        {
            // Twice the crowd at linear cost gives 2.0×. A rise from 6 ms to 12.6 ms is 2.1× and
            // passes the limit of 2.2×.
            double gb = Med(results[(k1000, false)].Select(x => x.Median)) / Med(results[(k500, false)].Select(x => x.Median));
            double ga = medians[k1000.What] / medians[k500.What];
            o.AppendLine($"| crowd growth 500 → 1,000 (median) | near linear (≤ 2.2×) | {gb:F2}× | {ga:F2}× | | | | {(ga <= 2.2 ? "yes" : "NO")} |");
        }
        // Two entries mean that both modes were measured; there are none when the path queries
        // were left out.
        if (queries.Count == 2)
        {
            string Q(List<(double Median, double P99, double Max, int Count)> l) => $"median {Med(l.Select(x => x.Median)):F0} µs, p99 {Med(l.Select(x => x.P99)):F0} µs, max {Med(l.Select(x => x.Max)):F0} µs";
            // In microseconds, so the limit of 1 ms is compared as 1000.
            double p99 = Med(queries[true].Select(x => x.P99));
            o.AppendLine($"| one path query on level 0 ({queries[true][0].Count} random walkable pairs) | p99 ≤ 1 ms | {Q(queries[false])} | {Q(queries[true])} | | | | {(p99 <= 1000 ? "yes" : "NO")} |");
        }
        // Looks only at runs with the fast paths on and takes the worst frame of every repeat, not
        // a median. Max throws on an empty sequence, so 0 is put in when no scene ran.
        double worstPath = results.Where(kv => kv.Key.Item2).SelectMany(kv => kv.Value).Select(x => x.PathMaxMs).DefaultIfEmpty(0).Max();
        o.AppendLine($"| path search in any one frame, every scene above | ≤ 1 ms | | worst frame {worstPath:F2} ms | | | | {(worstPath <= 1 ? "yes" : "NO")} |");
        return o.ToString();
    }

    /// <summary>
    /// Returns 0 when done and 2 for an argument it doesn't know. The loop starts at 1 because the
    /// first argument is the one that chose this benchmark. An option that needs a value but comes
    /// last fails its length check and ends up in the default case as unknown.
    /// </summary>
    public static int Run(string[] args)
    {
        int frames = 600, repeats = 1;
        string only = "", write = "";
        bool[] modes = [false, true];
        // Set by --repeat or --write, which both lead to Compare. That always measures both modes,
        // so --mode matters only for the single pass.
        bool table = false, watchJit = false;
        for (int i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames" when i + 1 < args.Length: frames = int.Parse(args[++i]); break;
                case "--repeat" when i + 1 < args.Length: repeats = int.Parse(args[++i]); table = true; break;
                case "--only" when i + 1 < args.Length: only = args[++i]; break;
                case "--profile": Profile = true; break;
                case "--jit": watchJit = true; break;
                case "--write" when i + 1 < args.Length: write = args[++i]; table = true; break;
                case "--mode" when i + 1 < args.Length: modes = args[++i] switch { "before" => [false], "after" => [true], _ => [false, true] }; break;
                // Can be given more than once to leave out several paths. Each name clears its own
                // switch, which Run doesn't set again.
                case "--without" when i + 1 < args.Length:
                    // One fast path left out of "after", to see what each brings.
                    switch (args[++i]) { case "grid": CrowdFastPaths.UseGrid = false; break; case "pairs": CrowdFastPaths.UsePairFilter = false; break; case "budget": CrowdFastPaths.UsePathBudget = false; break; case "pose": CrowdFastPaths.UsePoseOnDemand = false; break; case "roster": CrowdFastPaths.UseRosterScan = false; break; case "ordered": CrowdFastPaths.UseOrderedCasts = false; break; case "spheres": CrowdFastPaths.UseReachSpheres = false; break; case "sides": CrowdFastPaths.UseRosterSides = false; break; case "statics": CrowdFastPaths.UseQuietStatics = false; break; }
                    break;
                default: Console.Error.WriteLine($"--crowd: unknown argument '{args[i]}' (--crowd [--repeat N] [--frames N] [--only spread|cluster|churn|path] [--write FILE] [--mode before|after] [--without grid|pairs|budget|pose|roster|ordered|spheres|sides|statics] [--profile] [--jit])"); return 2;
            }
        }
        Log.Console = false;
        // A using declaration accepts null, so nothing is watched or disposed unless --jit was
        // given. Otherwise the watch lives until the method returns, after its list is printed.
        using var jitWatch = watchJit ? new JitWatch() : null;
        if (table)
        {
            // Progress goes to the error stream and the table to standard output, so the table can
            // be sent to a file by itself.
            string md = Compare(repeats, frames, only, line => Console.Error.WriteLine("  " + line));
            Console.WriteLine(md);
            if (write.Length > 0) WriteMeasurements(write, md);
            return 0;
        }
        // One pass, for profiling (`--mode after` under dotnet-trace).
        foreach (bool fast in modes)
        {
            CrowdFastPaths.Enabled = fast;
            void Show(string what, Figure f) => Console.WriteLine($"{what} {(fast ? "after " : "before")}: live {f.Live}, median {f.Median:F2} ms, p95 {f.P95:F2}, p99 {f.P99:F2}, max {f.Max:F2}, frames > 2× median {f.OverTwiceMedian}; on a core median {f.CpuMedian:F2}, max {f.CpuMax:F2}, frames > 2× {f.CpuOverTwiceMedian}; path search per frame p99 {f.PathP99Ms:F3} ms, max {f.PathMaxMs:F3} ms; pairs {f.Pairs}");
            if (only is "" or "spread") Show("spread 500", Spread(500, frames));
            // Names such as "spread5s" pick a single variant and are known only in this pass;
            // Compare matches the plain scene keys.
            if (only is "" or "spread" or "spread5s") Show("spread 500 over 5 s", Spread(500, frames, bringOver: 300));
            if (only is "" or "cluster") Show("cluster 500", Cluster(500, frames));
            if (only is "" or "cluster" or "cluster1000") Show("cluster 1000", Cluster(1000, frames));
            if (only is "" or "churn") Show("churn 200", Churn(200, frames));
            if (only is "" or "churn" or "churn5s") Show("churn 200 brought in over 5 s", Churn(200, frames, bringOver: 300));
        }
        CrowdFastPaths.Enabled = true;
        if (jitWatch != null)
        {
            Console.WriteLine("Compilations over 1 ms:");
            // The lock is held for the whole walk, because adding to a list while it is being
            // enumerated makes the enumeration throw.
            lock (jitWatch.Slow) foreach (var l in jitWatch.Slow) Console.WriteLine("  " + l);
        }
        return 0;
    }

    /// <summary>The crowd section of docs/measurements.md (the other sections of the file are kept).</summary>
    public static void WriteMeasurements(string path, string table)
    {
        // The text spells out what switching the fast paths off means, so a change to those paths
        // has to be carried over here, or the written report will describe other behaviour than
        // was measured.
        var text = "## Crowds, fast paths off and on\n\n" +
            "Written by `dotnet run -c Release --project bench/Holdout.Bench -- --crowd --repeat 3 --write docs/measurements.md` " +
            "(or `-- --suite --measurements docs/measurements.md`, one repeat). \"Before\" is the same build with the crowd fast paths off " +
            "(`CrowdFastPaths.Enabled = false`: every moving hit-box group scanned by each query, static bodies paired in the tree, every " +
            "agent's new path searched at once, the enemies' sight test reading the whole \"All\" cast, a new static body entering Jitter's tree still dynamic and awake); \"after\" has them on. Frame times are one headless `Engine.Step`.\n\n" + table;
        Measurements.WriteSection(path, "crowd", text);
    }
}
