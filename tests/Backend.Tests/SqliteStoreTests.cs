using TestSupport;

namespace Backend.Tests;

/// <summary>The store's contract on SQLite, each test in a file of its own.</summary>
public sealed class SqliteStoreTests : StoreContract, IDisposable
{
    private readonly TempDirectory _directory = new();
    private int _stores;

    protected override BackendStore NewStore() => new SqliteBackendStore(_directory.File("store" + Interlocked.Increment(ref _stores)));

    public void Dispose() => _directory.Dispose();
}
