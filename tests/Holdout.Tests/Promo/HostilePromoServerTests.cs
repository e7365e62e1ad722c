/*
 * Runs the built game as a child process against a local server and judges it only by what can be
 * seen from outside. The pictures and the app document are served first, then the game is started
 * with its data folder and trace in a fresh temporary folder. A polling loop reads peak memory
 * from /proc and progress from the trace until the run succeeds, grows too large, exits or runs
 * out of time. The game is killed before the final reading of the trace and before its log is
 * checked, so both files have stopped growing by then.
 */
using System.Diagnostics;
using System.Text.Json;
using Xunit.Abstractions;
using static Holdout.Tests.Promo.PromoWorld;

namespace Holdout.Tests.Promo;

/// <summary>The real game, headless on its main menu, against a promotion server that sends the worst
/// it can: its resident memory is watched from outside the whole time and must stay under
/// <see cref="MaxResidentBytes"/>, and the good apps of the document must still be shown. The server
/// listens on 127.0.0.1 only, on a port the system picks; every run is bounded in time.</summary>
[Collection(ChildProcesses.Name)]
public sealed class HostilePromoServerTests(ITestOutputHelper output)
{
    /// <summary>
    /// 600 × 2^20 = 629,145,600 bytes, so the limit is in MiB, the unit the failure message also
    /// uses.
    /// </summary>
    private const long MaxResidentBytes = 600L << 20;
    /// <summary>
    /// Bounds the polling loop only; starting the game and waiting up to 10 s for it to die come on
    /// top.
    /// </summary>
    private static readonly TimeSpan MaxRun = TimeSpan.FromSeconds(120);
    private const string Alpha = "com.test.alpha", Bravo = "com.test.bravo";

    // One picture per kind, made once: the bombs take a second or two to compress.
    private static readonly Lazy<byte[]> GigabyteBomb = new(() => Png.Bomb(1_000_000_000));
    /// <summary>
    /// At four bytes a pixel one such icon unpacks to 4 MiB: 16 of them need 64 MiB, but 1,800
    /// would need about 7 GiB, far over the limit.
    /// </summary>
    private static readonly Lazy<byte[]> BigIcon = new(() => Png.Solid(1024, 1024, 30, 90, 160));

    /// <summary>
    /// These strings select the branch of the switch in the test. The third has no label of its own
    /// and lands in default, so a name changed here must be changed there too, or it runs the mixed
    /// case.
    /// </summary>
    public static TheoryData<string> Cases => new() { "four 1 GB inflation bombs", "1,800 apps with 1024x1024 icons", "everything at once" };

    /// <summary>
    /// Skip.IfNot reports a skip by throwing; a plain Theory would count that as a failure.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public void The_game_stays_under_600_MB_and_still_shows_the_good_apps(string hostile)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "resident memory is read from /proc, which only Linux has");
        string exe = Path.Combine(AppContext.BaseDirectory, "Holdout");
        Skip.IfNot(File.Exists(exe), $"the game's executable is not beside the tests ({exe})");

        using var server = new PromoServer();
        var apps = new List<(string id, string image, string destination)>();
        server.Serve("/a.bmp", Bmp(64, 64, 0, 0, 255));
        server.Serve("/b.bmp", Bmp(64, 64, 255, 0, 0));
        server.Serve("/bomb.png", GigabyteBomb.Value, "image/png");
        server.Serve("/big.png", BigIcon.Value, "image/png");
        server.Silent("/silent.png");
        server.Serve("/page.png", NotAnImage, "text/html");
        // The path redirects to itself, so following it leads to no picture, yet its download
        // still has to end for the icon count to be reached.
        server.Redirect("/loop.png", "/loop.png");
        var good = new[] { (Alpha, server.Url("/a.bmp"), Store(Alpha)), (Bravo, server.Url("/b.bmp"), Store(Bravo)) };
        switch (hostile)
        {
            case "four 1 GB inflation bombs":
                // With the two inserts below the order is bomb0, bomb1, Alpha, bomb2, bomb3,
                // Bravo, so each good app has to get through after bombs.
                for (int i = 0; i < 4; i++) apps.Add(($"com.test.bomb{i}", server.Url("/bomb.png"), Store("bomb")));
                apps.Insert(2, good[0]);
                apps.Add(good[1]);
                break;
            case "1,800 apps with 1024x1024 icons":
                // The good apps go first because only the first 16 entries are taken; behind the
                // 1,800 they would be dropped.
                apps.AddRange(good);
                // Short entries, so the 1,800 fit the document's 256 KiB.
                for (int i = 0; i < 1800; i++) apps.Add(($"b{i}", server.Url("/big.png"), $"https://s.test/{i}"));
                break;
            default:
                // Both good apps must stay within the first 16 entries. Here Alpha is 2nd and
                // Bravo 11th (bomb, Alpha, silent, page, loop, forged, four big icons, Bravo); the
                // 200 at the end take the list past the limit, to 214.
                apps.Add(($"com.test.bomb", server.Url("/bomb.png"), Store("bomb")));
                apps.Add(good[0]);
                apps.Add(("com.test.silent", server.Url("/silent.png"), Store("silent")));
                apps.Add(("com.test.page", server.Url("/page.png"), Store("page")));
                apps.Add(("com.test.loop", server.Url("/loop.png"), Store("loop")));
                apps.Add(("com.test.forged\nERROR Forged line", server.Url("/bomb.png"), Store("forged")));
                for (int i = 0; i < 4; i++) apps.Add(($"com.test.big{i}", server.Url("/big.png"), Store($"com.test.big{i}")));
                apps.Add(good[1]);
                for (int i = 0; i < 3; i++) apps.Add(($"com.test.bomb{i}", server.Url("/bomb.png"), Store("bomb")));
                for (int i = 0; i < 200; i++) apps.Add(($"com.test.more{i}", server.Url("/bomb.png"), Store("more")));
                break;
        }
        server.ServeText("/apps.json", Doc(apps.ToArray()));

