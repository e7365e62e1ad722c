/*
 * Times whole engine steps of the arena scene at several enemy counts and prints one table row for
 * each. Run reads the options and calls Measure once per count; Measure resets the engine, loads
 * the scene again and steps through a warm-up before it starts the clock. Engine, storage, input
 * and random state are static, so the measurements have to follow one another and cannot overlap.
 */
using System.Diagnostics;

namespace Holdout.Bench;

/// <summary>Simulation cost of one frame (brains, navigation, physics, animation; nothing drawn) in the arena
/// with a given number of live enemies: a third hunting the player, a third standing watch, a third
/// patrolling. The player cannot die and the yard's own soldiers stay; the figure is how the median and the
/// 99th percentile grow with the count.
///   dotnet run -c Release --project bench/Holdout.Bench -- --npc [--counts 50,200,500] [--frames 900] [--warmup 240] [--no-hunters]</summary>
public static class NpcBench
{
    public static int Run(string[] args)
    {
        int[] counts = [50, 200, 500];
        int frames = 900, warmup = 240;
        bool hunters = true;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // An option given last, without its value, fails the guard and ends in the default
                // case: a message and exit code 2.
                case "--counts" when i + 1 < args.Length:
                    counts = args[++i].Split(',').Select(int.Parse).ToArray();
                    break;
                case "--frames" when i + 1 < args.Length: frames = int.Parse(args[++i]); break;
                case "--warmup" when i + 1 < args.Length: warmup = int.Parse(args[++i]); break;
                case "--no-hunters": hunters = false; break;
                default: Console.Error.WriteLine($"unknown argument '{args[i]}'"); return 2;
            }
        }
        Console.WriteLine($"NPC simulation cost per frame, headless, dt 1/60 s, {warmup} warm-up frames, {frames} measured, " +
            (hunters ? "a third of the soldiers hunting the player" : "no hunters (watchers and patrols only)"));
        Console.WriteLine("enemies | alive at end | median ms | p99 ms | max ms | median µs per enemy | casts/NPC/s");
        foreach (int n in counts)
        {
            var (median, p99, max, alive, casts) = Measure(n, warmup, frames, hunters);
            // The cost per enemy divides by the count asked for, not by those alive at the end: 2
            // ms at 200 enemies prints 10.0 µs.
            Console.WriteLine($"{n,7} | {alive,12} | {median,9:0.000} | {p99,6:0.000} | {max,6:0.000} | {median * 1000.0 / n,19:0.0} | {casts,11:0.0}");
        }
        return 0;
    }

    private static (double median, double p99, double max, int alive, double casts) Measure(int enemies, int warmup, int frames, bool hunters)
    {
        Engine.Engine.Reset();
        Storage.UseMemory();
        Log.Console = false;
        Holdout.Engine.Trace.Close();
        Engine.Engine.IsHeadless = true;
        Input.HasDevices = false;
        Rand.InitState(7);
        GameSetup.Initialize(new GameOptions());
        // Enemy count and arena behaviour are set as text overrides, registered ahead of the scene
        // load below; keep that order when adding one.
        foreach (var set in new[] { $"ArenaController.extraEnemies={enemies}", "ArenaController.hunterDelay=-1", "ArenaController.godMode=1", "ArenaController.restartDelay=100000",
                     $"ArenaController.huntersInLoad={(hunters ? 1 : 0)}" })
            Engine.Engine.AddOverride(FieldOverride.Parse(set, GameSetup.ComponentAssemblies));
        SceneManager.LoadImmediately(Holdout.Dev.ArenaScene.Name);

        const double dt = 1.0 / 60.0;
        for (int i = 0; i < warmup; i++) Engine.Engine.Step(dt);
        // Collect the garbage of loading and warm-up now, so that it is not charged to a measured
        // frame.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var times = new double[frames];
        var sw = new Stopwatch();
        // The cast counter is a running total, so the measured share is the difference of two
        // readings.
        long castsBefore = SightCasts();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            Engine.Engine.Step(dt);
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        long casts = SightCasts() - castsBefore;
        Array.Sort(times);
        int alive = Component.FindObjectsOfType<AI>().Count(a => a.Enabled);
        double seconds = frames * dt;
        // Indexes into the sorted times: 900 frames give 450 for the median and 890 for p99. Those
        // 900 frames are 15 s, so 3,000 casts by 100 live enemies come to 2.0 per enemy per
        // second.
        return (times[frames / 2], times[(int)Math.Min(frames - 1, Math.Ceiling(frames * 0.99) - 1)], times[^1], alive,
            casts / seconds / Math.Max(1, alive));
    }

    private static long SightCasts() => Game.AI.SightCastCount;
}
