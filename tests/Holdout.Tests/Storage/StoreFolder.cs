/*
 * Gives each store test its own temporary folder, a fresh world and a choice of back end. Opening
 * "sqlite" twice in one test reaches the same file, while another kind gives a new, empty memory
 * store each time. On Dispose, Storage goes back to memory before the folder is removed.
 */
namespace Holdout.Tests.KeyValueStorage;

/// <summary>A temporary data folder, removed when the test ends.</summary>
public sealed class StoreFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "holdout-test-" + Guid.NewGuid().ToString("N"));

    public StoreFolder() => Directory.CreateDirectory(Path);

    public string Db => System.IO.Path.Combine(Path, Holdout.Engine.SqliteKeyValueBackend.FileName);

    public string[] DamagedCopies() => Directory.GetFiles(Path, Holdout.Engine.SqliteKeyValueBackend.FileName + ".damaged-*");

    public void Dispose()
    {
        // Pooled connections can keep the database file open after a store is closed, which on
        // Windows would block the delete.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // A folder that cannot be deleted is left behind and does not fail the test.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Store tests in a fresh world with a temporary data folder; <see cref="Open"/> gives either back end.</summary>
public abstract class StoreTests : IDisposable
{
    protected readonly StoreFolder _folder = new();

    protected StoreTests() => TestWorld.Fresh();

    public void Dispose()
    {
        Holdout.Engine.Storage.UseMemory();
        _folder.Dispose();
    }

    public static TheoryData<string> Backends => new() { "memory", "sqlite" };

    protected Holdout.Engine.IKeyValueBackend Open(string kind) =>
        kind == "sqlite" ? Holdout.Engine.SqliteKeyValueBackend.Open(_folder.Path) : new Holdout.Engine.MemoryKeyValueBackend();
}