        string dir = Path.Combine(Path.GetTempPath(), "holdout-hostile-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string trace = Path.Combine(dir, "trace.jsonl");
            var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "--headless", "--scene", "MainMenu", "--frames", "50000000", "--dt", "0.05", "--seed", "1",
                                      "--data-dir", Path.Combine(dir, "data"), "--trace", trace,
                                      "--set", $"CrossPromotion.fileUrl={server.Url("/apps.json")}" })
                psi.ArgumentList.Add(a);
            using var game = Process.Start(psi)!;
            // The handlers discard the text, but the pipes must be read: a child whose redirected
            // output nobody drains blocks once the pipe is full.
            game.ErrorDataReceived += (_, _) => { };
            game.OutputDataReceived += (_, _) => { };
            game.BeginErrorReadLine();
            game.BeginOutputReadLine();

            // The number of icon downloads to wait for: 6 for the bombs, 16 for the two longer
            // lists.
            int icons = Math.Min(apps.Count, 16);
            long peak = 0;
            var shown = new HashSet<string>();
            int iconsDone = 0;
            var clock = Stopwatch.StartNew();
            try
            {
                while (clock.Elapsed < MaxRun && !game.HasExited)
                {
                    // The kernel keeps the high-water mark itself, so a spike between two polls
                    // still shows in the next reading.
                    peak = Math.Max(peak, PeakResident(game.Id));
                    // Stops at once rather than letting the game eat the machine's memory; the
                    // assertion on the peak then fails.
                    if (peak > MaxResidentBytes) break;
                    (shown, iconsDone) = ReadTrace(trace);
                    // Both conditions are needed, as an icon's download can end well before its
                    // slide comes up.
                    if (iconsDone >= icons && shown.Contains(Alpha) && shown.Contains(Bravo)) break;
                    Thread.Sleep(25);
                }
                // Catches growth since the last poll. If the game has gone this reads 0, and Max
                // keeps the earlier peak.
                peak = Math.Max(peak, PeakResident(game.Id));
            }
            finally
            {
                // Done in a finally, so that an exception while polling does not leave the game
                // running.
                try { game.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                game.WaitForExit(10_000);
            }
            (shown, iconsDone) = ReadTrace(trace);
            output.WriteLine($"{hostile}: peak resident {peak / (1024.0 * 1024):0} MiB, {iconsDone} of {icons} icons answered in {clock.Elapsed.TotalSeconds:0.0} s; shown: {string.Join(", ", shown.Order())}");
            Assert.True(peak < MaxResidentBytes, $"{hostile}: the game took {peak >> 20} MiB");
            Assert.Contains(Alpha, shown);
            Assert.Contains(Bravo, shown);
            // At least, not exactly: the count comes from trace events and is not capped at 16.
            Assert.True(iconsDone >= icons, $"only {iconsDone} of {icons} icon downloads ended in {MaxRun}");

            string log = File.ReadAllText(Path.Combine(dir, "data", "holdout.log"));
            if (apps.Count > 16) Assert.Contains($"The promotion document lists {apps.Count} apps; only the first 16 are taken.", log);
            // Every line of the log is one of the game's: a newline in an app id cannot start one.
            Assert.DoesNotContain(log.Split('\n'), l => l.StartsWith("ERROR Forged", StringComparison.Ordinal));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>The process's peak resident set (VmHWM), 0 once it is gone.</summary>
    private static long PeakResident(int pid)
    {
        try
        {
            // The line looks like "VmHWM:   123456 kB": the six characters of the label are cut
            // off, the first word is parsed, and kB become bytes by × 1024.
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line[6..].Trim().Split(' ')[0]) * 1024;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        // Also reached when the status has no VmHWM line, as with a process that has ended but not
        // been reaped.
        return 0;
    }

    /// <summary>Apps the slide show has shown and icon downloads that ended, from the trace so far.</summary>
    private static (HashSet<string> shown, int iconsDone) ReadTrace(string path)
    {
        var shown = new HashSet<string>();
        int done = 0;
        if (!File.Exists(path)) return (shown, 0);
        string text;
        // The game may still hold the trace open for writing, so the reader has to allow other
        // writers.
        using (var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        using (var r = new StreamReader(fs)) text = r.ReadToEnd();
        foreach (var line in text.Split('\n'))
        {
            // A cheap text filter, since the whole trace is read again on each poll; the parsed
            // event name below decides.
            if (!line.Contains("\"PromoSlide\"") && !line.Contains("\"WebDone\"")) continue;
            JsonElement e;
            // A half-written line is left out now and counted by a later call, which starts again
            // from the top of the file.
            try { e = JsonDocument.Parse(line).RootElement; }
            catch (JsonException) { continue; } // the line being written
            // Repeated slides of an app count once, as the set ignores duplicates. Any other line
            // that passed the filter is taken as a finished download, and the document's own is
            // left out because it is no icon.
            if (e.GetProperty("event").GetString() == "PromoSlide") shown.Add(e.GetProperty("app").GetString()!);
            else if (!e.GetProperty("url").GetString()!.EndsWith("/apps.json", StringComparison.Ordinal)) done++;
        }
        return (shown, done);
    }
}
