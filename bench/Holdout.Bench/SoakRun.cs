/*
 * Plays a long headless mission, then compares the memory of a reloaded level with that of the
 * first load. Run reads the options and turns the result into an exit code; Soak does the work in
 * order: baseline, timed frames, tables, kill and drain, reload, verdict, clean-up. Each frame's
 * time goes into a bucket by live enemies, into the current minute and into the overall list, from
 * which the tables are made. The memory check depends on nothing here holding on to the first
 * level, which is why some helpers must not be inlined.
 */
using System.Diagnostics;

namespace Holdout.Bench;

/// <summary>`-- --soak MINUTES [--dt S] [--seed N]`: level 0 headless at a fixed frame time with the bot
/// (invulnerable) and the endless spawner for that many minutes of game time. Prints the live enemy count
/// over time, the peak, frame cost percentiles per count bucket, managed memory and RSS, and every warning
/// and error the log got. At the end every enemy is killed, the bodies are let go and the level is loaded
/// again, and memory is measured beside the same moment of the first mission: a leak shows as a gap.</summary>
public static class SoakRun
{
    /// <summary>
    /// Lower bounds: bucket i runs from entry i up to just below entry i + 1, so ten entries make
    /// nine buckets and the last one is open upwards.
    /// </summary>
    private static readonly int[] Buckets = [0, 10, 25, 50, 100, 200, 350, 500, 1000, int.MaxValue];

    /// <summary>In a method of its own: the list of the killed must not stay on the stack while memory is measured.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void KillEveryone()
    {
        foreach (var h in Component.FindObjectsOfType<CharacterHealth>())
            if (!h.dead) h.ApplyDamage(100000f, null);
    }

