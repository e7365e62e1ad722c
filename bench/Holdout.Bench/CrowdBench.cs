using System.Diagnostics;
using System.Numerics;
using Holdout.Engine;
using Holdout.Game;
using Holdout.Kit;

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
    public readonly record struct Figure(double Median, double P95, double P99, double Max, double PathMaxMs, double PathP99Ms, int Live, int Frames, string Pairs);

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>Step and time <paramref name="frames"/> frames; <paramref name="each"/> runs before every step.</summary>
    private static Figure Time(int frames, double dt, Action<int>? each = null)
    {
        var times = new List<double>(frames);
        var paths = new List<double>(frames);
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            each?.Invoke(i);
            long pathBefore = NavMesh.SearchTicks;
            sw.Restart();
            Holdout.Engine.Engine.Step(dt);
            times.Add(sw.Elapsed.TotalMilliseconds);
            paths.Add(Ms(NavMesh.SearchTicks - pathBefore));
        }
        return new Figure(LoadKit.Median(times), LoadKit.Pct(times, 0.95), LoadKit.Pct(times, 0.99), times.Max(),
            paths.Max(), LoadKit.Pct(paths, 0.99), LoadKit.LiveEnemies(), frames, PhysicsWorld.J.DynamicTree.HashSetInfo.ToString());
    }

    /// <summary>Level 0 with the spawner held back and the bot playing (invulnerable).</summary>
    private static void Level(double dt)
    {
        LoadKit.StartGame(1, invulnerable: true);
        Holdout.Engine.Engine.AddOverride(FieldOverride.Parse("EnemySpawner.maxSpawnDelay=1000000", GameSetup.ComponentAssemblies));
        Holdout.Engine.Engine.AddOverride(FieldOverride.Parse("EnemySpawner.minSpawnDelay=1000000", GameSetup.ComponentAssemblies));
        LoadKit.LoadLevel0(dt);
    }

    /// <summary>Enemies spread over the level's spawn points, hunting the player (the suite's simulation row).</summary>
    public static Figure Spread(int enemies, int frames, double dt = 1.0 / 60.0)
    {
        Level(dt);
        LoadKit.AddEnemies(enemies);
        for (int i = 0; i < 180; i++) Holdout.Engine.Engine.Step(dt);
        var f = Time(frames, dt);
        Holdout.Engine.Engine.Reset();
        return f;
    }

    /// <summary>A crowd standing round the player: enemies put on the mesh 2–14 m from it, too tough for the bot
    /// to kill while they are measured, so the count stays put.</summary>
    public static Figure Cluster(int enemies, int frames, double dt = 1.0 / 60.0)
    {
        Level(dt);
        var player = Component.FindObjectOfType<PlayerCharacter>()!;
        Vector3 c = player.Transform.Position;
        var rnd = new Random(11);
        int made = 0;
        for (int tries = 0; made < enemies && tries < enemies * 50; tries++)
        {
            float ang = rnd.NextSingle() * MathF.Tau, r = 2f + MathF.Sqrt(rnd.NextSingle()) * 12f;
            var at = c + new Vector3(MathF.Cos(ang) * r, 0f, MathF.Sin(ang) * r);
            if (!NavMesh.SamplePosition(at, out var hit, 1f) || MathF.Abs(hit.Position.Y - c.Y) > 1.5f) continue;
            var go = Holdout.Game.Scenes.EnemyTemplate.Hostile.Instantiate(hit.Position, Quaternion.Identity);
            if (go.GetComponent<CharacterHealth>() is { } h) h.hitPoints = h.initialHitPoints = 1e9f;
            if (go.GetComponent<AI>() is { } ai)
            {
                ai.orderedMove = true;
                ai.cancelRotate = true;
                ai.startPosition = c;
            }
            made++;
        }
        for (int i = 0; i < 240; i++) Holdout.Engine.Engine.Step(dt);
        var f = Time(frames, dt);
        Holdout.Engine.Engine.Reset();
        return f;
    }

    /// <summary>A steady count with a death and a new enemy every few frames: ragdolls fall, bodies go after
    /// their time, new soldiers are made and wake.</summary>
    public static Figure Churn(int enemies, int frames, double dt = 1.0 / 60.0)
    {
        Level(dt);
        LoadKit.AddEnemies(enemies);
        for (int i = 0; i < 180; i++) Holdout.Engine.Engine.Step(dt);
        var rnd = new Random(5);
        int seed = 100;
        void Each(int frame)
        {
            if (frame % 6 != 0) return;
            var living = Component.FindObjectsOfType<CharacterHealth>().Where(h => !h.dead).ToList();
            if (living.Count > 0) living[rnd.Next(living.Count)].ApplyDamage(100000f, null);
            LoadKit.AddEnemies(Math.Max(0, enemies - LoadKit.LiveEnemies()), seed++);
        }
        // Let the first bodies reach their removal time before measuring.
        for (int i = 0; i < 600; i++) { Each(i); Holdout.Engine.Engine.Step(dt); }
        var f = Time(frames, dt, Each);
        Holdout.Engine.Engine.Reset();
        return f;
    }

    public static int Run(string[] args)
    {
        int frames = 600;
        string only = "";
        bool[] modes = [false, true];
        for (int i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames" when i + 1 < args.Length: frames = int.Parse(args[++i]); break;
                case "--only" when i + 1 < args.Length: only = args[++i]; break;
                case "--mode" when i + 1 < args.Length: modes = args[++i] switch { "before" => [false], "after" => [true], _ => [false, true] }; break;
                default: Console.Error.WriteLine($"--crowd: unknown argument '{args[i]}'"); return 2;
            }
        }
        void Show(string what, Func<Figure> measure)
        {
            foreach (bool fast in modes)
            {
                CrowdFastPaths.Enabled = fast;
                var f = measure();
                Console.WriteLine($"{what} {(fast ? "after " : "before")}: live {f.Live}, median {f.Median:F2} ms, p95 {f.P95:F2}, p99 {f.P99:F2}, max {f.Max:F2}; path search per frame p99 {f.PathP99Ms:F3} ms, max {f.PathMaxMs:F3} ms; pairs {f.Pairs}");
            }
            CrowdFastPaths.Enabled = true;
        }
        if (only is "" or "spread") Show("spread 500", () => Spread(500, frames));
        if (only is "cluster1000") Show("cluster 1000", () => Cluster(1000, frames));
        if (only is "" or "cluster") { Show("cluster 500", () => Cluster(500, frames)); Show("cluster 1000", () => Cluster(1000, frames)); }
        if (only is "" or "churn") Show("churn 200", () => Churn(200, frames));
        return 0;
    }
}
