using Microsoft.Data.Sqlite;

namespace Holdout.Engine;

/// <summary>The key-value store on SQLite in WAL mode: each write is its own committed
/// transaction before the call returns, so a killed process never loses or tears a stored value.
/// Reads are served from a copy loaded at open and kept in step with every write. Numbers live in
/// table kv, texts in kv_text; a key is in one of them at a time.</summary>
public sealed class SqliteKeyValueBackend : IKeyValueBackend
{
    public const string FileName = "holdout.db";

    private readonly SqliteConnection _db;
    private readonly SqliteCommand _upsert, _upsertText, _deleteNumber, _deleteText;
    private readonly SqliteParameter _pKey, _pKind, _pValue, _pTextKey, _pText, _pDelNumber, _pDelText;
    private readonly Dictionary<string, (char kind, double value)> _mirror = new();
    private readonly Dictionary<string, string> _texts = new();

    public string Path { get; }

    private SqliteKeyValueBackend(string path, SqliteConnection db)
    {
        Path = path;
        _db = db;
        _upsert = db.CreateCommand();
        _upsert.CommandText = "INSERT INTO kv(key, kind, value) VALUES($k, $t, $v) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        _pKey = _upsert.Parameters.Add("$k", SqliteType.Text);
        _pKind = _upsert.Parameters.Add("$t", SqliteType.Text);
        _pValue = _upsert.Parameters.Add("$v", SqliteType.Real);
        _upsert.Prepare();
        _upsertText = db.CreateCommand();
        _upsertText.CommandText = "INSERT INTO kv_text(key, value) VALUES($k, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value";
        _pTextKey = _upsertText.Parameters.Add("$k", SqliteType.Text);
        _pText = _upsertText.Parameters.Add("$v", SqliteType.Text);
        _upsertText.Prepare();
        _deleteNumber = db.CreateCommand();
        _deleteNumber.CommandText = "DELETE FROM kv WHERE key = $k";
        _pDelNumber = _deleteNumber.Parameters.Add("$k", SqliteType.Text);
        _deleteNumber.Prepare();
        _deleteText = db.CreateCommand();
        _deleteText.CommandText = "DELETE FROM kv_text WHERE key = $k";
        _pDelText = _deleteText.Parameters.Add("$k", SqliteType.Text);
        _deleteText.Prepare();
    }

    /// <summary>Open (or create) the store in a folder. A damaged or unreadable database is moved
    /// aside with a time stamp, a log line says so, and a fresh store starts from defaults.</summary>
    public static SqliteKeyValueBackend Open(string folder)
    {
        Directory.CreateDirectory(folder);
        string path = System.IO.Path.Combine(folder, FileName);
        try { return OpenFile(path); }
        catch (Exception e) when (e is SqliteException or InvalidDataException)
        {
            string aside = MoveAside(path);
            Log.Error($"Saved game '{path}' is damaged ({e.Message}); moved it to '{aside}' and starting from defaults.");
            var fresh = OpenFile(path);
            fresh.DamagedCopy = aside;
            return fresh;
        }
    }

    /// <summary>Close the store in <paramref name="folder"/> (when open), move its file aside intact and
    /// open a fresh one: the way out when the game cannot start on what is stored.</summary>
    public static SqliteKeyValueBackend StartFresh(string folder, string reason)
    {
        Storage.UseMemory(); // closes the open store first, so its file can move
        string path = System.IO.Path.Combine(folder, FileName);
        string aside = MoveAside(path);
        Log.Error($"The game could not start on saved game '{path}' ({reason}); moved it to '{aside}' and starting fresh.");
        var fresh = OpenFile(path);
        fresh.DamagedCopy = aside;
        return fresh;
    }

    /// <summary>Where the damaged store this one replaced was moved this run, or null.</summary>
    public string? DamagedCopy { get; private set; }

    private static SqliteKeyValueBackend OpenFile(string path)
    {
        var db = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        try
        {
            db.Open();
            Exec(db, "PRAGMA journal_mode=WAL");
            // WAL with NORMAL: a commit is in the log before the call returns, so a process kill keeps it.
            Exec(db, "PRAGMA synchronous=NORMAL");
            Exec(db, "PRAGMA busy_timeout=2000");
            using (var check = db.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check";
                var result = check.ExecuteScalar() as string;
                if (result != "ok") throw new InvalidDataException($"integrity check: {result}");
            }
            Exec(db, "CREATE TABLE IF NOT EXISTS kv(key TEXT PRIMARY KEY NOT NULL, kind TEXT NOT NULL, value REAL NOT NULL) WITHOUT ROWID");
            Exec(db, "CREATE TABLE IF NOT EXISTS kv_text(key TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL) WITHOUT ROWID");
            var store = new SqliteKeyValueBackend(path, db);
            store.LoadMirror();
            return store;
        }
        catch
        {
            db.Dispose();
            SqliteConnection.ClearAllPools();
            throw;
        }
    }

