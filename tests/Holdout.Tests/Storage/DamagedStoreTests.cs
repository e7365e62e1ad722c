/*
 * Checks what happens when a SQLite key-value store is opened on a broken file: the file is moved
 * aside unchanged, an error is logged and the store starts empty. Damage puts one of five kinds of
 * broken file at the path the store opens, and makes a real saved game first where only part of it
 * is to be spoiled. The tests then open that path, directly or behind the engine's Storage, and
 * look at the moved copies, the log and the values read.
 */
using System.Text;

namespace Holdout.Tests.KeyValueStorage;

public sealed class DamagedStoreTests : StoreTests
{
    /// <summary>A real saved game of several pages, closed cleanly (its log folded into the file).</summary>
    private void WriteSavedGame()
    {
        using var store = SqliteKeyValueBackend.Open(_folder.Path);
        store.SetInt("Cash", 999);
        // Each key is close to 60 characters, so 400 of them come to more than 23,000 bytes of key
        // text. That gives Damage a third page to overwrite and a file long enough to cut.
        for (int i = 0; i < 400; i++) store.SetInt($"IsUnlockedLevelNumber{i}-padding-to-fill-more-than-one-page", i);
    }

    private void Damage(string how)
    {
        switch (how)
        {
            case "not a database":
                File.WriteAllText(_folder.Db, "This is not a saved game at all, just text that landed in the file.\n");
                break;
            case "random bytes":
                var bytes = new byte[8192];
                new Random(7).NextBytes(bytes);
                File.WriteAllBytes(_folder.Db, bytes);
                break;
            case "truncated":
                WriteSavedGame();
                var whole = File.ReadAllBytes(_folder.Db);
                Assert.True(whole.Length > 3 * 4096);
                // For a file of whole 4096-byte pages, half the length plus 100 never falls on a
                // page boundary, so the cut leaves a partial last page as well as missing ones.
                File.WriteAllBytes(_folder.Db, whole[..(whole.Length / 2 + 100)]);
                break;
            case "table page overwritten":
                WriteSavedGame();
                // Offset 8192 is where the third 4096-byte page starts, so the header and the
                // schema in the first page stay readable.
                Overwrite(offset: 2 * 4096, count: 4096);
                break;
            case "schema page overwritten":
                WriteSavedGame();
                // A SQLite file starts with a 100-byte header. Writing from byte 100 to 3100 keeps
                // the header valid but destroys the schema data behind it in the first page.
                Overwrite(offset: 100, count: 3000);
                break;
            default: throw new ArgumentException(how);
        }
    }

    private void Overwrite(long offset, int count)
    {
        // FileMode.Open keeps the rest of the content and throws if the file is missing, so
        // WriteSavedGame has to run first.
        using var f = new FileStream(_folder.Db, FileMode.Open, FileAccess.Write);
        f.Position = offset;
        f.Write(Encoding.ASCII.GetBytes(new string('#', count)));
    }

    [Theory]
    [InlineData("not a database")]
    [InlineData("random bytes")]
    [InlineData("truncated")]
    [InlineData("table page overwritten")]
    [InlineData("schema page overwritten")]
    public void A_damaged_database_is_moved_aside_with_a_log_line_and_the_store_starts_from_defaults(string how)
    {
        Damage(how);
        // Read before Open, which moves this file away and puts a new database in its place.
        byte[] damaged = File.ReadAllBytes(_folder.Db);

        using (var store = SqliteKeyValueBackend.Open(_folder.Path))
        {
            var aside = Assert.Single(_folder.DamagedCopies());
            Assert.Matches(@"holdout\.db\.damaged-\d{8}-\d{6}$", aside);
            Assert.Equal(damaged, File.ReadAllBytes(aside)); // kept as it was, for whoever wants to look
            var line = Assert.Single(Log.Recent, l => l.StartsWith("ERROR "));
            Assert.Contains("damaged", line);
            Assert.Contains(aside, line);

            Assert.False(store.HasKey("Cash"));
            store.SetInt("Cash", 5);
        }

        // The fresh store is a healthy one: it reopens without moving anything again.
        Log.ClearRecent();
        using var again = SqliteKeyValueBackend.Open(_folder.Path);
        Assert.True(again.TryGetInt("Cash", out int cash));
        Assert.Equal(5, cash);
        Assert.Single(_folder.DamagedCopies());
        Assert.DoesNotContain(Log.Recent, l => l.StartsWith("ERROR "));
    }

    [Fact]
    public void A_second_damage_gets_its_own_name_and_the_first_copy_is_kept()
    {
        Damage("not a database");
        using (SqliteKeyValueBackend.Open(_folder.Path)) { }
        // Overwrites the new database that the first open left behind, so the second open finds
        // damage again while the first copy still lies beside it.
        Damage("random bytes");
        using (SqliteKeyValueBackend.Open(_folder.Path)) { }
        var copies = _folder.DamagedCopies().Select(File.ReadAllBytes).ToList();
        Assert.Equal(2, copies.Count);
        // The order of the files in a folder is not fixed, so the first copy is recognised by its
        // text and not by its position.
        Assert.Contains(copies, c => Encoding.ASCII.GetString(c).StartsWith("This is not a saved game"));
    }

    [Fact]
    public void Through_the_engine_store_the_game_reads_defaults_after_damage()
    {
        Damage("truncated");
        Holdout.Engine.Storage.Backend = SqliteKeyValueBackend.Open(_folder.Path);
        // The saved game held Cash = 999 before it was cut, so 0 shows that nothing was carried
        // over from the damaged file.
        Assert.Equal(0, Holdout.Engine.Storage.GetInt("Cash"));
        Assert.Equal(1, Holdout.Engine.Storage.GetInt("FirstSignin", 1));
        Assert.Contains(TestWorld.TraceEvents("Log"), e => e.GetProperty("message").GetString()!.Contains("damaged"));
    }
}
