/*
 * Runs the game through repeated kills and checks that its stored statistics and cash survive,
 * then tests the trace reader by itself. The first test uses real storage in a temporary
 * directory; the second feeds CrashRun.ReadTrace small hand-written traces.
 */
using Holdout.TestSupport;

namespace Holdout.Tests.Crash;

[Collection(ProcessEnvironment.Name)]
public sealed class CrashRunTests
{
    public CrashRunTests() => TestWorld.Fresh();

    /// <summary>The short run of the crash test (the full fifty: `bench -- --crash 50`).</summary>
    [Fact]
    public void Ten_SIGKILLs_during_play_and_menus_lose_no_statistic_and_no_committed_cash()
    {
        // A fresh GUID keeps concurrent or leftover runs from sharing a directory.
        string dir = Path.Combine(Path.GetTempPath(), "holdout-crash-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            var report = new CrashRun(dir, seed: 7).Run(10, minDelay: 0.4, maxDelay: 3.5);
            Assert.Empty(report.Problems);
            Assert.Equal(10, report.Kills.Count);
            // The runs did play: games were counted and kills paid before some of the kills.
            Assert.True(report.Games > 0, "no game was ever counted: the kills all came before play");
            Assert.True(report.Cash > 0, "no cash was ever committed: the check of the cash proved nothing");
        }
        finally
        {
            // Storage leaves the files first, then the pooled SQLite connections are closed, since
            // an open handle can stop the delete. A directory that still can't be removed doesn't
            // fail the test.
            Storage.UseMemory();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The last whole Cash write wins: 40, 50 and then a cut line gives 50. Other keys are passed
    /// over, and a trace without Cash gives 0 and false.
    /// </summary>
    [Theory]
    [InlineData("{\"event\":\"PrefWrite\",\"key\":\"Cash\",\"value\":40}\n{\"event\":\"PrefWrite\",\"key\":\"Cash\",\"value\":50}\n{\"event\":\"PrefWr", 50, true)]
    [InlineData("{\"event\":\"PrefWrite\",\"key\":\"Cash\",\"value\":40}\n{\"event\":\"PrefWrite\",\"key\":\"TotalKills\",\"value\":9}\n", 40, true)]
    [InlineData("{\"event\":\"Log\",\"message\":\"hi\"}\n{\"eve", 0, false)]
    [InlineData("", 0, false)]
    [InlineData("\u0000\u0000\u0000{\"event\":\"PrefWrite\",\"key\":\"Cash\",\"value\":7}\n", 7, true)]
    public void A_trace_cut_by_the_kill_is_read_up_to_its_last_whole_line(string text, int cash, bool any)
    {
        string path = Path.GetTempFileName();
        try
        {
            // The three NULs become an unreadable line of their own, so the last case shows that
            // reading goes on past it to Cash 7.
            File.WriteAllText(path, text.Replace("\u0000\u0000\u0000", "garbage\n"));
            var (c, a, damaged) = CrashRun.ReadTrace(path);
            Assert.Equal(cash, c);
            Assert.Equal(any, a);
            Assert.Null(damaged);
        }
        finally { File.Delete(path); }
    }
}
