using System.Diagnostics;

namespace Holdout.Bench;

/// <summary>Cost of one headless frame of level 0 (bot playing, invulnerable) with a given number of live
/// enemies hunting the player; the spawner is held back so the count stays put while it is measured.</summary>
public static class SimulationCost
{
    public readonly record struct Figure(int Enemies, int Live, double Median, double P95, double P99, long Rss, long RssBefore);

    public static Figure Measure(int enemies, int frames = 600, double dt = 1.0 / 60.0, int seed = 1)
    {
        LoadKit.StartGame(seed, invulnerable: true);
        // Only the enemies put in by the measurement: the spawner waits for ever.
        Holdout.Engine.Engine.AddOverride(FieldOverride.Parse("EnemySpawner.maxSpawnDelay=1000000", Holdout.Game.GameSetup.ComponentAssemblies));
        Holdout.Engine.Engine.AddOverride(FieldOverride.Parse("EnemySpawner.minSpawnDelay=1000000", Holdout.Game.GameSetup.ComponentAssemblies));
        LoadKit.LoadLevel0(dt);
        LoadKit.ManagedAfterFullCollect();
        long before = LoadKit.Rss();
        LoadKit.AddEnemies(Math.Max(0, enemies - LoadKit.LiveEnemies()));
        // Let them wake, find paths and close in.
        for (int i = 0; i < 180; i++) Holdout.Engine.Engine.Step(dt);
        var times = new List<double>(frames);
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            Holdout.Engine.Engine.Step(dt);
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        int live = LoadKit.LiveEnemies();
        LoadKit.ManagedAfterFullCollect();
        long rss = LoadKit.Rss();
        Holdout.Engine.Engine.Reset();
        return new Figure(enemies, live, LoadKit.Median(times), LoadKit.Pct(times, 0.95), LoadKit.Pct(times, 0.99), rss, before);
    }

    /// <summary>`-- --sim N [N...]`: one line per count.</summary>
    public static int Run(string[] args)
    {
        var counts = args.Skip(1).Select(a => int.TryParse(a, out int n) ? n : -1).Where(n => n >= 0).ToList();
        if (counts.Count == 0) counts = [50, 200, 500];
        foreach (var n in counts)
        {
            var f = Measure(n);
            Console.WriteLine($"{n} enemies ({f.Live} alive at the end): frame median {f.Median:F3} ms, p95 {f.P95:F3} ms, p99 {f.P99:F3} ms; RSS {LoadKit.Mb(f.Rss)} (before the enemies {LoadKit.Mb(f.RssBefore)})");
        }
        return 0;
    }
}
