using System.Diagnostics;
using Holdout.Dev;

namespace Holdout.Bench;

/// <summary>What the load runs share: a headless game with the bot, level 0, extra enemies, and the
/// process's memory.</summary>
public static class LoadKit
{
    /// <summary>Frames end with the game's paced collections (`--no-pace` turns them off, to compare).</summary>
    public static bool Pace = true;

    /// <summary>A fresh headless game with the bot playing (memory store unless a folder is given).</summary>
    public static void StartGame(int seed, bool invulnerable = true, string? storeFolder = null)
    {
        Holdout.Engine.Engine.Reset();
        // As the game's executable collects (`--no-pace`: as the runtime would on its own).
        CollectionPacing.Budget = Pace ? CollectionPacing.GameBudget : 0;
        Holdout.Engine.Engine.IsHeadless = true;
        Input.HasDevices = false;
        Log.Console = false;
        Log.ClearRecent();
        if (storeFolder != null) Storage.Backend = SqliteKeyValueBackend.Open(storeFolder);
        else Storage.UseMemory();
        Rand.InitState(seed);
        GameSetup.Initialize(new GameOptions { Autoplay = true, Invulnerable = invulnerable });
        // A returning player: no one-time starting message.
        Storage.SetInt("StartPopupShown", 1);
    }

    /// <summary>Load level 0 and step until spawning has begun.</summary>
    public static void LoadLevel0(double dt)
    {
        SceneManager.LoadImmediately("Level0");
        LoadLevel0Tail(dt);
    }

    /// <summary>After a level load: step until spawning has begun (the mission's start-up takes 2 s).</summary>
    public static void LoadLevel0Tail(double dt)
    {
        var start = Time.GameTimeExact;
        while (Time.GameTimeExact - start < 3.0) Holdout.Engine.Engine.Step(dt);
    }

    /// <summary>Add <paramref name="count"/> enemies at the level's enemy spawn points, hunting the player, the way the spawner makes them.</summary>
    public static void AddEnemies(int count, int seed = 7)
    {
        var rnd = new Random(seed);
        var points = new List<Vector3>();
        if (GameObject.Find(EnemySpawner.SpawnGroupsName) is { } groups)
            foreach (var g in groups.Transform.Children())
                foreach (var p in g.Children()) points.Add(p.Position);
        if (points.Count == 0) points.Add(Vector3.Zero);
        var player = Component.FindObjectOfType<PlayerCharacter>();
        for (int i = 0; i < count; i++)
        {
            var at = points[rnd.Next(points.Count)] + new Vector3((float)rnd.NextDouble() * 3f - 1.5f, 0f, (float)rnd.NextDouble() * 3f - 1.5f);
            var go = EnemyTemplate.Hostile.Instantiate(at, Quaternion.Identity);
            if (go.GetComponent<AI>() is { } ai)
            {
                ai.orderedMove = true;
                ai.cancelRotate = true;
                if (player != null) ai.startPosition = player.Transform.Position;
            }
        }
    }

    public static int LiveEnemies()
    {
        int n = 0;
        foreach (var ai in Component.FindObjectsOfType<AI>())
            if (ai.IsAlive && !(ai.HealthComponent?.dead ?? false)) n++;
        return n;
    }

    /// <summary>Resident set of this process, bytes (VmRSS).</summary>
    public static long Rss()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmRSS:"))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
        }
        catch (IOException) { }
        using var p = Process.GetCurrentProcess();
        return p.WorkingSet64;
    }

    public static long ManagedAfterFullCollect()
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(false);
    }

    public static double Median(List<double> xs) => Pct(xs, 0.5);

    public static double Pct(List<double> xs, double p)
    {
        if (xs.Count == 0) return double.NaN;
        var s = xs.OrderBy(x => x).ToList();
        return s[Math.Clamp((int)Math.Ceiling(p * s.Count) - 1, 0, s.Count - 1)];
    }

    /// <summary>Nanoseconds the calling thread has run on a processor (Linux; -1 elsewhere). On a shared machine
    /// a frame's wall time includes the waits for a core; this does not, so spikes of the frame's own work show.
    /// The thread's clock, not /proc's schedstat: that one moves only at scheduler ticks (4 ms here).</summary>
    public static long ThreadCpuNs()
    {
        if (!OperatingSystem.IsLinux()) return -1;
        try { return ClockGetTime(3 /* CLOCK_THREAD_CPUTIME_ID */, out var ts) == 0 ? ts.Sec * 1_000_000_000L + ts.Nsec : -1; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return -1; }
    }

    private struct TimeSpec { public long Sec, Nsec; }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec ts);

    /// <summary>The machine's load average (1, 5, 15 min), to go beside a figure taken on a shared machine.</summary>
    public static string LoadAverage() => File.Exists("/proc/loadavg") ? string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";

    public static string Mb(long bytes) => $"{bytes / (1024.0 * 1024.0):F1} MB";
}

internal static class TransformChildren
{
    public static IEnumerable<Transform> Children(this Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++) yield return t.GetChild(i);
    }
}