    private void LoadMirror()
    {
        using var cmd = _db.CreateCommand();
        // Rows another tool may have written are checked here: a key that is no text, a kind the store
        // does not know or a value that is no number is left on disk, logged and not read.
        cmd.CommandText = "SELECT key, kind, value, typeof(key), typeof(kind), typeof(value) FROM kv";
        using var r = cmd.ExecuteReader();
        int skipped = 0;
        string? firstSkipped = null;
        while (r.Read())
        {
            bool ok = r.GetString(3) == "text" && r.GetString(4) == "text" && r.GetString(5) is "real" or "integer";
            string kind = ok ? r.GetString(1) : "";
            double value = ok ? r.GetDouble(2) : 0;
            // A number that no 32-bit integer or float holds was not written by the game.
            if (kind == "i" && (value != Math.Floor(value) || value < int.MinValue || value > int.MaxValue)) ok = false;
            if (kind == "f" && double.IsFinite(value) && Math.Abs(value) > float.MaxValue) ok = false;
            if (!ok || (kind != "i" && kind != "f"))
            {
                skipped++;
                firstSkipped ??= r.GetString(3) == "text" ? r.GetString(0) : "(no name)";
                continue;
            }
            _mirror[r.GetString(0)] = (kind[0], value);
        }
        r.Close();
        cmd.CommandText = "SELECT key, value FROM kv_text WHERE typeof(key) = 'text' AND typeof(value) = 'text'";
        using var t = cmd.ExecuteReader();
        while (t.Read())
        {
            string key = t.GetString(0);
            if (!_mirror.ContainsKey(key)) _texts[key] = t.GetString(1);
        }
        if (skipped > 0)
            Log.Warn($"Saved game '{Path}': {skipped} stored value(s) are not readable and were left out, first '{firstSkipped}'.");
    }

    private static void Exec(SqliteConnection db, string sql)
    {
        using var c = db.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    private static string MoveAside(string path)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss");
        string aside = $"{path}.damaged-{stamp}";
        for (int n = 1; File.Exists(aside); n++) aside = $"{path}.damaged-{stamp}-{n}";
        SqliteConnection.ClearAllPools();
        if (File.Exists(path)) File.Move(path, aside);
        foreach (var ext in new[] { "-wal", "-shm" })
            if (File.Exists(path + ext)) File.Move(path + ext, aside + ext);
        return aside;
    }

    public bool TryGetInt(string key, out int value)
    {
        if (_mirror.TryGetValue(key, out var e) && e.kind == 'i') { value = (int)e.value; return true; }
        value = 0; return false;
    }

    public bool TryGetFloat(string key, out float value)
    {
        if (_mirror.TryGetValue(key, out var e) && e.kind == 'f') { value = (float)e.value; return true; }
        value = 0; return false;
    }

    public bool TryGetString(string key, out string value)
    {
        if (_texts.TryGetValue(key, out var s)) { value = s; return true; }
        value = ""; return false;
    }

    public bool HasKey(string key) => _mirror.ContainsKey(key) || _texts.ContainsKey(key);

    public void SetInt(string key, int value) => Write(key, 'i', value);
    public void SetFloat(string key, float value) => Write(key, 'f', value);

    private void Write(string key, char kind, double value)
    {
        _pKey.Value = key;
        _pKind.Value = kind.ToString();
        _pValue.Value = value;
        try
        {
            if (_texts.ContainsKey(key)) InTransaction(() => { Delete(_deleteText, _pDelText, key); _upsert.ExecuteNonQuery(); });
            else _upsert.ExecuteNonQuery(); // autocommit: durable when this returns
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            // A full disk, a locked file or a value SQLite cannot hold (NaN): the game goes on with it in memory.
            Log.Error($"Could not save '{key}' to '{Path}' ({e.Message}); the value is kept for this run only.");
        }
        _texts.Remove(key);
        _mirror[key] = (kind, value);
    }

    public void SetString(string key, string value)
    {
        _pTextKey.Value = key;
        _pText.Value = value ?? "";
        try
        {
            if (_mirror.ContainsKey(key)) InTransaction(() => { Delete(_deleteNumber, _pDelNumber, key); _upsertText.ExecuteNonQuery(); });
            else _upsertText.ExecuteNonQuery();
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            Log.Error($"Could not save '{key}' to '{Path}' ({e.Message}); the value is kept for this run only.");
        }
        _mirror.Remove(key);
        _texts[key] = value ?? "";
    }

    public void DeleteKey(string key)
    {
        try
        {
            if (_mirror.ContainsKey(key)) Delete(_deleteNumber, _pDelNumber, key);
            if (_texts.ContainsKey(key)) Delete(_deleteText, _pDelText, key);
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            Log.Error($"Could not remove '{key}' from '{Path}' ({e.Message}); it is gone for this run only.");
        }
        _mirror.Remove(key);
        _texts.Remove(key);
    }

    private static void Delete(SqliteCommand cmd, SqliteParameter p, string key)
    {
        p.Value = key;
        cmd.ExecuteNonQuery();
    }

    /// <summary>Both statements commit together or not at all (a key changing kind is never lost).</summary>
    private void InTransaction(Action work)
    {
        using var tx = _db.BeginTransaction();
        _upsert.Transaction = _upsertText.Transaction = _deleteNumber.Transaction = _deleteText.Transaction = tx;
        try
        {
            work();
            tx.Commit();
        }
        finally { _upsert.Transaction = _upsertText.Transaction = _deleteNumber.Transaction = _deleteText.Transaction = null; }
    }

    public void Dispose()
    {
        _upsert.Dispose();
        _upsertText.Dispose();
        _deleteNumber.Dispose();
        _deleteText.Dispose();
        _db.Dispose();
    }
}
