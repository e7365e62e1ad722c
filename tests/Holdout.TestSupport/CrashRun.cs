using System.Diagnostics;
using System.Text.Json;
using Holdout.Engine;

namespace Holdout.TestSupport;

/// <summary>Kills the real game with SIGKILL at random moments, again and again, on one saved game: some runs
/// are the bot playing level 0, some the bot walking the menus into it, some the menus left idle. After each
/// kill the store is opened: it must open cleanly (nothing moved aside), no statistic may have gone back,
/// and the cash must be what the killed run's trace says was committed (the trace is written after each
/// commit, so the store may be one write ahead of a trace cut at that moment, never behind). The trace
/// may be cut in the middle of a line; unreadable lines are skipped.</summary>
public sealed class CrashRun
{
    public static readonly string[] Statistics = ["TotalGames", "TotalKills", "BestKills", "TotalHeadshots", "BestHeadshots", "BestTime"];

    public sealed record Kill(int Index, string Kind, double AfterSeconds, int Cash, int TracedCash, bool OneAhead, string? Problem);

    public sealed class Report
    {
        public readonly List<Kill> Kills = new();
        public readonly List<string> Problems = new();
        public int Games, StoreKills, Cash;
        public TimeSpan Wall;
    }

    public string DataDir { get; }
    private readonly string _desktop;
    private readonly string? _exe;
    private readonly Random _rnd;

    public CrashRun(string dataDir, int seed)
    {
        DataDir = dataDir;
        _rnd = new Random(seed);
        _desktop = Path.Combine(AppContext.BaseDirectory, "Holdout.dll");
        if (!File.Exists(_desktop)) throw new FileNotFoundException("the game is not built beside this program", _desktop);
        // The real executable where the build made one (the apphost), else the same program through dotnet.
        string apphost = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Holdout.exe" : "Holdout");
        _exe = File.Exists(apphost) ? apphost : null;
    }

