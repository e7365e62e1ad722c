using Holdout.Desktop;
using Holdout.Host;
using Holdout.Balance;
using StbImageSharp;

namespace Holdout.Tests.Load;

public sealed class BalanceReportTests
{
    public BalanceReportTests() => TestWorld.Fresh();

    private static MissionRecord Mission(double survival, double[] spawns, double[] kills)
    {
        var m = new MissionRecord { Survival = survival, SpawningAt = 0 };
        m.SpawnTimes.AddRange(spawns);
        m.KillTimes.AddRange(kills);
        return m;
    }

    [Fact]
    public void Rates_are_per_minute_per_bin_over_the_missions_still_running()
    {
        // Two missions: one dies at 20 s, the other runs on to 40 s.
        var a = Mission(20, [0, 5, 10, 16], [12]);
        var b = Mission(40, [0, 6, 20, 25, 31, 35], [8, 21, 22, 33]);
        var (spawn, kill) = BalanceSimulation.Rates([a, b]);
        Assert.Equal(3, spawn.Count); // bins 0-15, 15-30, 30-45
        Assert.Equal(7.5, spawn[0].x);
        // Bin 0-15: a spawned 3, b 2 -> 2.5 per 15 s -> 10 per minute; kills 1 and 1 -> 4 per minute.
        Assert.Equal(10, spawn[0].y, 6);
        Assert.Equal(4, kill[0].y, 6);
        // Bin 15-30: both still running; a 1, b 2 spawns -> 1.5 -> 6 per minute; kills 0 and 2 -> 4 per minute.
        Assert.Equal(6, spawn[1].y, 6);
        Assert.Equal(4, kill[1].y, 6);
        // Bin 30-45: only b runs: 2 spawns -> 8 per minute, 1 kill -> 4 per minute.
        Assert.Equal(8, spawn[2].y, 6);
        Assert.Equal(4, kill[2].y, 6);
    }

    [Fact]
    public void The_chart_paints_both_series_in_their_colours_on_white()
    {
        var chart = BalanceSimulation.Chart([Mission(60, [0, 10, 20, 30, 40, 50], [15, 45])]);
        Assert.Equal(960, chart.Width);
        int red = 0, blue = 0, white = 0;
        for (int y = 0; y < chart.Height; y++)
            for (int x = 0; x < chart.Width; x++)
            {
                var c = chart.GetPixel(x, y);
                if (c.R > 0.8f && c.G < 0.3f && c.B < 0.3f) red++;
                else if (c.B > 0.8f && c.R < 0.3f) blue++;
                else if (c.R > 0.99f && c.G > 0.99f && c.B > 0.99f) white++;
            }
        Assert.True(red > 300, $"{red} red pixels");
        Assert.True(blue > 300, $"{blue} blue pixels");
        Assert.True(white > chart.Width * chart.Height / 2);
    }

    [Fact]
    public void Simulate_runs_bot_missions_and_writes_the_report_and_a_png_beside_it()
    {
        string dir = Path.Combine(Path.GetTempPath(), "holdout-balance-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            var o = new HostOptions { Simulate = 2, Seed = 5, ReportPath = Path.Combine(dir, "balance.md") };
            // A bot that finds a safe corner would hold out for the whole default cap: keep the test short.
            BalanceSimulation.MaxMissionMinutes = 1;
            Assert.Equal(0, BalanceSimulation.Run(o));
            string report = File.ReadAllText(Path.Combine(dir, "balance.md"));
            Assert.Contains("2 bot missions of Level0", report);
            // Survival, the first hit on the player (a dash if none), kills, headshots, cash.
            Assert.Matches(@"\| 1( \(cut: still alive\))? \| [0-9.]+ \| ([0-9.]+|-) \| [0-9]+ \| [0-9]+ \| [0-9]+ \|", report);
            Assert.Matches(@"\| 2( \(cut: still alive\))? \| [0-9.]+ \| ([0-9.]+|-) \| [0-9]+ \| [0-9]+ \| [0-9]+ \|", report);
            Assert.Contains("Log: no errors.", report);
            var png = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(dir, "balance.png")), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((960, 540), (png.Width, png.Height));
        }
        finally
        {
            BalanceSimulation.MaxMissionMinutes = 20;
            Storage.UseMemory();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
