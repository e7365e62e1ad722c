using Holdout.Desktop;
using Holdout.Host;

namespace Holdout.Tests.Host;

/// <summary>A start that fails on what the saved game holds must not fail again on the next start:
/// the file is kept whole beside a fresh store, and the main menu says so once.</summary>
public sealed class FreshStartTests : IDisposable
{
    private readonly HostRun _run = new();

    public void Dispose()
    {
        Boot.StartupCheck = null;
        _run.Dispose();
    }

    private List<string> NoticesShown(HostRun run) => run.Trace("PopupShown")
        .Select(e => e.GetProperty("heading").GetString()!).Where(h => h == SavedGameNotice.Heading).ToList();

    [Fact]
    public void A_start_that_fails_on_the_saved_game_moves_it_aside_intact_starts_fresh_and_says_so_once()
    {
        using (var store = SqliteKeyValueBackend.Open(_run.DataDir))
        {
            store.SetInt("Cash", 500);
            store.SetInt("Poison", 1);
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // Something in the store that no reader is ready for (a stand-in for any such fault).
        Boot.StartupCheck = () => { if (Storage.GetInt("Poison") == 1) throw new InvalidOperationException("poisoned"); };

        _run.Headless("MainMenu", 20, 0.1);
        Assert.Equal(0, _run.ExitCode);
        Assert.Contains(_run.Trace("SceneLoaded"), e => e.GetProperty("name").GetString() == "MainMenu");
        string aside = Assert.Single(Directory.GetFiles(_run.DataDir, "holdout.db.damaged-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        var error = Assert.Single(_run.Trace("Log"), e => e.GetProperty("level").GetString() == "Error").GetProperty("message").GetString()!;
        Assert.Contains("poisoned", error);
        Assert.Contains(aside, error);
        Assert.Equal([SavedGameNotice.Heading], NoticesShown(_run));
        var notice = _run.Trace("PopupShown").Single(e => e.GetProperty("heading").GetString() == SavedGameNotice.Heading);
        Assert.Contains(Path.GetFileName(aside), notice.GetProperty("message").GetString());

        // The old file is kept whole, for whoever looks.
        string copy = Path.Combine(_run.Folder, "copy");
        Directory.CreateDirectory(copy);
        File.Copy(aside, Path.Combine(copy, "holdout.db"));
        if (File.Exists(aside + "-wal")) File.Copy(aside + "-wal", Path.Combine(copy, "holdout.db-wal"));
        using (var old = SqliteKeyValueBackend.Open(copy))
            Assert.True(old.TryGetInt("Cash", out int cash) && cash == 500);
        using (var fresh = SqliteKeyValueBackend.Open(_run.DataDir))
            Assert.False(fresh.HasKey("Cash"));
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();

        // The next start goes straight in: nothing more moved aside, no notice.
        using var next = new HostRun();
        next.Run("--headless", "--scene", "MainMenu", "--frames", "20", "--dt", "0.1", "--data-dir", _run.DataDir, "--trace", next.TracePath);
        Assert.Equal(0, next.ExitCode);
        Assert.Single(Directory.GetFiles(_run.DataDir, "holdout.db.damaged-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        Assert.Empty(NoticesShown(next));
    }

    [Fact]
    public void A_saved_game_that_cannot_be_opened_is_told_about_on_the_main_menu()
    {
        Directory.CreateDirectory(_run.DataDir);
        File.WriteAllText(Path.Combine(_run.DataDir, "holdout.db"), "scribbled over by something else");
        _run.Headless("MainMenu", 20, 0.1);
        Assert.Equal(0, _run.ExitCode);
        Assert.Equal([SavedGameNotice.Heading], NoticesShown(_run));
    }

    [Fact]
    public void A_clean_start_shows_no_notice()
    {
        _run.Headless("MainMenu", 20, 0.1);
        Assert.Empty(NoticesShown(_run));
    }
}
