/*
 * Checks how numbers behave in the key-value stores: reading across types, exact round trips,
 * writes reaching the disk, unusual keys and opening an empty or missing location. Some tests go
 * through the engine's Storage, which adds defaults, log lines and trace events, and others call a
 * back end directly. Where saving matters, a store is disposed and the same folder opened again,
 * so the values must come from the file. Each test starts on memory storage, set up by the
 * StoreTests base, until it chooses another back end.
 */
using EngineStorage = Holdout.Engine.Storage;

namespace Holdout.Tests.KeyValueStorage;

public sealed class KeyValueStoreTests : StoreTests
{
    /// <summary>What was stored (as which type), and what an integer and a float read of it give
    /// (null: the default, with one log line naming the key).</summary>
    public static TheoryData<string, string, object, int?, float?> OtherTypes => new()
    {
        { "sqlite", "int", 250, 250, 250f },
        { "memory", "int", -7, -7, -7f },
        { "sqlite", "int", 16777217, 16777217, null },   // no float holds it exactly
        { "sqlite", "float", 0.75f, null, 0.75f },
        { "memory", "float", 3f, 3, 3f },
        { "sqlite", "float", -2f, -2, -2f },
        { "sqlite", "float", 3e9f, null, 3e9f },          // past the 32-bit integers
        { "sqlite", "float", float.PositiveInfinity, null, float.PositiveInfinity },
        { "sqlite", "text", "42", 42, 42f },
        { "memory", "text", "0.5", null, 0.5f },
        { "sqlite", "text", "abc", null, null },
        { "sqlite", "text", "", null, null },
        { "sqlite", "text", "1e300", null, null },
        { "sqlite", "text", "NaN", null, null },
        { "memory", "text", "042", null, null },           // reading it back would not give the same text
    };

