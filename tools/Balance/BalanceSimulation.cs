/*
 * Runs the game's bot without a window, frame by frame, until the wanted number of missions has
 * concluded, then writes the findings as markdown and PNG. Run boots the engine, lets a
 * MissionMonitor gather the mission records, and ends missions that outlast the limit by setting
 * their survival and reloading the scene. The records are copied out before the monitor and the
 * engine are shut down; only then do Report and Chart turn them into output. Chart takes its
 * curves from Rates, which bins the same records by mission time.
 */
using System.Globalization;
using System.Text;
using Holdout.Engine;
using Holdout.Game;
using Holdout.Host;

namespace Holdout.Balance;

/// <summary>`--simulate N`: N missions of the bot, headless at the fixed frame time, on a saved game of
/// their own (a fresh folder unless --data-dir is given, so the player's progress is never touched).
/// Writes a markdown report (per mission: survival time, kills, headshots, cash) and beside it a PNG chart
/// of the spawn rate against the kill rate over mission time.</summary>
public static class BalanceSimulation
{
    /// <summary>A mission that lasts longer than this (game time) is cut and counted as survived.</summary>
    public static double MaxMissionMinutes { get => World.Current.Session.Get<Limit>().Minutes; set => World.Current.Session.Get<Limit>().Minutes = value; }
    /// <summary>
    /// Kept in the session of the current world, so the limit is looked up through World.Current at
    /// each read and stands at 20 minutes until set.
    /// </summary>
    private sealed class Limit { public double Minutes = 20; }
    /// <summary>Width of the chart's rate bins, seconds.</summary>
    public const double BinSeconds = 15;

