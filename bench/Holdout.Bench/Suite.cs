/*
 * Measures start-up, level load, simulation, drawing, ray casts, path queries, memory and store
 * writes one after another, and prints the results as one Markdown table. `Run` drives it:
 * start-up and drawing are timed in child processes, while the other figures are taken inside this
 * process. The simulation figures are kept by enemy count, because the growth and memory rows are
 * worked out from them later. `Display.Ensure` has to come before the window rows and
 * `Display.Stop` after them, as both window start-up and drawing use the display string it hands
 * out.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Holdout.Bench;

/// <summary>`-- --suite`: the whole suite in one run and one table. Each row reuses the piece that measures
/// it on its own (the frame-time harness, the physics report's cast rates, the simulation cost, the store
/// benchmark's set-up); the window rows start their own virtual screen when there is no display.</summary>
public static class Suite
{
    /// <summary>
    /// `Met` has three states: true prints "yes", false prints "NO", and null leaves the cell blank
    /// for a row that has no target or could not be measured.
    /// </summary>
    private sealed record Row(string What, string Figure, string Target, bool? Met, string Note = "");

    /// <summary>
    /// `args` is searched only for `--measurements` and the path after it. The result is 0 whether
    /// or not the targets were met; a miss shows only as "NO" in the table.
    /// </summary>
    public static int Run(string[] args)
    {
        Log.Console = false;
        var rows = new List<Row>();
        // Progress goes to standard error as each row arrives, so standard output carries nothing
        // but the finished report.
        void Add(Row r) { rows.Add(r); Console.Error.WriteLine($"  {r.What}: {r.Figure}"); }
        Console.Error.WriteLine("Holdout benchmark suite (Release); each figure as it is made:");

        Add(StartUp(window: false));
        if (Display.Ensure(out string display)) Add(StartUp(window: true, display));
        else Add(new Row("start-up to an interactive main menu, window", "no display", "≤ 2 s", null, "no X server and no Xvfb"));
        Add(LevelLoad());

        var sims = new Dictionary<int, SimulationCost.Figure>();
        foreach (int n in new[] { 50, 200, 500 })
        {
            var f = SimulationCost.Measure(n);
            sims[n] = f;
            // 50 enemies have no target of their own; NaN marks that, and the row below turns it
            // into an empty target and a null verdict. That run is needed as the base of the
            // growth figure.
            double target = n switch { 200 => 2, 500 => 6, _ => double.NaN };
            Add(new Row($"simulation per frame, {n} live enemies (headless, bot playing)", $"median {f.Median:F2} ms, p95 {f.P95:F2} ms",
                double.IsNaN(target) ? "" : $"≤ {target} ms median", double.IsNaN(target) ? null : f.Median <= target,
                $"{f.Live} alive when measured"));
        }
        // The floor of 1e-6 ms keeps a zero median from dividing by zero. With medians of 0.4 ms
        // at 50 and 4.8 ms at 500 the growth is 12.0×, which passes the limit of 13; 5.6 ms would
        // give 14.0× and miss it.
        double growth = sims[500].Median / Math.Max(1e-6, sims[50].Median);
        Add(new Row("simulation growth 50 → 500 enemies", $"{growth:F1}× for 10× the enemies", "near-linear (≈ 10×)", growth <= 13));

        // The string is tested rather than the result of `Ensure`, which leaves it empty whenever
        // it returns false.
        if (display.Length > 0) { Add(Drawing(display, forceMsaa: false)); Add(Drawing(display, forceMsaa: true)); }
        else Add(new Row("drawing level 0 + 50 enemies, 1280×720", "no display", "≥ 60 fps, ≤ 1.3× bare", null));

        Add(Casts());
        Add(PathQuery());
        var s500 = sims[500];
        // Memory growth over the run is shared among the enemies alive when measured, with at
        // least 1 as divisor. Growth of 50 MB with 500 alive gives 52,428,800 / 500 / 1024 = 102
        // KB. The verdict in the next row uses the total RSS instead, not this share.
        double perEnemy = (s500.Rss - s500.RssBefore) / (double)Math.Max(1, s500.Live) / 1024.0;
        Add(new Row("RSS per live enemy", $"{perEnemy:F0} KB ({LoadKit.Mb(s500.Rss)} with {s500.Live})", "< 400 MB with 500", s500.Rss < 400L * 1024 * 1024));
        Add(StoreWrite());
        Display.Stop();
        var table = new System.Text.StringBuilder();
        table.AppendLine($"Run {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, {Environment.ProcessorCount} cores, .NET {Environment.Version}.");
        table.AppendLine();
        table.AppendLine("| measure | figure | target | met | note |");
        table.AppendLine("|---|---|---|---|---|");
        foreach (var r in rows)
            table.AppendLine($"| {r.What} | {r.Figure} | {r.Target} | {(r.Met is { } m ? (m ? "yes" : "NO") : "")} | {r.Note} |");
        // The crowd comparison (fast paths off and on) takes minutes: only when asked for.
        int mi = Array.IndexOf(args, "--measurements");
        // The comparison runs only if a path follows `--measurements`; otherwise `crowd` stays
        // empty and its part of the printed report is left out.
        string crowd = mi >= 0 && mi + 1 < args.Length ? CrowdBench.Compare(1, 600, "", line => Console.Error.WriteLine("  " + line)) : "";
        if (mi >= 0 && mi + 1 < args.Length)
        {
            Measurements.WriteSection(args[mi + 1], "suite",
                "## Benchmark suite\n\nWritten by `dotnet run -c Release --project bench/Holdout.Bench -- --suite --measurements docs/measurements.md`. " +
                "Figures move by up to 2× with the load of the machine.\n\n" + table);
            CrowdBench.WriteMeasurements(args[mi + 1], crowd);
        }

        Console.WriteLine();
        Console.WriteLine($"Holdout benchmark suite — {Environment.ProcessorCount} cores, .NET {Environment.Version}, {DateTime.UtcNow:yyyy-MM-dd}");
        Console.WriteLine();
        Console.Write(table.ToString());
        if (crowd.Length > 0) { Console.WriteLine(); Console.WriteLine("Crowds, before and after:"); Console.WriteLine(); Console.WriteLine(crowd); }
        return 0;
    }

    private static string Exe()
    {
        string apphost = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Holdout.exe" : "Holdout");
        // Without the native launcher this returns "dotnet". `StartUp` checks for that exact name
        // and then puts Holdout.dll ahead of the game's own arguments, so the two must change
        // together.
        return File.Exists(apphost) ? apphost : "dotnet";
    }

    /// <summary>Process start until the main menu has run its first frame (and the process has ended).</summary>
    private static Row StartUp(bool window, string display = "")
    {
        var times = new List<double>();
        string dir = Path.Combine(Path.GetTempPath(), "holdout-suite-" + Guid.NewGuid().ToString("N"));
        // Four starts share one data folder, and only the last three are kept for the median.
        for (int i = 0; i < 4; i++)
        {
            var psi = new ProcessStartInfo(Exe()) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            if (psi.FileName == "dotnet") psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Holdout.dll"));
            foreach (var a in new[] { "--scene", "MainMenu", "--frames", "1", "--data-dir", dir }) psi.ArgumentList.Add(a);
            if (window)
            {
                psi.Environment["DISPLAY"] = display;
                psi.ArgumentList.Add("--screenshot");
                psi.ArgumentList.Add(Path.Combine(dir, "menu.png"));
            }
            else psi.ArgumentList.Add("--headless");
            var sw = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (i > 0) times.Add(sw.Elapsed.TotalSeconds); // the first start warms the disk cache
        }
        // `DirectoryNotFoundException` is an `IOException`, so a folder that was never created is
        // ignored here too.
        try { Directory.Delete(dir, true); } catch (IOException) { }
        double m = LoadKit.Median(times);
        return new Row($"start-up to an interactive main menu, {(window ? "window (Xvfb, first frame drawn)" : "headless")}", $"{m:F2} s",
            "≤ 2 s", m <= 2.0, "process start to exit after the menu's first frame (median of 3 warm starts)");
    }

    private static Row LevelLoad()
    {
        LoadKit.StartGame(1, invulnerable: true);
        var times = new List<double>();
        var bakes = new List<double>();
        for (int i = 0; i < 6; i++)
        {
            var sw = Stopwatch.StartNew();
            SceneManager.LoadImmediately("Level0");
            Holdout.Engine.Engine.Step(1.0 / 60.0); // first frames run: the level is ready to play
            // The bake time is read straight after its own load, so both lists describe the same
            // five loads.
            if (i > 0) { times.Add(sw.Elapsed.TotalMilliseconds); bakes.Add(NavMesh.LastBakeMilliseconds); }
        }
        Holdout.Engine.Engine.Reset();
        double m = LoadKit.Median(times);
        return new Row("level 0 load, navigation bake included", $"{m:F0} ms (bake {LoadKit.Median(bakes):F0} ms)", "≤ 1 s", m <= 1000, "build, bake, wake and first frame; median of 5 after one warm-up");
    }

    /// <summary>
    /// Runs this benchmark program again in its `--frametime` mode and reads the figures from its
    /// printed text. The patterns below must follow that text: if either loop's line no longer
    /// matches, the row becomes "not measured".
    /// </summary>
    private static Row Drawing(string display, bool forceMsaa)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Holdout.Bench.dll"));
        foreach (var a in new[] { "--frametime", "--scene", "Level0", "--enemies", "50", "--frames", "300", "--size", "1280x720" }) psi.ArgumentList.Add(a);
        // The game makes its window without samples on a software rasterizer; the second row asks for them.
        if (forceMsaa) psi.Environment["HOLDOUT_MSAA"] = "on";
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        var bare = Regex.Match(output, @"bare raylib loop\s+mean\s+([\d.]+) ms\s+median\s+([\d.]+)");
        var ours = Regex.Match(output, @"Holdout renderer\s+mean\s+([\d.]+) ms\s+median\s+([\d.]+)");
        var split = Regex.Match(output, @"engine step ([\d.]+) ms, draw submission ([\d.]+) ms, GPU finish \+ present ([\d.]+) ms");
        // The last line of the child's output goes into the note, as a hint of why no figures were
        // found.
        if (!bare.Success || !ours.Success) return new Row("drawing level 0 + 50 enemies, 1280×720", "not measured", "≥ 60 fps, ≤ 1.3× bare", null, output.Trim().Split('\n').LastOrDefault() ?? "");
        // Group 1 is the mean and group 2 the median; only the median is used. The invariant
        // culture reads "12.5" alike on machines that use a decimal comma.
        double b = double.Parse(bare.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
        double o = double.Parse(ours.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
        string note = split.Success ? $"of a frame: engine step {split.Groups[1].Value} ms, draw submission {split.Groups[2].Value} ms, GPU + present {split.Groups[3].Value} ms" : "";
        // Both limits must hold. With 12.5 ms against a bare 10 ms, 80 fps and 1.25× pass; with 14
        // ms, 71 fps is enough but 1.40× fails.
        return new Row($"drawing level 0 + 50 enemies, 1280×720 (Xvfb, software GL){(forceMsaa ? ", 4× MSAA kept on" : ", as the game sets it up")}", $"{1000 / o:F0} fps ({o:F1} ms) vs bare loop {1000 / b:F0} fps ({b:F1} ms): {o / b:F2}×",
            "≥ 60 fps, ≤ 1.3× bare", 1000 / o >= 60 && o / b <= 1.3, note);
    }

    private static Row Casts()
    {
        var b = new CastBenchmarks();
        b.Setup();
        // The ratio shown is direct over ours, so 2 M/s ours against 3 M/s direct prints 1.50×:
        // above 1 means the direct calls are faster.
        var (ours, direct) = PhysicsReport.CastRates(b.RaycastOurs, b.RaycastJitter);
        return new Row("ray casts per second (nearest hit, 500 boxes, 30 m)", $"{ours / 1e6:F2} M/s ours, {direct / 1e6:F2} M/s Jitter2 direct ({direct / ours:F2}×)", "", null);
    }

    private static Row PathQuery()
    {
        LoadKit.StartGame(1);
        SceneManager.LoadImmediately("Level0");
        // The fixed seed repeats the same candidate points from run to run, which keeps figures
        // comparable.
        var rnd = new Random(3);
        var points = new List<Vector3>();
        var grid = NavMesh.Grid!;
        // The cap on tries ends the loop even when few candidates land on walkable ground; the
        // query count in the note then drops below 1000.
        for (int tries = 0; points.Count < 2000 && tries < 200000; tries++)
        {
            // Candidates cover -40 to 40 m in x and z, about one in five at height 3 and the
            // others at 0. Those with no walkable point within 0.5 m are dropped.
            var p = new Vector3(rnd.NextSingle() * 80 - 40, rnd.NextSingle() < 0.2f ? 3f : 0f, rnd.NextSingle() * 80 - 40);
            if (NavMesh.SamplePosition(p, out var hit, 0.5f)) points.Add(hit.Position);
        }
        var path = new NavMeshPath();
        var times = new List<double>();
        // Up to 100 pairs are queried untimed as a warm-up; the timed loop then starts again from
        // the first pair.
        for (int i = 0; i + 1 < Math.Min(200, points.Count); i += 2) NavMesh.CalculatePath(points[i], points[i + 1], NavMesh.AllAreas, path);
        int found = 0;
        for (int i = 0; i + 1 < points.Count; i += 2)
        {
            var sw = Stopwatch.StartNew();
            if (NavMesh.CalculatePath(points[i], points[i + 1], NavMesh.AllAreas, path)) found++;
            // Queries that find no path are timed as well, so they count in the median and p99.
            // Milliseconds times 1000 gives microseconds.
            times.Add(sw.Elapsed.TotalMilliseconds * 1000);
        }
        Holdout.Engine.Engine.Reset();
        _ = grid;
        return new Row("path query on level 0 (random walkable pairs)", $"median {LoadKit.Median(times):F0} µs, p99 {LoadKit.Pct(times, 0.99):F0} µs", "", null, $"{times.Count} queries, {found} found");
    }

    private static Row StoreWrite()
    {
        // The benchmark class is driven by hand here, so `Setup` must come before the first write
        // and `Cleanup` after the last, which closes the store and deletes its folder.
        var b = new StoreWriteBenchmarks();
        b.Setup();
        // 200 untimed writes warm up the path. `WriteInt` raises its counter on every call, so no
        // write repeats the value before it.
        for (int i = 0; i < 200; i++) b.WriteInt();
        var times = new List<double>();
        for (int i = 0; i < 3000; i++)
        {
            var sw = Stopwatch.StartNew();
            b.WriteInt();
            times.Add(sw.Elapsed.TotalMilliseconds * 1000);
        }
        b.Cleanup();
        return new Row("one key-value write (committed SetInt, SQLite WAL)", $"median {LoadKit.Median(times):F1} µs, p99 {LoadKit.Pct(times, 0.99):F1} µs", "", null);
    }

    /// <summary>The X display for the window rows: the one there is, else our own Xvfb for the length of the suite.</summary>
    private static class Display
    {
        /// <summary>
        /// Set only for a server started here. An existing display leaves it null, so `Stop` cannot
        /// touch that one.
        /// </summary>
        private static Process? _xvfb;

        public static bool Ensure(out string display)
        {
            display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
            if (display.Length > 0) return true;
            string? xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
            if (xvfb == null) return false;
            // Xvfb picks a free display itself and says which (-displayfd): no two runs take the same one.
            var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1920x1080x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            _xvfb = Process.Start(psi);
            if (_xvfb == null) return false;
            _xvfb.ErrorDataReceived += (_, _) => { };
            // Reading standard error in the background, with the lines thrown away, keeps Xvfb
            // from blocking on a full pipe.
            _xvfb.BeginErrorReadLine();
            var line = _xvfb.StandardOutput.ReadLineAsync();
            // Xvfb writes its display number as a line on descriptor 1, so "99" becomes ":99".
            // Silence for 60 seconds, or a stream that ends without a number, falls through to
            // `Stop` and false.
            if (line.Wait(TimeSpan.FromSeconds(60)) && int.TryParse(line.Result?.Trim(), out int n))
            {
                // Not awaited on purpose: it goes on emptying standard output while the suite
                // runs, for the same reason as standard error.
                _ = _xvfb.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
                display = $":{n}";
                return true;
            }
            Stop();
            return false;
        }

        /// <summary>
        /// May be called at any time and more than once: with no server of ours it does nothing,
        /// and clearing the field makes a second call harmless.
        /// </summary>
        public static void Stop()
        {
            if (_xvfb == null) return;
            try { _xvfb.Kill(); _xvfb.WaitForExit(5000); } catch (InvalidOperationException) { }
            _xvfb.Dispose();
            _xvfb = null;
        }
    }
}
