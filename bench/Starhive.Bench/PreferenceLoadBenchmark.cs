using BenchmarkDotNet.Attributes;
using Engine.Storage;

namespace Bench;

/// <summary>
/// Opening a preference file of many keys: reading the file (from the disk cache, after the first
/// iteration), parsing and checking every key, and one read of a key. The time grows with the
/// file's size, not with its square.
/// </summary>
[MemoryDiagnoser]
public class PreferenceLoadBenchmark
{
    private string _folder = null!;

    [Params(50_000, 200_000)]
    public int Keys { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "starhive-bench-prefs-" + Keys);
        Directory.CreateDirectory(_folder);
        var store = new JsonPreferenceStore(_folder);
        store.DeleteAll();
        for (int i = 0; i < Keys; i++)
        {
            store.SetInt("key" + i, i);
        }

        store.Save();
    }

    [Benchmark]
    public int Open() => new JsonPreferenceStore(_folder).GetInt("key1");

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);
}