    /// <summary>
    /// Returns 2 for a bad argument, 1 if the log got an error or a leak is suspected, and 0
    /// otherwise. Warnings do not fail the run.
    /// </summary>
    public static int Run(string[] args)
    {
        double minutes = 30, dt = 1.0 / 60.0;
        int seed = 1;
        bool mortal = false;
        string write = "";
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The mode's own name arrives among the arguments and carries the minutes. Numbers
                // are read with the invariant culture, so 0.5 means the same under any locale; a
                // missing, unreadable or non-positive value falls to the default case.
                case "--soak" when i + 1 < args.Length && double.TryParse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture, out var m) && m > 0: minutes = m; i++; break;
                case "--dt" when i + 1 < args.Length && double.TryParse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture, out var d) && d > 0: dt = d; i++; break;
                case "--mortal": mortal = true; break;
                case "--write" when i + 1 < args.Length: write = args[++i]; break;
                case "--plain": CrowdFastPaths.Enabled = false; break;
                case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], out var s): seed = s; i++; break;
                default: Console.Error.WriteLine($"--soak: unknown argument '{args[i]}' (--soak MINUTES [--dt S] [--seed N] [--mortal] [--plain] [--write FILE])"); return 2;
            }
        }
        var r = Soak(minutes, dt, seed, Console.Out, !mortal);
        // The two kinds of bot write under different keys, so neither run replaces the other's
        // section.
        if (write.Length > 0)
            Measurements.WriteSection(write, mortal ? "soak-mortal" : "soak", r.Section);
        return r.Errors.Count == 0 && r.LeakSuspected == false ? 0 : 1;
    }

    public sealed class Result
    {
        public int Peak;
        /// <summary>
        /// Soak stops collecting warnings at 200, while errors are kept without a limit since they
        /// decide the exit code.
        /// </summary>
        public readonly List<string> Errors = new(), Warnings = new();
        /// <summary>
        /// Bytes, each taken right after a forced full collection. Only the managed pair enters the
        /// leak check; the RSS pair is just reported.
        /// </summary>
        public long BaselineManaged, EndManaged, BaselineRss, EndRss;
        public bool LeakSuspected;
        public double MedianMs;
        /// <summary>The run as a docs/measurements.md section: the frame costs by live count and the memory check.</summary>
        public string Section = "";
    }

    /// <summary>
    /// Takes over the process's static engine, storage and log for the whole run and resets engine
    /// and storage at the end, so nothing else may use them meanwhile. Progress goes to the given
    /// writer; the Markdown comes back in the result.
    /// </summary>
    public static Result Soak(double minutes, double dt, int seed, TextWriter o, bool invulnerable = true)
    {
        var result = new Result();
        // A new folder for each run keeps saved data of an earlier soak from influencing this one;
        // it is deleted at the end.
        string folder = Path.Combine(Path.GetTempPath(), "holdout-soak-" + Guid.NewGuid().ToString("N"));
        LoadKit.StartGame(seed, invulnerable, storeFolder: folder);
        void OnLog(LogLevel level, string message)
        {
            if (level == LogLevel.Error) result.Errors.Add($"[{Time.GameTimeExact:F1}s] {message}");
            else if (level == LogLevel.Warning && result.Warnings.Count < 200) result.Warnings.Add($"[{Time.GameTimeExact:F1}s] {message}");
        }
        Log.Written += OnLog;
        // Attached before the level loads, so the first mission is watched from its start.
        using var monitor = new MissionMonitor().Attach();

        var wall = Stopwatch.StartNew();
        LoadKit.LoadLevel0(dt);
        // The same moment of a mission, for the memory comparison at the end.
        result.BaselineManaged = LoadKit.ManagedAfterFullCollect();
        result.BaselineRss = LoadKit.Rss();
        int baselineObjects = Holdout.Engine.Engine.LiveObjectCount;

        // Rounded, because the division may miss a whole number slightly: 30 minutes at 1/60 s are
        // 108,000 frames.
        long frames = (long)Math.Round(minutes * 60.0 / dt);
        var byBucket = new Dictionary<int, List<double>>();
        var gcByBucket = new Dictionary<int, int[]>();
        // At most eight entries, kept in falling order of processor time, so the last one is the
        // entry to beat.
        var slowest = new List<(double ms, double cpuMs, double at, int live, string gc)>();
        long waited = 0;
        // The cap limits only the memory reserved in advance; a longer run still grows the list.
        var all = new List<double>((int)Math.Min(frames, 20_000_000));
        var sw = new Stopwatch();
        // Due at once, so the first row comes after the first frame and its median is of that
        // frame alone.
        double nextSample = Time.GameTimeExact;
        double start = Time.GameTimeExact;
        o.WriteLine($"Soak: level 0, bot ({(invulnerable ? "invulnerable" : "mortal, retrying")}), endless spawner, {minutes:0.#} min of game time at dt {dt * 1000:F2} ms ({frames:N0} frames), seed {seed}, crowd fast paths {(CrowdFastPaths.Enabled ? "on" : "off (--plain)")}");
        o.WriteLine();
        o.Flush();
        o.WriteLine("| game time | live enemies | objects | components | managed | RSS | frame median (last minute) | voices | tasks | colliders | Jitter bodies | ignored pairs | agents | tree proxies / height | pair set |");
        o.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        var minute = new List<double>();
        for (long f = 0; f < frames; f++)
        {
            // Read before the step: a frame is booked under the number of enemies it began with.
            int live = monitor.LiveEnemies;
            // A collection of an older generation also raises the counters of the younger ones.
            // The checks after the step therefore ask for generation 2 first, then 1, then 0.
            int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
            long cpu0 = LoadKit.ThreadCpuNs();
            int paced = CollectionPacing.Paced;
            sw.Restart();
            Holdout.Engine.Engine.Step(dt);
            double ms = sw.Elapsed.TotalMilliseconds;
            double cpuMs = (LoadKit.ThreadCpuNs() - cpu0) / 1e6;
            if (ms > 2 * cpuMs + 10) waited++;
            // Ranked by the frame's own work: on a shared machine the slowest by the clock are waits for a core.
            if (slowest.Count < 8 || cpuMs > slowest[^1].cpuMs)
            {
                // Worked out only for frames that enter the list.
                string gcKind = GC.CollectionCount(2) != g2 ? "gen 2" : GC.CollectionCount(1) != g1 ? "gen 1" : GC.CollectionCount(0) != g0 ? "gen 0" : "none";
                if (gcKind != "none")
                {
                    // Describes the latest collection of any kind. A background collection can
                    // have two pauses, and the text shows the first.
                    var info = GC.GetGCMemoryInfo(GCKind.Any);
                    gcKind += $"{(CollectionPacing.Paced != paced ? " (paced)" : "")}: pause {info.PauseDurations[0].TotalMilliseconds:F1} ms, {info.PromotedBytes / 1024:N0} KB promoted{(info.Concurrent ? ", background" : "")}";
                }
                // Add, sort and drop the ninth; with so short a list a full sort costs little, and
                // it runs outside the frame's clock.
                slowest.Add((ms, cpuMs, Time.GameTimeExact - start, live, gcKind));
                slowest.Sort((a, b) => b.cpuMs.CompareTo(a.cpuMs));
                if (slowest.Count > 8) slowest.RemoveAt(8);
            }
            all.Add(ms);
            minute.Add(ms);
            // The bucket's list and its collection counts are created at the first frame that
            // falls in it, so a bucket never reached has no entry.
            int b = BucketOf(live);
            if (!byBucket.TryGetValue(b, out var list)) byBucket[b] = list = new List<double>();
            list.Add(ms);
            // Collections that fell inside the frame, by the oldest generation collected.
            var gc = gcByBucket.TryGetValue(b, out var c) ? c : new int[3];
            // One frame adds at most one here, even if several collections fell in it.
            if (GC.CollectionCount(2) != g2) gc[2]++;
            else if (GC.CollectionCount(1) != g1) gc[1]++;
            else if (GC.CollectionCount(0) != g0) gc[0]++;
            gcByBucket[b] = gc;
            // Reads the count again after the step, so enemies that appeared during this frame are
            // in the peak.
            result.Peak = Math.Max(result.Peak, monitor.LiveEnemies);
            if (Time.GameTimeExact >= nextSample)
            {
                // Advanced from the due time, not from now, so the overshoot of a frame does not
                // build up into a drift of the samples.
                nextSample += 60.0;
                o.WriteLine(SampleRow((Time.GameTimeExact - start) / 60.0, monitor.LiveEnemies, minute));
                minute.Clear();
                o.Flush();
            }
        }
        // LoadKit's median sorts a copy, so the list keeps its order.
        result.MedianMs = LoadKit.Median(all);
        o.WriteLine();
        o.WriteLine($"Peak live enemies: {result.Peak}; missions: {monitor.Missions.Count}; kills by the bot's mission count: {monitor.Missions.Sum(m => m.Kills)}; spawned: {monitor.Missions.Sum(m => m.Spawned)}; wall time {wall.Elapsed.TotalSeconds:F0} s");
        o.WriteLine();
        var md = new System.Text.StringBuilder();
        // Sends one line to the console and to the Markdown section, which keeps the figures in
        // both the same. The bare AppendLine calls between add the blank line that Markdown wants
        // before a table and the console does not need.
        void Both(string line) { o.WriteLine(line); md.AppendLine(line); }
        md.AppendLine($"## Soak, {(invulnerable ? "invulnerable" : "mortal")} bot\n");
        md.AppendLine($"Written by `dotnet run -c Release --project bench/Holdout.Bench -- --soak {minutes:0.#}{(invulnerable ? "" : " --mortal")} --write docs/measurements.md`. " +
            $"Run {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, {Environment.ProcessorCount} cores, .NET {Environment.Version}, load average {LoadKit.LoadAverage()} at the end; " +
            $"level 0, bot ({(invulnerable ? "invulnerable" : "mortal, retrying")}), endless spawner, {minutes:0.#} min of game time at dt {dt * 1000:F2} ms ({frames:N0} frames), seed {seed}, " +
            $"wall time {wall.Elapsed.TotalMinutes:F0} min. Peak live enemies {result.Peak}; missions {monitor.Missions.Count}; spawned {monitor.Missions.Sum(m => m.Spawned)}. " +
            "Frame times are one headless `Engine.Step`; a frame's collection is counted under the oldest generation it collected.\n");
        Both("Frame cost (engine step, headless) by live enemy count:");
        md.AppendLine();
        Both("| live enemies | frames | median | p95 | p99 | max | frames with a collection (gen 0 / 1 / 2) |");
        Both("|---|---|---|---|---|---|---|");
        // Stops one short of the end because each pass reads entry i + 1. Labels show whole
        // ranges: the second bucket prints 10–24, the last 1000+.
        for (int i = 0; i + 1 < Buckets.Length; i++)
        {
            if (!byBucket.TryGetValue(i, out var l) || l.Count == 0) continue;
            string range = Buckets[i + 1] == int.MaxValue ? $"{Buckets[i]}+" : $"{Buckets[i]}–{Buckets[i + 1] - 1}";
            var gc = gcByBucket[i];
            Both($"| {range} | {l.Count:N0} | {LoadKit.Median(l):F3} ms | {LoadKit.Pct(l, 0.95):F3} ms | {LoadKit.Pct(l, 0.99):F3} ms | {l.Max():F2} ms | {gc[0]:N0} / {gc[1]:N0} / {gc[2]:N0} |");
        }
        // Sums over the buckets give the totals, as every frame was booked in exactly one of them.
        int[] gcAll = [gcByBucket.Values.Sum(x => x[0]), gcByBucket.Values.Sum(x => x[1]), gcByBucket.Values.Sum(x => x[2])];
        Both($"| all | {all.Count:N0} | {LoadKit.Median(all):F3} ms | {LoadKit.Pct(all, 0.95):F3} ms | {LoadKit.Pct(all, 0.99):F3} ms | {all.Max():F2} ms | {gcAll[0]:N0} / {gcAll[1]:N0} / {gcAll[2]:N0} |");
        Both("");
        Both($"The frames with the most work (time on a core: the thread's own run time; the rest of a frame's time is waiting for a core on a shared machine; {waited:N0} frames waited more than 10 ms and over half their time):");
        md.AppendLine();
        Both("| game time | live enemies | frame | on a core | collection |");
        Both("|---|---|---|---|---|");
        foreach (var x in slowest) Both($"| {x.at:F1} s | {x.live} | {x.ms:F2} ms | {x.cpuMs:F2} ms | {x.gc} |");

        // Memory follows the live objects: kill everyone, let the bodies go, load the level again.
        KillEveryone();
        // 15 s of game time, not of wall time, so the wait covers the same span of simulation on a
        // slow machine.
        double until = Time.GameTimeExact + 15.0;
        while (Time.GameTimeExact < until) Holdout.Engine.Engine.Step(dt);
        int afterDrainObjects = Holdout.Engine.Engine.LiveObjectCount;
        // Reduced to names and counts at once: the list is still in use after the reload, and
        // references to objects in it would keep the first level alive and spoil the comparison.
        var lingering = World.Current.Life.Objects.Where(g => !g.IsDestroyed && g.Transform.Parent == null).GroupBy(g => g.Name)
            .Select(g => (name: g.Key, count: g.Count())).OrderByDescending(x => x.count).Take(8).ToList();
        // A step follows the load request before the wait begins. The same LoadLevel0Tail as at
        // the start then brings the level to the same moment as the baseline.
        SceneManager.LoadScene("Level0");
        Holdout.Engine.Engine.Step(dt);
        LoadKit.LoadLevel0Tail(dt);
        result.EndManaged = LoadKit.ManagedAfterFullCollect();
        result.EndRss = LoadKit.Rss();
        // The check below leaves room for 16 MB of managed memory and for a tenth plus 50 objects:
        // from 1,000 objects at first, 1,150 still pass. Going over either limit is enough to
        // raise the suspicion.
        int endObjects = Holdout.Engine.Engine.LiveObjectCount;
        // A fresh level must come back to what a fresh level held, give or take what the first minutes warm up.
        result.LeakSuspected = result.EndManaged > result.BaselineManaged + 16L * 1024 * 1024 || endObjects > baselineObjects * 1.1 + 50;
        Both("");
        Both("Memory follows the live objects (full collection before each figure):");
        md.AppendLine();
        Both($"| moment | objects | managed | RSS |");
        Both("|---|---|---|---|");
        Both($"| level 0, spawning just begun (first mission) | {baselineObjects:N0} | {LoadKit.Mb(result.BaselineManaged)} | {LoadKit.Mb(result.BaselineRss)} |");
        Both($"| every enemy killed, 15 s later | {afterDrainObjects:N0} | | |");
        Both($"| (largest groups of root objects then: {string.Join(", ", lingering.Select(x => $"{x.name} ×{x.count}"))}) | | | |");
        Both($"| level 0 loaded again, spawning just begun | {endObjects:N0} | {LoadKit.Mb(result.EndManaged)} | {LoadKit.Mb(result.EndRss)} |");
        md.AppendLine();
        Both(result.LeakSuspected ? "LEAK SUSPECTED: the reloaded level holds more than the first one did." : "No leak: the reloaded level holds what the first one did.");
        o.WriteLine();
        o.WriteLine($"Log: {result.Errors.Count} errors, {result.Warnings.Count} warnings.");
        // The console shows the first 30 of each kind; the Markdown section gets only the counts.
        foreach (var e in result.Errors.Take(30)) o.WriteLine("  ERROR " + e);
        foreach (var w in result.Warnings.Take(30)) o.WriteLine("  WARN " + w);
        md.AppendLine();
        md.AppendLine($"Log: {result.Errors.Count} errors, {result.Warnings.Count} warnings.");
        result.Section = md.ToString();

        // Unhooked before the clean-up, so messages logged from here on are not added to a result
        // already reported.
        Log.Written -= OnLog;
        // HOLDOUT_SOAK_HOLD=SECONDS keeps the process (and its heap) as it is now, for a heap dump.
        if (int.TryParse(Environment.GetEnvironmentVariable("HOLDOUT_SOAK_HOLD"), out int hold) && hold > 0)
        {
            // Comes before the reset, while the reloaded level is still in memory for the dump.
            // The flush makes the process number visible before the thread sleeps.
            o.WriteLine($"Holding {hold} s for a heap dump (process {Environment.ProcessId}).");
            o.Flush();
            Thread.Sleep(hold * 1000);
        }
        Holdout.Engine.Engine.Reset();
        Storage.UseMemory();
        // Pooled SQLite connections can keep the database file open, which on some systems blocks
        // its deletion, so the pools are emptied first. If deleting still fails with an
        // IOException, the temporary folder is left behind and the result stands.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, true); } catch (IOException) { }
        return result;
    }

    /// <summary>One row of the per-minute table. Its own frame: the Jitter sets read here would otherwise sit in
    /// the soak's stack slots, keeping the first level's physics world (and its dead) alive past the reload.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static string SampleRow(double gameMinutes, int live, List<double> minute) =>
        $"| {gameMinutes:F1} min | {live} | {Holdout.Engine.Engine.LiveObjectCount:N0} | {Holdout.Engine.Engine.LiveComponentCount:N0} | " +
        $"{LoadKit.Mb(GC.GetTotalMemory(false))} | {LoadKit.Mb(LoadKit.Rss())} | {(minute.Count > 0 ? LoadKit.Median(minute) : 0):F2} ms | {AudioSystem.Voices.Count} | " +
        $"{Coroutines.RunningCount:N0} | {PhysicsWorld.Current.AllEntries.Count:N0} | {PhysicsWorld.Current.J.RigidBodies.Count:N0} | {PhysicsWorld.Current.IgnoredPairCount:N0} | {NavAgents.All.Count:N0} | " +
        $"{PhysicsWorld.Current.J.DynamicTree.Proxies.Count:N0} / {TreeHeight()} | {PhysicsWorld.Current.J.DynamicTree.HashSetInfo} |";

    private static int TreeHeight()
    {
        // A negative root marks an empty tree, which has no node to read and counts as height 0.
        var t = PhysicsWorld.Current.J.DynamicTree;
        return t.Root < 0 ? 0 : t.Nodes[t.Root].Height;
    }

    private static int BucketOf(int live)
    {
        // Returns the first bucket whose upper bound lies above the count: 9 gives 0, 10 gives 1
        // and 120 gives 4. The line after the loop is reached only by int.MaxValue itself, which
        // belongs in the last bucket, 8.
        for (int i = 0; i + 1 < Buckets.Length; i++) if (live < Buckets[i + 1]) return i;
        return Buckets.Length - 2;
    }
}
