using System.Diagnostics;
using StbImageSharp;
using Xunit.Abstractions;

namespace Holdout.Tests.Rendering;

/// <summary>Runs the real game window on a virtual X screen of its own and looks at what it drew.
/// Reported as skipped, with the reason, where no Xvfb can be started.</summary>
[Collection(ChildProcesses.Name)]
public sealed class WindowSmokeTests(ITestOutputHelper output)
{
    [SkippableTheory]
    [InlineData("Gallery")]
    [InlineData("Boxes")]
    public void Scene_screenshot_is_a_lit_fogged_scene(string scene)
    {
        using var screen = VirtualScreen.Start(output);
        string dir = Path.Combine(Path.GetTempPath(), "holdout-smoke-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string png = Path.Combine(dir, "shot.png");
            var (code, stderr) = RunGame(screen.Display, "--dev", "--scene", scene, "--screenshot", png, "--frames", "30", "--data-dir", Path.Combine(dir, "data"), "--seed", "1");
            Assert.True(code == 0, $"the window exited {code}: {stderr}");
            Assert.True(File.Exists(png), "no screenshot written");

            var img = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue);
            Assert.Equal(1280, img.Width);
            Assert.Equal(720, img.Height);
            var stats = ImageStats.Of(img);
            output.WriteLine($"{scene}: luminance sd {stats.LumSd:F3}, {stats.DistinctColours} colours, sky {stats.TopMean}, ground {stats.BottomMean}");
            Assert.True(stats.LumSd > 0.05, $"the picture is nearly flat (sd {stats.LumSd:F3})");
            Assert.True(stats.DistinctColours > 200, $"only {stats.DistinctColours} distinct colours");
            // Blue sky above, and the lower half is not just sky or fog.
            Assert.True(stats.TopMean.B > stats.TopMean.R + 0.05, $"no blue sky at the top: {stats.TopMean}");
            Assert.True(stats.BottomHueSpread > 0.05, "the lower half has no colour of its own");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [SkippableFact]
    public void The_first_person_gun_is_drawn_over_a_wall_it_reaches_into()
    {
        using var screen = VirtualScreen.Start(output);
        string dir = Path.Combine(Path.GetTempPath(), "holdout-smoke-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // On the range: walk left to the side wall, turn half towards it and press on, so the rifle's
            // barrel reaches well into the wall.
            string script = Path.Combine(dir, "walk.jsonl");
            File.WriteAllLines(script, [
                """{"t": 0.3, "key": "A", "frames": 230}""",
                """{"t": 4.5, "mouse": [-6, 0], "frames": 60}""",
                """{"t": 6.0, "key": "W", "frames": 40}""",
            ]);
            string png = Path.Combine(dir, "shot.png");
            var (code, stderr) = RunGame(screen.Display, "--dev", "--scene", "Range", "--input", script, "--screenshot", png, "--frames", "450",
                "--data-dir", Path.Combine(dir, "data"), "--seed", "1", "--invulnerable");
            Assert.True(code == 0, $"the window exited {code}: {stderr}");
            var img = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue);
            // Where the rifle's receiver and handguard sit on screen: the tan furniture shows there only when
            // the gun is drawn over the grey wall (without it the wall covers almost all of it).
            int tan = 0, n = 0;
            for (int y = 440; y < 620; y++)
                for (int x = 700; x < 900; x++)
                {
                    int i = (y * img.Width + x) * 3;
                    int r = img.Data[i], g = img.Data[i + 1], b = img.Data[i + 2];
                    if (r > 80 && r > b + 30 && g > b + 10) tan++;
                    n++;
                }
            output.WriteLine($"tan pixels where the rifle is: {tan} of {n}");
            Assert.True(tan > n / 100, $"only {tan} of {n} pixels show the rifle: the wall is drawn over it");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [SkippableFact]
    public void On_a_software_rasterizer_the_window_has_no_samples_unless_asked_for()
    {
        using var screen = VirtualScreen.Start(output);
        string dir = Path.Combine(Path.GetTempPath(), "holdout-smoke-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            (string renderer, int samples) Open(string data, string? msaa)
            {
                var (code, log) = RunGameWith(screen.Display, msaa, "--frames", "2", "--data-dir", Path.Combine(dir, data), "--seed", "1");
                Assert.True(code == 0, $"the window exited {code}: {log}");
                var m = System.Text.RegularExpressions.Regex.Match(log, @"Window \d+x\d+ on (.+): (-?\d+) samples a pixel\.");
                Assert.True(m.Success, $"the window's samples are not in the log: {log}");
                output.WriteLine($"HOLDOUT_MSAA={msaa ?? "(unset)"}, {data}: {m.Groups[1].Value}, {m.Groups[2].Value} samples");
                return (m.Groups[1].Value, int.Parse(m.Groups[2].Value));
            }
            var asked = Open("asked", "on");
            Skip.IfNot(Holdout.Desktop.Rendering.GlNative.IsSoftware(asked.renderer), $"the virtual screen's GL is {asked.renderer}");
            Skip.If(asked.samples < 2, "the virtual screen has no multisampled window to tell apart");
            // First launch (found by a hidden window), then the next one (remembered in the saved game).
            Assert.InRange(Open("plain", null).samples, 0, 1);
            Assert.InRange(Open("plain", null).samples, 0, 1);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>A first launch reads the GL's name from a hidden window and closes it before opening the real one. An
    /// X server whose last client leaves resets (here: quits, so the test does not hang on timing), and the real
    /// window must not be the one that finds it gone.</summary>
    [SkippableFact]
    public void A_first_launch_opens_its_window_on_a_server_that_quits_when_its_last_client_leaves()
    {
        using var screen = VirtualScreen.Start(output, "-terminate");
        string dir = Path.Combine(Path.GetTempPath(), "holdout-smoke-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var (code, log) = RunGameWith(screen.Display, null, "--frames", "2", "--data-dir", Path.Combine(dir, "data"), "--seed", "1");
            Assert.True(code == 0, $"the window exited {code}: {log}");
            Assert.Matches(@"Window \d+x\d+ on .+: -?\d+ samples a pixel\.", log);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    internal static (int code, string stderr) RunGame(string display, params string[] args) => RunGameWith(display, null, args);

    /// <param name="msaa">HOLDOUT_MSAA for the run (null: unset).</param>
    internal static (int code, string stderr) RunGameWith(string display, string? msaa, params string[] args)
    {
        var psi = Apphost.StartInfo("Holdout", args);
        psi.Environment["DISPLAY"] = display;
        if (msaa == null) psi.Environment.Remove("HOLDOUT_MSAA"); else psi.Environment["HOLDOUT_MSAA"] = msaa;
        using var p = Process.Start(psi)!;
        var errTask = p.StandardError.ReadToEndAsync();
        var outTask = p.StandardOutput.ReadToEndAsync();
        // Generous for a loaded machine (software GL), and still bounded.
        if (!p.WaitForExit(300_000)) { p.Kill(true); throw new TimeoutException("the window did not finish its frames in 5 minutes"); }
        p.WaitForExit();
        return (p.ExitCode, errTask.Result + outTask.Result);
    }

    private readonly record struct Rgb(double R, double G, double B)
    {
        public override string ToString() => $"({R:F2}, {G:F2}, {B:F2})";
    }

    private sealed record ImageStats(double LumSd, int DistinctColours, Rgb TopMean, Rgb BottomMean, double BottomHueSpread)
    {
        public static ImageStats Of(ImageResult img)
        {
            var d = img.Data;
            int w = img.Width, h = img.Height;
            double sum = 0, sq = 0;
            var colours = new HashSet<int>();
            for (int i = 0; i < w * h; i++)
            {
                int r = d[i * 3], g = d[i * 3 + 1], b = d[i * 3 + 2];
                double l = (r + g + b) / (3 * 255.0);
                sum += l; sq += l * l;
                colours.Add((r >> 3) << 10 | (g >> 3) << 5 | (b >> 3));
            }
            double mean = sum / (w * h);
            Rgb Mean(int y0, int y1)
            {
                double r = 0, g = 0, b = 0; int n = 0;
                for (int y = y0; y < y1; y++)
                    for (int x = 0; x < w; x++) { int i = (y * w + x) * 3; r += d[i]; g += d[i + 1]; b += d[i + 2]; n++; }
                return new Rgb(r / n / 255, g / n / 255, b / n / 255);
            }
            // How far pixels of the lower half stray from grey: objects of colour are there.
            double spread = 0; int count = 0;
            for (int y = h / 2; y < h; y += 4)
                for (int x = 0; x < w; x += 4)
                {
                    int i = (y * w + x) * 3;
                    double r = d[i] / 255.0, g = d[i + 1] / 255.0, b = d[i + 2] / 255.0;
                    spread += Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b));
                    count++;
                }
            return new ImageStats(Math.Sqrt(Math.Max(0, sq / (w * h) - mean * mean)), colours.Count, Mean(0, h / 10), Mean(h / 2, h), spread / count);
        }
    }
}

/// <summary>An Xvfb server on a display of its own for the length of a test. The number is drawn at random from a
/// wide range and Xvfb refuses one whose lock file exists, so two runs on one machine never share a screen. Letting
/// Xvfb take the lowest free number instead reused :0 and :1 the moment a finished test's server gave them up, and
/// a closing server's socket removal could then take the new server's socket with it ("Failed to open display").</summary>
internal sealed class VirtualScreen : IDisposable
{
    private readonly Process _process;
    public string Display { get; }

    private VirtualScreen(Process p, string display) { _process = p; Display = display; }

    /// <summary>A running screen, or a skip saying why there can be none here.</summary>
    public static VirtualScreen Start(ITestOutputHelper output, params string[] extra)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the virtual screen tests run on Linux only");
        string? xvfb = FindOnPath("Xvfb");
        Skip.If(xvfb == null, "Xvfb is not installed (CI installs xvfb and Mesa)");
        string why = "";
        for (int attempt = 0; attempt < 20; attempt++)
        {
            int number = Random.Shared.Next(1000, 30000);
            var psi = new ProcessStartInfo(xvfb!) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            // The display number is written to standard output once the server accepts connections.
            foreach (var a in new[] { $":{number}", "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }.Concat(extra)) psi.ArgumentList.Add(a);
            Process p;
            try { p = Process.Start(psi)!; }
            catch (Exception e) { throw new SkipException($"Xvfb could not be started: {e.Message}"); }
            var errors = new System.Text.StringBuilder();
            p.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
            p.BeginErrorReadLine();
            var line = p.StandardOutput.ReadLineAsync();
            if (line.Wait(TimeSpan.FromSeconds(60)) && int.TryParse(line.Result?.Trim(), out int n))
            {
                // Keep draining standard output so the server never blocks on it.
                _ = p.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
                output.WriteLine($"virtual screen :{n}");
                return new VirtualScreen(p, $":{n}");
            }
            try
            {
                if (!p.HasExited) p.Kill();
                // The untimed wait also lets the error lines in flight arrive.
                if (p.WaitForExit(5000)) p.WaitForExit();
            }
            catch (InvalidOperationException) { }
            lock (errors) why = errors.ToString().Trim();
            output.WriteLine(why);
            // A number another server holds: draw again. Anything else will not get better.
            if (!why.Contains("already active", StringComparison.OrdinalIgnoreCase)) break;
        }
        throw new SkipException($"Xvfb gave no display within 60 s ({why.Split('\n').LastOrDefault()?.Trim()})");
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            string f = Path.Combine(dir, name);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    public void Dispose()
    {
        // Asked to stop, the server removes its own lock file and socket.
        try
        {
            if (!_process.HasExited)
            {
                Process.Start("kill", ["-TERM", _process.Id.ToString()])?.WaitForExit(5000);
                if (!_process.WaitForExit(10_000)) { _process.Kill(); _process.WaitForExit(5000); }
            }
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
        _process.Dispose();
    }
}