    private static string DotnetHost() => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } p && File.Exists(p) ? p : "dotnet";

    public Report Run(int kills, double minDelay = 0.3, double maxDelay = 6.0, TextWriter? log = null)
    {
        Directory.CreateDirectory(DataDir);
        var report = new Report();
        var wall = Stopwatch.StartNew();
        var before = ReadStore(out var openProblem);
        if (openProblem != null) report.Problems.Add("before the first start: " + openProblem);
        string menuScript = Path.Combine(DataDir, "menus.jsonl");
        File.WriteAllText(menuScript, """
            {"t": 0.5, "click": "PlayBtn"}
            {"t": 1.5, "click": "WeaponsBtn"}
            {"t": 2.5, "click": "BackBtn"}
            {"t": 3.5, "click": "BackBtn"}
            """);
        for (int i = 0; i < kills; i++)
        {
            string kind = (i % 3) switch { 0 => "bot in level 0", 1 => "bot from the main menu", _ => "menus" };
            string trace = Path.Combine(DataDir, $"trace-{i}.jsonl");
            var args = new List<string> { "--headless", "--frames", "100000000", "--data-dir", DataDir, "--trace", trace, "--seed", (1000 + i).ToString() };
            if (kind == "bot in level 0") args.AddRange(["--autoplay", "--scene", "Level0"]);
            else if (kind == "bot from the main menu") args.Add("--autoplay");
            else args.AddRange(["--scene", "MainMenu", "--input", menuScript]);
            var psi = new ProcessStartInfo(_exe ?? DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            if (_exe == null) psi.ArgumentList.Add(_desktop);
            foreach (var a in args) psi.ArgumentList.Add(a);
            double delay = minDelay + _rnd.NextDouble() * (maxDelay - minDelay);
            using (var p = Process.Start(psi)!)
            {
                p.OutputDataReceived += (_, _) => { };
                p.ErrorDataReceived += (_, _) => { };
                p.BeginOutputReadLine();
                p.BeginErrorReadLine();
                Thread.Sleep(TimeSpan.FromSeconds(delay));
                if (!p.HasExited) p.Kill(entireProcessTree: true); // SIGKILL
                if (!p.WaitForExit(15000)) report.Problems.Add($"kill {i}: the process did not end after SIGKILL");
            }

            var after = ReadStore(out openProblem);
            var (traced, tracedAny, damagedLine) = ReadTrace(trace);
            string? problem = openProblem;
            if (damagedLine != null) problem ??= $"the killed run found its store damaged: {damagedLine}";
            foreach (var s in Statistics)
                if (after[s] < before[s]) problem ??= $"{s} went back from {before[s]} to {after[s]}";
            int cash = after["Cash"];
            // No Cash line in this run's trace: the cash must be what it was before it.
            int expected = tracedAny ? traced : before["Cash"];
            bool oneAhead = false;
            if (cash != expected)
            {
                // Committed a moment before the kill, its trace line not yet written: one write ahead.
                if (cash > expected && cash - expected <= 100) oneAhead = true;
                else problem ??= $"cash {cash} in the store, {expected} committed by the trace";
            }
            report.Kills.Add(new Kill(i, kind, delay, cash, expected, oneAhead, problem));
            if (problem != null) report.Problems.Add($"kill {i} ({kind}, after {delay:F2} s): {problem}");
            log?.WriteLine($"kill {i,2}: {kind,-24} after {delay:F2} s  cash {cash,6} (trace {expected,6}{(oneAhead ? ", store one write ahead" : "")})  games {after["TotalGames"],4}  kills {after["TotalKills"],5}  {(problem == null ? "ok" : "PROBLEM: " + problem)}");
            before = after;
        }
        report.Games = before["TotalGames"];
        report.StoreKills = before["TotalKills"];
        report.Cash = before["Cash"];
        report.Wall = wall.Elapsed;
        return report;
    }

    /// <summary>Open the store as the next start would and read the statistics; a store that had to be moved aside is a problem.</summary>
    private Dictionary<string, int> ReadStore(out string? problem)
    {
        problem = null;
        int asideBefore = Directory.GetFiles(DataDir, SqliteKeyValueBackend.FileName + ".damaged-*").Length;
        var values = new Dictionary<string, int>();
        try
        {
            using var store = SqliteKeyValueBackend.Open(DataDir);
            foreach (var k in Statistics.Append("Cash")) values[k] = store.TryGetInt(k, out int v) ? v : 0;
        }
        catch (Exception e)
        {
            problem = $"the store did not open: {e.Message}";
            foreach (var k in Statistics.Append("Cash")) values[k] = 0;
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.GetFiles(DataDir, SqliteKeyValueBackend.FileName + ".damaged-*").Length > asideBefore)
            problem ??= "the store was found damaged and moved aside";
        return values;
    }

    /// <summary>The last committed Cash of a trace, whether it had any, and a log line about a damaged store; lines cut by the kill are skipped.</summary>
    public static (int cash, bool any, string? damaged) ReadTrace(string path)
    {
        int cash = 0;
        bool any = false;
        string? damaged = null;
        if (!File.Exists(path)) return (0, false, null);
        string text;
        using (var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        using (var r = new StreamReader(f)) text = r.ReadToEnd();
        foreach (var line in text.Split('\n'))
        {
            if (line.Length < 2 || line[0] != '{') continue;
            JsonDocument doc;
            try { doc = JsonDocument.Parse(line); }
            catch (JsonException) { continue; } // the line the kill cut short
            using (doc)
            {
                var e = doc.RootElement;
                if (!e.TryGetProperty("event", out var ev)) continue;
                string? name = ev.GetString();
                if (name == "PrefWrite" && e.TryGetProperty("key", out var k) && k.GetString() == "Cash" &&
                    e.TryGetProperty("value", out var v) && v.TryGetInt32(out int c))
                {
                    cash = c;
                    any = true;
                }
                else if (name == "Log" && e.TryGetProperty("message", out var m) && m.GetString() is { } msg &&
                         msg.Contains("damaged", StringComparison.OrdinalIgnoreCase) && msg.Contains(SqliteKeyValueBackend.FileName))
                    damaged = msg;
            }
        }
        return (cash, any, damaged);
    }

    /// <summary>`-- --crash N [--seed S]`: the full run, one line per kill and a summary.</summary>
    public static int RunCommand(string[] args)
    {
        int kills = 50, seed = 1;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--crash" && i + 1 < args.Length && int.TryParse(args[i + 1], out int n) && n > 0) { kills = n; i++; }
            else if (args[i] == "--seed" && i + 1 < args.Length && int.TryParse(args[i + 1], out int s)) { seed = s; i++; }
            else { Console.Error.WriteLine($"--crash: unknown argument '{args[i]}' (--crash N [--seed S])"); return 2; }
        }
        Log.Console = false;
        string dir = Path.Combine(Path.GetTempPath(), "holdout-crash-" + Guid.NewGuid().ToString("N"));
        var run = new CrashRun(dir, seed);
        Console.WriteLine($"Crash run: {kills} SIGKILLs of the game (the Holdout executable, headless) on one saved game in {dir}");
        var r = run.Run(kills, log: Console.Out);
        int ahead = r.Kills.Count(k => k.OneAhead);
        Console.WriteLine();
        Console.WriteLine($"{r.Kills.Count} kills in {r.Wall.TotalSeconds:F0} s: {r.Problems.Count} problems; store one write ahead of a cut trace {ahead} times; " +
                          $"at the end: {r.Games} games, {r.StoreKills} kills, cash {r.Cash}");
        foreach (var p in r.Problems) Console.WriteLine("PROBLEM " + p);
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return r.Problems.Count == 0 ? 0 : 1;
    }
}
