/*
 * Runs the StoreContract tests on SQLite, giving each new store a numbered directory inside one
 * temporary directory that lives as long as the test object.
 */
using TestSupport;

namespace Backend.Tests;

/// <summary>The store's contract on SQLite, each test in a file of its own.</summary>
public sealed class SqliteStoreTests : StoreContract, IDisposable
{
    private readonly TempDirectory _directory = new();
    /// <summary>
    /// Counts the stores made, giving store1, store2 and so on, so that a test using two stores
    /// does not open the same database twice.
    /// </summary>
    private int _stores;

    protected override BackendStore NewStore() => new SqliteBackendStore(_directory.File("store" + Interlocked.Increment(ref _stores)));

    protected override BackendStore ReopenWithoutRollUps(BackendStore store)
    {
        string directory = Path.GetDirectoryName(((SqliteBackendStore)store).FilePath)!;
        store.Dispose();
        // Without pooling, disposing the connection really closes the file; a pooled one would
        // stay open behind the store that opens it next.
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(directory, "backend.db") + ";Pooling=False"))
        {
            connection.Open();
            using var drop = connection.CreateCommand();
            drop.CommandText = DropRollUps;
            drop.ExecuteNonQuery();
        }

        return new SqliteBackendStore(directory);
    }

    public void Dispose() => _directory.Dispose();
}
