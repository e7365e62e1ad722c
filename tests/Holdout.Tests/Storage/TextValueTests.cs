/*
 * Checks text values in both back ends: exact round trips, keys that change between text and
 * number, and deletion. The first three tests run the same steps on each kind. The SQLite store is
 * closed and opened again before the final check, while the memory store is checked before it
 * closes, as it keeps nothing afterwards. The last test goes through the engine's Storage for
 * defaults and trace events.
 */
using EngineStorage = Holdout.Engine.Storage;

namespace Holdout.Tests.KeyValueStorage;

public sealed class TextValueTests : StoreTests
{
    [Theory]
    [MemberData(nameof(Backends))]
    public void Texts_come_back_exactly_and_survive_a_reopen(string kind)
    {
        // The empty text must come back as a stored value and not as a missing key, which is why
        // Check asserts the result of TryGetString as well as the text. The 10,000 characters are
        // longer than one 4096-byte database page.
        string[] texts = ["", "plain", "ünïcødé ✓ 🎯", "line\nbreak \"quoted\" 'single'", "'); DROP TABLE kv; --", new string('x', 10_000)];
        using (var store = Open(kind))
        {
            for (int i = 0; i < texts.Length; i++) store.SetString($"t{i}", texts[i]);
            if (kind == "memory") { Check(store); return; }
        }
        using var reopened = Open(kind);
        Check(reopened);

        void Check(IKeyValueBackend s)
        {
            for (int i = 0; i < texts.Length; i++)
            {
                Assert.True(s.TryGetString($"t{i}", out string v), $"t{i} missing");
                Assert.Equal(texts[i], v);
                Assert.True(s.HasKey($"t{i}"));
            }
            Assert.True(s.TryGetInt("nothing", out _) == false);
        }
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public void A_key_changes_kind_and_keeps_only_the_last_value_across_a_reopen(string kind)
    {
        using (var store = Open(kind))
        {
            // The two keys change in opposite directions, "Key" from number to text and "Other"
            // from text to number, so a leftover value of either kind would show in Check.
            store.SetInt("Key", 5);
            store.SetString("Key", "five");
            store.SetString("Other", "text");
            store.SetFloat("Other", 2.5f);
            if (kind == "memory") { Check(store); return; }
        }
        using var reopened = Open(kind);
        Check(reopened);

        static void Check(IKeyValueBackend s)
        {
            Assert.False(s.TryGetInt("Key", out _));
            Assert.True(s.TryGetString("Key", out string k));
            Assert.Equal("five", k);
            Assert.False(s.TryGetString("Other", out _));
            Assert.True(s.TryGetFloat("Other", out float o));
            Assert.Equal(2.5f, o);
        }
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public void Deleting_a_key_forgets_it_of_any_kind_for_good(string kind)
    {
        using (var store = Open(kind))
        {
            store.SetString("Text", "a");
            store.SetInt("Number", 1);
            store.SetInt("Kept", 2);
            store.DeleteKey("Text");
            store.DeleteKey("Number");
            // Deleting a key that was never stored must pass without an exception.
            store.DeleteKey("Missing");
            Assert.False(store.HasKey("Text"));
            Assert.False(store.HasKey("Number"));
            if (kind == "memory") return;
        }
        using var reopened = Open(kind);
        Assert.False(reopened.HasKey("Text"));
        Assert.False(reopened.HasKey("Number"));
        // "Kept" shows that deleting removes the named keys only, and that the reopened file is
        // the one written above.
        Assert.True(reopened.TryGetInt("Kept", out int kept));
        Assert.Equal(2, kept);
    }

    [Fact]
    public void The_store_reads_texts_with_a_default_and_traces_writes_and_deletes()
    {
        EngineStorage.SetString("Greeting", "hello");
        Assert.Equal("hello", EngineStorage.GetString("Greeting", "none"));
        Assert.Equal("none", EngineStorage.GetString("Missing", "none"));
        EngineStorage.SetInt("Count", 3);
        // "Count" exists but holds an integer, so the text read gives the default and not "3".
        Assert.Equal("none", EngineStorage.GetString("Count", "none"));
        EngineStorage.DeleteKey("Greeting");
        Assert.Equal("none", EngineStorage.GetString("Greeting", "none"));

        Assert.Contains(TestWorld.TraceEvents("PrefWrite"), e => e.GetProperty("key").GetString() == "Greeting" && e.GetProperty("value").GetString() == "hello");
        Assert.Contains(TestWorld.TraceEvents("PrefDelete"), e => e.GetProperty("key").GetString() == "Greeting");
    }
}
