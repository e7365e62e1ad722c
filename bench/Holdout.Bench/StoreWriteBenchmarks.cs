using BenchmarkDotNet.Attributes;

namespace Holdout.Bench;

/// <summary>One committed key-value write on SQLite (WAL) in a temporary folder: the cost a kill or
/// a purchase adds to its frame.</summary>
[MedianColumn]
public class StoreWriteBenchmarks
{
    private string _folder = "";
    private SqliteKeyValueBackend _store = null!;
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        Log.Console = false;
        _folder = Path.Combine(Path.GetTempPath(), "holdout-bench-" + Guid.NewGuid().ToString("N"));
        _store = SqliteKeyValueBackend.Open(_folder);
        for (int i = 0; i < 50; i++) _store.SetInt($"HasWeaponNumber{i}", 1); // a store of a lived-in size
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    [Benchmark(Description = "SetInt (commit)")]
    public void WriteInt() => _store.SetInt("Cash", ++_n);

    [Benchmark(Description = "SetFloat (commit)")]
    public void WriteFloat() => _store.SetFloat("AimSensitivity", ++_n * 0.001f);

    [Benchmark(Description = "GetInt")]
    public int ReadInt() => _store.TryGetInt("Cash", out int v) ? v : 0;
}
