using System.Reflection;
using System.Text.Json;
using Holdout.Desktop;
using Holdout.Host;
using Holdout.Services.Notifications;
using Holdout.Tests.Host;
using Microsoft.Data.Sqlite;

namespace Holdout.Tests.Fuzz;

/// <summary>Damaged values under every key the game reads, written straight into the saved game's
/// file as another tool (or a bad disk) could leave them; the game must start on each, read what it
/// can use, put the rest aside with a log line and never move the saved game aside for it.</summary>
public sealed class StoredValueFuzzTests
{
    /// <summary>Every key the game reads: the preference keys (the per-item ones for every level and
    /// weapon), the game-services manager's own, and the reminder plans.</summary>
    public static List<string> KeysTheGameReads()
    {
        var prefs = new Prefs();
        string Field(string name) => (string)typeof(Prefs).GetField(name, BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(prefs)!;
        var keys = typeof(Prefs).GetFields(BindingFlags.NonPublic | BindingFlags.Instance)
            .Where(f => f.Name.StartsWith("k_", StringComparison.Ordinal) && f.Name is not ("k_levelNumber" or "k_levelCleared" or "k_hasWeapon"))
            .Select(f => (string)f.GetValue(prefs)!).ToList();
        for (int i = -1; i <= GameScenes.LevelCount; i++) { keys.Add(Field("k_levelNumber") + i); keys.Add(Field("k_levelCleared") + i); }
        for (int i = 0; i < Catalogues.WeaponAssetNames.Count; i++) keys.Add(Field("k_hasWeapon") + i);
        keys.Add("FirstSignin"); // the game-services manager's own
        keys.Add(LocalNotifications.StoreKey);
        return keys;
    }

    /// <summary>Rows as they could be found in the file: (kv kind, value) or a text.</summary>
    public static TheoryData<string> Damages => new()
    {
        "text", "the text null", "malformed JSON", "a whole text of 1 MB", "float", "largest integer", "most negative integer",
        "negative", "negative float", "huge number in an integer row", "huge number in a float row", "infinite float",
        "the text NaN", "unknown kind", "text in a number row", "bytes in a number row",
    };

    private static void Write(SqliteConnection db, string key, string damage)
    {
        void Number(string kind, string literal) => Exec(db, $"INSERT OR REPLACE INTO kv(key, kind, value) VALUES($k, '{kind}', {literal})", key);
        void Text(string value) => Exec(db, "INSERT OR REPLACE INTO kv_text(key, value) VALUES($k, $v)", key, value);
        switch (damage)
        {
            case "text": Text("abc"); break;
            case "the text null": Text("null"); break;
            case "malformed JSON": Text("""[{"id": 1, "title": "x", "nextDue": """); break;
            case "a whole text of 1 MB": Text(new string('9', 1 << 20)); break;
            case "float": Number("f", "1.5"); break;
            case "largest integer": Number("i", "2147483647"); break;
            case "most negative integer": Number("i", "-2147483648"); break;
            case "negative": Number("i", "-1"); break;
            case "negative float": Number("f", "-1.0"); break;
            case "huge number in an integer row": Number("i", "1e300"); break;
            case "huge number in a float row": Number("f", "1e300"); break;
            case "infinite float": Number("f", "9e999"); break;
            case "the text NaN": Text("NaN"); break;
            case "unknown kind": Number("x", "1"); break;
            case "text in a number row": Number("i", "'abc'"); break;
            case "bytes in a number row": Number("f", "x'00ff10'"); break;
            default: throw new ArgumentException(damage);
        }
    }

    private static void Exec(SqliteConnection db, string sql, string key, string? text = null)
    {
        using var c = db.CreateCommand();
        c.CommandText = sql;
        c.Parameters.AddWithValue("$k", key);
        if (text != null) c.Parameters.AddWithValue("$v", text);
        c.ExecuteNonQuery();
    }

    /// <summary>A saved game in the run's data folder, with <paramref name="fill"/> writing raw rows into it.</summary>
    private static void SavedGame(HostRun run, Action<SqliteConnection> fill)
    {
        using (SqliteKeyValueBackend.Open(run.DataDir)) { } // the tables, as the game makes them
        SqliteConnection.ClearAllPools();
        using (var db = new SqliteConnection($"Data Source={Path.Combine(run.DataDir, SqliteKeyValueBackend.FileName)};Pooling=False"))
        {
            db.Open();
            fill(db);
        }
        SqliteConnection.ClearAllPools();
    }

    /// <summary>The run reached <paramref name="scene"/>, nothing threw, nothing was moved aside.</summary>
    private static void AssertPlayedOn(HostRun run, string what, params string[] scenes)
    {
        Assert.True(run.ExitCode == 0, $"{what}: exit {run.ExitCode}: {run.Err}");
        var loaded = run.Trace("SceneLoaded").Select(e => e.GetProperty("name").GetString()).ToList();
        foreach (var scene in scenes) Assert.True(loaded.Contains(scene), $"{what}: never reached {scene} ({string.Join(", ", loaded)})");
        var thrown = run.Trace("Log").Select(e => e.GetProperty("message").GetString()!).Where(m => m.Contains(" failed: ", StringComparison.Ordinal)).ToList();
        Assert.True(thrown.Count == 0, $"{what}: {string.Join(" | ", thrown)}");
        Assert.True(Directory.GetFiles(run.DataDir, "holdout.db.damaged-*").Length == 0, $"{what}: the saved game was moved aside");
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void The_game_starts_with_each_key_it_reads_damaged(string damage)
    {
        foreach (var key in KeysTheGameReads())
        {
            using var run = new HostRun();
            SavedGame(run, db => Write(db, key, damage));
            run.Headless("MainMenu", 20, 0.1);
            AssertPlayedOn(run, $"{key} = {damage}", "MainMenu");
        }
    }

    private static readonly string Road = string.Join('\n',
        """{"t": 1, "click": "PlayBtn"}""",                       // main menu -> level selection
        """{"after": 0.5, "click": "WeaponsBtn", "wait": 5}""",   // -> the shop
        """{"after": 0.5, "click": "BackBtn", "wait": 5}""",      // -> level selection
        """{"after": 0.5, "click": "PlayBtn", "wait": 5}""",      // -> level 0, or the weapon advice
        """{"after": 0.5, "click": "NegativeBtn", "wait": 1}""",  // START past the advice when it shows
        """{"after": 1, "real": true, "click": "PositiveBtn", "wait": 5}"""); // GOT IT

    [Theory]
    [MemberData(nameof(Damages))]
    public void With_every_key_damaged_at_once_the_menus_the_shop_and_a_mission_play(string damage)
    {
        using var run = new HostRun();
        SavedGame(run, db => { foreach (var key in KeysTheGameReads()) Write(db, key, damage); });
        string script = Path.Combine(run.Folder, "road.jsonl");
        File.WriteAllText(script, Road);
        run.Headless("MainMenu", 500, 0.05, "--input", script);
        AssertPlayedOn(run, damage, "MainMenu", "LevelSelection", "WeaponSelection", "Level0");
    }

    /// <summary>Reminder plans as a damaged store could hold them; "good" is one that must survive.</summary>
    public static TheoryData<string, string> Plans
    {
        get
        {
            string due = DateTime.UtcNow.AddHours(5).ToString("O");
            string Plan(string fields) => "{\"id\": 1, \"title\": \"T\", \"message\": \"M\", \"repeat\": true, \"delaySeconds\": 60, \"repeatSeconds\": 86400, "
                + $"\"plannedAt\": \"{due}\", \"nextDue\": \"{due}\"{fields}}}";
            return new()
            {
                { "[null]", "[null]" },
                { "a repeat of 1e300 s", $"[{Plan(", \"repeatSeconds\": 1e300")}]" },
                { "a delay of -5 s", $"[{Plan(", \"delaySeconds\": -5")}]" },
                { "a due time that is not a date", $"[{Plan(", \"nextDue\": \"soon\"")}]" },
                { "a due time long ago", $"[{Plan(", \"nextDue\": \"0001-01-01T00:00:00Z\"")}]" },
                { "a due time at the end of time", $"[{Plan(", \"nextDue\": \"9999-12-31T23:59:59Z\"")}]" },
                { "an id that is a text", $"[{Plan(", \"id\": \"one\"")}]" },
                { "a title of 1 MB", $"[{Plan($", \"title\": \"{new string('x', 1 << 20)}\"")}]" },
                { "numbers", "[1, 2, 3]" },
                { "an object", "{\"id\": 1}" },
                { "a text", "\"plans\"" },
                { "nothing", "null" },
                { "cut short", $"[{Plan("")}"[..40] },
                { "100,000 brackets", new string('[', 100_000) },
                { "a damaged plan beside a good one", $"[null, {Plan(", \"id\": 2")}]" },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Plans))]
    public void Damaged_reminder_plans_are_dropped_and_the_game_starts(string what, string json)
    {
        using var run = new HostRun();
        SavedGame(run, db => Exec(db, "INSERT INTO kv_text(key, value) VALUES($k, $v)", LocalNotifications.StoreKey, json));
        run.Headless("MainMenu", 20, 0.1);
        AssertPlayedOn(run, what, "MainMenu");
        var logged = run.Trace("Log").Select(e => e.GetProperty("message").GetString()!).ToList();
        Assert.Contains(logged, m => m.Contains("Planned notifications in the store are damaged") || m.Contains("planned notification(s) in the store are damaged"));
        if (what == "a damaged plan beside a good one")
        {
            // The good plan is kept beside the one the main menu plans.
            using var store = SqliteKeyValueBackend.Open(run.DataDir);
            Assert.True(store.TryGetString(LocalNotifications.StoreKey, out string kept));
            Assert.Contains(JsonDocument.Parse(kept).RootElement.EnumerateArray(), e => e.GetProperty("id").GetInt32() == 2);
        }
    }
}