    /// <summary>
    /// Fills in missing options on the caller's object, so o is changed afterwards. Returns 0 when
    /// the wanted number of missions concluded, 1 when there were fewer or the output could not be
    /// written, and 2 when the boot or the scene failed.
    /// </summary>
    public static int Run(HostOptions o)
    {
        o.Autoplay = true;
        o.Headless = true;
        string? tempDir = null;
        // tempDir is set only when the folder is chosen here; the cleanup at the end tests it, so
        // a folder given by the caller is not deleted.
        if (o.DataDir == null) o.DataDir = tempDir = Path.Combine(Path.GetTempPath(), "holdout-simulate-" + Guid.NewGuid().ToString("N"));
        o.Scene ??= "Level0";
        if (!o.Prefs.Any(p => p.StartsWith("StartPopupShown=", StringComparison.Ordinal))) o.Prefs.Add("StartPopupShown=1");
        string report = Path.GetFullPath(o.ReportPath ?? "balance-report.md");
        string chart = Path.ChangeExtension(report, ".png");

        Engine.Engine.IsHeadless = true;
        Input.HasDevices = false;
        string? error = Boot.Prepare(o);
        var monitor = new MissionMonitor();
        if (error == null) error = Boot.StartScene(o);
        if (error != null)
        {
            Console.Error.WriteLine(error);
            Boot.Shutdown();
            return 2;
        }
        monitor.Attach();
        var errors = new List<string>();
        void OnLog(LogLevel level, string message) { if (level == LogLevel.Error && errors.Count < 50) errors.Add($"[{Time.GameTimeExact:F1}s] {message}"); }
        Log.Written += OnLog;
        var spawner = Component.FindObjectOfType<EnemySpawner>();
        string spawnerValues = spawner == null ? "no spawner in the scene"
            : $"maxSpawnDelay {spawner.maxSpawnDelay:0.##} s, minSpawnDelay {spawner.minSpawnDelay:0.##} s, timeToReachMinDelay {spawner.timeToReachMinDelay:0.##} s";

        var wall = System.Diagnostics.Stopwatch.StartNew();
        // Upper bound on frames, so a run in which missions do not conclude still ends. Each
        // mission gets the limit plus 30 s: 10 missions at 20 minutes and 0.02 s per frame give 10
        // × 1230 / 0.02, about 615,000 frames.
        long cap = (long)Math.Ceiling(o.Simulate * (MaxMissionMinutes * 60 + 30) / o.Dt);
        var cut = new List<MissionRecord>();
        for (long f = 0; f < cap && !Engine.Engine.QuitRequested; f++)
        {
            Engine.Engine.Step(o.Dt);
            // A cut mission has its survival set, so it counts among the concluded ones (once).
            int done = monitor.Missions.Count(m => m.Concluded);
            if (done >= o.Simulate) break;
            var cur = monitor.Current;
            // Only a mission whose first enemy has appeared (SpawningAt not negative) is timed,
            // and the cut list keeps one from being cut twice.
            if (cur != null && !cur.Concluded && cur.SpawningAt >= 0 && Time.GameTimeExact - cur.SpawningAt > MaxMissionMinutes * 60 && !cut.Contains(cur))
            {
                // The bot holds out: cut the mission here and start the next one the way retry does.
                cut.Add(cur);
                cur.Survival = Time.GameTimeExact - cur.SpawningAt;
                SceneManager.LoadScene(SceneManager.ActiveScene.Name);
            }
        }
        Log.Written -= OnLog;
        // Copied to a list before the monitor is disposed. Concluded missions beyond the requested
        // number are left out, as is one still running when the loop ended.
        var missions = monitor.Missions.Where(m => m.Concluded).Take(o.Simulate).ToList();
        monitor.Dispose();
        Trace.Write("RunEnded", ("frames", Time.FrameCount), ("errors", Log.ErrorCount));
        Boot.Shutdown();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(report)!);
            File.WriteAllText(report, Report(missions, cut, o, spawnerValues, chart, wall.Elapsed, errors));
            var png = Chart(missions);
            using (var fs = File.Create(chart)) new StbImageWriteSharp.ImageWriter().WritePng(png.Pixels, png.Width, png.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, fs);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"--simulate: the report could not be written ({e.Message}).");
            return 1;
        }
        finally
        {
            // Runs after success and failure alike. Pooled SQLite connections can keep the
            // database file open, which blocks deletion on Windows, so the pools are cleared
            // first; a folder that still cannot be removed because of an IOException is left
            // behind.
            if (tempDir != null) { Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools(); try { Directory.Delete(tempDir, true); } catch (IOException) { } }
        }
        Console.WriteLine($"{missions.Count} missions simulated in {wall.Elapsed.TotalSeconds:F0} s: report '{report}', chart '{chart}'.");
        return missions.Count == o.Simulate ? 0 : 1;
    }

    /// <summary>
    /// Invariant culture, so the numbers have a decimal point whatever the machine's locale.
    /// </summary>
    private static string F(double v, string fmt = "0.0") => v.ToString(fmt, CultureInfo.InvariantCulture);

    public static string Report(IReadOnlyList<MissionRecord> missions, IReadOnlyList<MissionRecord> cut, HostOptions o,
        string spawnerValues, string chartPath, TimeSpan wall, IReadOnlyList<string> errors)
    {
        var sb = new StringBuilder();
        sb.AppendLine($"# Balance report: {missions.Count} bot missions of {o.Scene}");
        sb.AppendLine();
        sb.AppendLine($"Seed {o.Seed}, frame time {F(o.Dt * 1000, "0.##")} ms, {(o.Invulnerable ? "invulnerable bot" : "mortal bot")}; spawner: {spawnerValues}. " +
                      $"Simulated in {F(wall.TotalSeconds, "0")} s of wall time. Times are seconds since the first enemy of the mission.");
        sb.AppendLine();
        sb.AppendLine("| mission | survival (s) | first hit (s) | kills | headshots | cash | spawned | most alive at once | kills per minute | spawn point |");
        sb.AppendLine("|---|---|---|---|---|---|---|---|---|---|");
        foreach (var m in missions)
        {
            string tag = cut.Contains(m) ? " (cut: still alive)" : "";
            // A survival of zero gives 0 instead of a division by zero; 30 kills in 90 s give 30 /
            // 1.5 = 20.
            double kpm = m.Survival > 0 ? m.Kills / (m.Survival / 60.0) : 0;
            sb.AppendLine($"| {m.Index + 1}{tag} | {F(m.Survival)} | {(m.FirstHit >= 0 ? F(m.FirstHit) : "-")} | {m.Kills} | {m.Headshots} | {m.Cash} | {m.Spawned} | {m.PeakLive} | {F(kpm)} | {m.SpawnPoint} |");
        }
        if (missions.Count > 0)
        {
            // Sorted, so the ends are the extremes and index Count / 2 is the median; with four
            // values that is the third, the upper of the middle pair.
            var s = missions.Select(m => m.Survival).OrderBy(x => x).ToList();
            sb.AppendLine();
            sb.AppendLine($"Survival: median {F(s[s.Count / 2])} s, shortest {F(s[0])} s, longest {F(s[^1])} s. " +
                          $"Kills: {F(missions.Average(m => m.Kills), "0.#")} per mission, headshots {F(missions.Average(m => m.Headshots), "0.#")}, " +
                          $"cash {F(missions.Average(m => m.Cash), "0")} per mission.");
            var hits = missions.Where(m => m.FirstHit >= 0).Select(m => m.FirstHit).OrderBy(x => x).ToList();
            if (hits.Count > 0)
                sb.AppendLine($"First hit on the player: median {F(hits[hits.Count / 2])} s after the first enemy (the control), earliest {F(hits[0])} s.");
            sb.AppendLine();
            sb.AppendLine("By player spawn point (each has its own enemy group):");
            sb.AppendLine();
            sb.AppendLine("| spawn point | missions | median survival (s) | kills per mission |");
            sb.AppendLine("|---|---|---|---|");
            foreach (var g in missions.GroupBy(m => m.SpawnPoint).OrderBy(g => g.Key))
            {
                var gs = g.Select(m => m.Survival).OrderBy(x => x).ToList();
                sb.AppendLine($"| {g.Key} | {gs.Count} | {F(gs[gs.Count / 2])} | {F(g.Average(m => m.Kills), "0.#")} |");
            }
        }
        sb.AppendLine();
        // File name only, since the chart lies in the same folder as the report and the link then
        // survives moving both.
        sb.AppendLine($"![spawn rate against kill rate]({Path.GetFileName(chartPath)})");
        sb.AppendLine();
        sb.AppendLine($"The chart: enemies spawned and killed per minute in {F(BinSeconds, "0")} s bins, averaged over the missions still running in each bin; " +
                      "ticks on the time axis mark deaths. Where the red line runs above the blue one the enemies pile up.");
        sb.AppendLine();
        sb.AppendLine(errors.Count == 0 ? "Log: no errors." : $"Log: {errors.Count} errors:");
        foreach (var e in errors) sb.AppendLine($"- {e}");
        return sb.ToString();
    }

    /// <summary>Rates per minute in bins of mission time, over the missions still running in each bin.</summary>
    public static (List<(double x, double y)> spawn, List<(double x, double y)> kill) Rates(IReadOnlyList<MissionRecord> missions)
    {
        var spawn = new List<(double, double)>();
        var kill = new List<(double, double)>();
        // Max below would throw on an empty list.
        if (missions.Count == 0) return (spawn, kill);
        double end = missions.Max(m => m.Survival);
        // Bins go on while they start before the longest survival: 40 s gives bins at 0, 15 and
        // 30, plotted at 7.5, 22.5 and 37.5.
        for (double t = 0; t < end; t += BinSeconds)
        {
            var running = missions.Where(m => m.Survival > t).ToList();
            if (running.Count == 0) break;
            double span = BinSeconds / 60.0;
            // Average count per running mission divided by the bin's length in minutes: two
            // missions with 3 and 5 spawns give 4 / 0.25 = 16 per minute. Spawns after a mission's
            // own end are not counted.
            double s = running.Average(m => m.SpawnTimes.Count(x => x >= t && x < t + BinSeconds && x <= m.Survival)) / span;
            double k = running.Average(m => m.KillTimes.Count(x => x >= t && x < t + BinSeconds)) / span;
            spawn.Add((t + BinSeconds / 2, s));
            kill.Add((t + BinSeconds / 2, k));
        }
        return (spawn, kill);
    }

    public static RateChart Chart(IReadOnlyList<MissionRecord> missions)
    {
        var (spawn, kill) = Rates(missions);
        return RateChart.Draw($"SPAWN RATE AND KILL RATE, {missions.Count} BOT MISSIONS", "SECONDS SINCE THE FIRST ENEMY", "PER MINUTE",
            [new RateChart.Series("SPAWNED PER MIN", new Color(0.85f, 0.2f, 0.15f), spawn),
             new RateChart.Series("KILLED PER MIN", new Color(0.15f, 0.35f, 0.85f), kill)],
            missions.Select(m => m.Survival).ToList());
    }
}
