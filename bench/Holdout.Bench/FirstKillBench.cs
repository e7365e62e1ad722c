using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Holdout.Bench;

/// <summary>`-- --first-kill [--runs 3] [--frames 2400] [--game path/Holdout.dll]`: the game's first kill against its later
/// ones, each run a fresh process (the code a death runs is compiled at its first use). The game runs headless with
/// the bot on level 0 (seed 1, invulnerable), writing its trace and each frame's cost (`--frame-times`); a kill is
/// the trace's "EnemyKilled" and its cost is what the 24 frames from it (the kill, the body going limp 0.3 s later,
/// its first contacts) spend over the run's median frame. `--game` measures another build of the game the same way.</summary>
public static class FirstKillBench
{
    private const int Window = 24;

    public static int Run(string[] args)
    {
        int runs = 3, frames = 2400;
        string? game = null;
        for (int i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--runs" when i + 1 < args.Length: runs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--frames" when i + 1 < args.Length: frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--game" when i + 1 < args.Length: game = Path.GetFullPath(args[++i]); break;
                default: Console.Error.WriteLine($"--first-kill: unknown argument '{args[i]}' (--first-kill [--runs N] [--frames N] [--game path/Holdout.dll])"); return 2;
            }
        }
        game ??= Path.Combine(AppContext.BaseDirectory, "Holdout.dll");
        Console.WriteLine($"{game}, {runs} fresh runs of {frames} frames, load average {LoadKit.LoadAverage()} at the start");
        for (int r = 0; r < runs; r++)
        {
            var run = Once(game, frames);
            if (run == null) return 1;
            var (median, kills, costs, worst) = run.Value;
            if (kills.Count == 0) { Console.WriteLine($"  run {r + 1}: no kill in {frames} frames"); continue; }
            string later = kills.Count > 1
                ? $"later kills: median {LoadKit.Median(costs.Skip(1).ToList()):F1} ms over, worst frame {worst.Skip(1).Max():F1} ms"
                : "no later kill";
            Console.WriteLine($"  run {r + 1}: median frame {median:F2} ms; first kill (frame {kills[0]}) {costs[0]:F1} ms over the median in its {Window} frames, " +
                $"worst frame {worst[0]:F1} ms; {later} ({kills.Count} kills, load {LoadKit.LoadAverage()})");
        }
        return 0;
    }

    private static (double Median, List<int> Kills, List<double> Costs, List<double> Worst)? Once(string game, int frames)
    {
        string dir = Path.Combine(Path.GetTempPath(), "holdout-firstkill-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            string trace = Path.Combine(dir, "trace.jsonl"), times = Path.Combine(dir, "frames.txt");
            foreach (var a in new[] { game, "--headless", "--data-dir", dir, "--pref", "FirstSignin=0", "--pref", "StartPopupShown=1",
                         "--scene", "Level0", "--autoplay", "--invulnerable", "--seed", "1", "--frames", frames.ToString(CultureInfo.InvariantCulture),
                         "--trace", trace, "--frame-times", times })
                psi.ArgumentList.Add(a);
            using (var p = Process.Start(psi)!)
            {
                var err = p.StandardError.ReadToEndAsync();
                p.StandardOutput.ReadToEnd();
                p.WaitForExit();
                if (p.ExitCode != 0 || !File.Exists(times)) { Console.Error.WriteLine($"the game failed ({p.ExitCode}): {err.Result}"); return null; }
            }
            var cost = File.ReadAllLines(times).Select(l => double.Parse(l, CultureInfo.InvariantCulture)).ToList();
            double median = LoadKit.Median(cost);
            var kills = new List<int>();
            foreach (var line in File.ReadLines(trace))
            {
                if (!line.Contains("\"EnemyKilled\"")) continue;
                using var doc = JsonDocument.Parse(line);
                // The trace counts frames from 1; the cost file from 0.
                kills.Add(doc.RootElement.GetProperty("frame").GetInt32() - 1);
            }
            var over = new List<double>(); var worst = new List<double>();
            foreach (int k in kills)
            {
                var span = cost.Skip(k).Take(Window).ToList();
                over.Add(span.Sum(x => Math.Max(0, x - median)));
                worst.Add(span.DefaultIfEmpty(0).Max());
            }
            return (median, kills, over, worst);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
