using System.Diagnostics;
using System.Globalization;
using Xunit.Abstractions;

namespace Holdout.Tests.KeyValueStorage;

[Collection(ChildProcesses.Name)]
public sealed class CrossProcessTests : IDisposable
{
    private readonly StoreFolder _folder = new();
    private readonly ITestOutputHelper _out;

    public CrossProcessTests(ITestOutputHelper output)
    {
        _out = output;
        TestWorld.Fresh();
    }

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void One_process_reads_what_another_stored()
    {
        ChildProcess.Run("write", _folder.Path, "Cash=1500", "SelectedWeapon=3", "AimSensitivity=0.65", "IsUnlockedLevelNumber-1=1");

        using (var store = SqliteKeyValueBackend.Open(_folder.Path))
        {
            Assert.True(store.TryGetInt("Cash", out int cash));
            Assert.Equal(1500, cash);
            Assert.True(store.TryGetInt("IsUnlockedLevelNumber-1", out int flag));
            Assert.Equal(1, flag);
            Assert.True(store.TryGetFloat("AimSensitivity", out float aim));
            Assert.Equal(0.65f, aim);
            Assert.False(store.TryGetInt("AimSensitivity", out _));

            // And back: this process writes while it still has the store open, the child reads.
            store.SetInt("Cash", -20);
            store.SetFloat("Extra", 1f / 3f);
            string output = ChildProcess.Run("read", _folder.Path, "Cash", "Extra", "SelectedWeapon", "Missing");
            Assert.Equal(
                ["Cash int -20", $"Extra float {(1f / 3f).ToString("R", CultureInfo.InvariantCulture)}", "SelectedWeapon int 3", "Missing none"],
                output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        }
    }

    /// <summary>A child counts up in the store as fast as it can and is killed (SIGKILL on Linux)
    /// at random moments, also while it is still opening the store. Every reopen must open cleanly
    /// and read a committed value: never less than the last value the child reported as written.</summary>
    [Fact]
    public void A_process_killed_at_random_moments_never_loses_or_damages_a_committed_value()
    {
        const int kills = 30;
        var rng = new Random(20240601);
        int lastSeen = 0, reachedWrites = 0;
        for (int round = 0; round < kills; round++)
        {
            int lastReported = -1;
            int opened = -1;
            var gate = new object();
            using var child = Process.Start(ChildProcess.StartInfo("loop", _folder.Path))!;
            child.OutputDataReceived += (_, e) =>
            {
                if (e.Data is not { } line) return;
                lock (gate)
                {
                    if (line.StartsWith("open ", StringComparison.Ordinal)) opened = int.Parse(line[5..], CultureInfo.InvariantCulture);
                    else if (int.TryParse(line, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) lastReported = n;
                }
            };
            child.BeginOutputReadLine();

            // A third of the kills land blind (possibly during start-up or the open); the rest after writing began.
            if (round % 3 == 0) Thread.Sleep(rng.Next(0, 150));
            else
            {
                var sw = Stopwatch.StartNew();
                while (Volatile.Read(ref lastReported) < 0 && sw.ElapsedMilliseconds < 20_000 && !child.HasExited) Thread.Sleep(1);
                Thread.Sleep(rng.Next(0, 40));
            }
            child.Kill(entireProcessTree: true);
            Assert.True(child.WaitForExit(20_000));
            child.WaitForExit(); // drain the output events
            int reported;
            lock (gate) reported = lastReported;
            if (reported > 0) reachedWrites++;

            Log.ClearRecent();
            using var store = SqliteKeyValueBackend.Open(_folder.Path);
            Assert.Empty(_folder.DamagedCopies());
            Assert.DoesNotContain(Log.Recent, l => l.StartsWith("ERROR "));
            int counter = store.TryGetInt("Counter", out int c) ? c : 0;
            float half = store.TryGetFloat("CounterHalf", out float h) ? h : 0f;

            // Reported means committed; at most one more write may have landed after the last report.
            Assert.InRange(counter, Math.Max(reported, lastSeen), Math.Max(reported, lastSeen) + 1);
            if (opened >= 0) Assert.True(counter >= opened, $"round {round}: counter {counter} below the value read at open {opened}");
            // The float twin is written right after the counter, so it is this value or the one before.
            Assert.True(half == counter * 0.5f || half == (counter - 1) * 0.5f, $"round {round}: counter {counter}, half {half}");
            lastSeen = counter;
        }
        _out.WriteLine($"{kills} kills, {reachedWrites} while writing, final counter {lastSeen}");
        Assert.True(reachedWrites >= kills / 2, "most kills should land while the child is writing");
        Assert.True(lastSeen > 0);
    }
}