    /// <summary>
    /// A null expectation means the read must give the default, -1 here. For example, the integer
    /// 16777217 reads back as itself, but as a float it gives -1 and one log line, because the
    /// nearest float is 16777216.
    /// </summary>
    [Theory]
    [MemberData(nameof(OtherTypes))]
    public void A_key_stored_as_another_type_is_read_when_nothing_is_lost_else_the_default_with_one_log_line(
        string kind, string storedAs, object stored, int? asInt, float? asFloat)
    {
        EngineStorage.Backend = Open(kind);
        switch (storedAs)
        {
            case "int": EngineStorage.SetInt("Key", (int)stored); break;
            case "float": EngineStorage.SetFloat("Key", (float)stored); break;
            default: EngineStorage.SetString("Key", (string)stored); break;
        }
        // Drops whatever storing the value logged, so that the count below covers the reads alone.
        Log.ClearRecent();
        Assert.Equal(asInt ?? -1, EngineStorage.GetInt("Key", -1));
        Assert.Equal(asInt ?? -1, EngineStorage.GetInt("Key", -1));
        Assert.Equal(asFloat ?? -1f, EngineStorage.GetFloat("Key", -1f));
        // The text "abc" fails both integer reads and the float read, yet these three misses must
        // leave a single line.
        int lines = Log.Recent.Count(l => l.Contains("'Key'"));
        Assert.Equal((asInt == null || asFloat == null) ? 1 : 0, lines); // once per key and run, not once per read
        // A number is not turned into text, so GetString gives its default. This read comes after
        // the count, so it cannot change the number of lines expected.
        if (storedAs != "text")
        {
            Assert.Equal("-", EngineStorage.GetString("Key", "-"));
        }
        Assert.True(EngineStorage.HasKey("Key"));
        Assert.False(EngineStorage.HasKey("Nothing"));
        Assert.Equal(7, EngineStorage.GetInt("Nothing", 7));
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public void Writing_the_other_type_replaces_the_value_and_its_type(string kind)
    {
        EngineStorage.Backend = Open(kind);
        EngineStorage.SetInt("Cash", 250);
        EngineStorage.SetFloat("Cash", 1.5f);
        // 1.5 has no exact integer, so the default comes back. A 250 here would mean that the old
        // integer had survived beside the new float.
        Assert.Equal(-1, EngineStorage.GetInt("Cash", -1));
        Assert.Equal(1.5f, EngineStorage.GetFloat("Cash"));
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public void Integers_and_floats_come_back_bit_for_bit(string kind)
    {
        int[] ints = [0, 1, -1, int.MaxValue, int.MinValue, 123456789];
        // Every float SQLite can hold comes back bit for bit; only the sign of zero is not kept (-0 reads as 0).
        float[] floats = [0.1f, 1f / 3f, 0f, float.Epsilon, -float.Epsilon, 1.17549435e-38f, float.MaxValue, float.MinValue, 16777217f, 0.30000001f,
                          float.PositiveInfinity, float.NegativeInfinity];
        // The block closes the store before it is opened again, so the second check reads from the
        // file and not from the first store.
        using (var store = Open(kind))
        {
            for (int i = 0; i < ints.Length; i++) store.SetInt($"i{i}", ints[i]);
            for (int i = 0; i < floats.Length; i++) store.SetFloat($"f{i}", floats[i]);
            // Memory values end with their store, and another Open("memory") would start empty, so
            // this kind is checked while still open.
            if (kind == "memory") { Check(store); return; }
        }
        using var reopened = Open(kind);
        Check(reopened);

        void Check(IKeyValueBackend s)
        {
            for (int i = 0; i < ints.Length; i++) { Assert.True(s.TryGetInt($"i{i}", out int v)); Assert.Equal(ints[i], v); }
            for (int i = 0; i < floats.Length; i++)
            {
                Assert.True(s.TryGetFloat($"f{i}", out float v), $"f{i} missing");
                // Bits are compared because 0 and -0 are equal as floats, and a plain comparison
                // would hide a changed sign.
                Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(v));
            }
        }
    }

    [Fact]
    public void A_value_sqlite_cannot_hold_is_logged_and_kept_for_the_run_without_an_error_to_the_caller()
    {
        using (var store = SqliteKeyValueBackend.Open(_folder.Path))
        {
            store.SetFloat("AimSensitivity", 0.5f);
            // The NaN replaces 0.5 only for this run: the open store returns NaN, while the file
            // keeps the last value it could hold, which the reopened store reads as 0.5.
            store.SetFloat("AimSensitivity", float.NaN);
            Assert.True(store.TryGetFloat("AimSensitivity", out float now));
            Assert.True(float.IsNaN(now));
        }
        Assert.Contains(Log.Recent, l => l.StartsWith("ERROR ") && l.Contains("AimSensitivity"));
        using var reopened = SqliteKeyValueBackend.Open(_folder.Path);
        Assert.True(reopened.TryGetFloat("AimSensitivity", out float saved));
        Assert.Equal(0.5f, saved);
    }

    [Fact]
    public void Every_write_is_on_disk_when_the_call_returns()
    {
        // This store stays open while the second one reads, so the values cannot have reached the
        // file through closing it.
        using var store = SqliteKeyValueBackend.Open(_folder.Path);
        store.SetInt("Cash", 10);
        store.SetInt("Cash", 20);
        store.SetFloat("AimSensitivity", 2.5f);

        // A second connection (as another process would) sees the committed values at once.
        using var other = SqliteKeyValueBackend.Open(_folder.Path);
        Assert.True(other.TryGetInt("Cash", out int cash));
        Assert.Equal(20, cash);
        Assert.True(other.TryGetFloat("AimSensitivity", out float aim));
        Assert.Equal(2.5f, aim);
    }

    /// <summary>
    /// The key with quotes and DROP TABLE would break a statement put together from text. Reading
    /// 42 back shows that the key is handled as data, and the empty key counts as a key like the
    /// others.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("IsUnlockedLevelNumber-1")]
    [InlineData("key with spaces and 'quotes'; DROP TABLE kv; --")]
    [InlineData("ключ-ünïcödé-🔑")]
    public void Any_key_text_is_stored_as_given(string key)
    {
        using (var store = SqliteKeyValueBackend.Open(_folder.Path)) store.SetInt(key, 42);
        using var reopened = SqliteKeyValueBackend.Open(_folder.Path);
        Assert.True(reopened.TryGetInt(key, out int v));
        Assert.Equal(42, v);
        // The lookup must match the whole key, so a longer key that starts with the stored one is
        // not found.
        Assert.False(reopened.HasKey(key + "x"));
    }

    [Fact]
    public void Writes_are_traced_with_key_and_value()
    {
        // No back end is opened here: the writes go to memory storage, and the trace events come
        // from Storage, whose trace TestWorld.Fresh collects in memory.
        EngineStorage.SetInt("Cash", 300);
        EngineStorage.SetFloat("AimSensitivity", 0.5f);
        var writes = TestWorld.TraceEvents("PrefWrite");
        Assert.Equal(2, writes.Count);
        Assert.Equal("Cash", writes[0].GetProperty("key").GetString());
        Assert.Equal(300, writes[0].GetProperty("value").GetInt32());
        // 0.5 is exact both as a float and as a double, so no tolerance is needed.
        Assert.Equal(0.5, writes[1].GetProperty("value").GetDouble());
    }

    [Fact]
    public void An_empty_database_file_opens_as_a_fresh_store()
    {
        // SQLite takes a file of zero bytes as an empty database, so it must not be treated as
        // damage and moved aside.
        File.WriteAllBytes(_folder.Db, []);
        using var store = SqliteKeyValueBackend.Open(_folder.Path);
        Assert.False(store.HasKey("Cash"));
        Assert.Empty(_folder.DamagedCopies());
        store.SetInt("Cash", 1);
        Assert.True(store.TryGetInt("Cash", out _));
    }

    [Fact]
    public void The_data_folder_is_created_when_missing()
    {
        // Neither "a" nor "b" exists yet, so Open has to create two levels of folders before the
        // database file.
        string nested = Path.Combine(_folder.Path, "a", "b");
        using var store = SqliteKeyValueBackend.Open(nested);
        store.SetInt("Cash", 5);
        Assert.True(File.Exists(Path.Combine(nested, SqliteKeyValueBackend.FileName)));
    }
}
