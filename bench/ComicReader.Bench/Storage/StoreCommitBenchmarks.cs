using BenchmarkDotNet.Attributes;
using ComicReader.Bench.Content;
using Engine.Storage;
using Engine.Timing;
using Microsoft.Data.Sqlite;

namespace ComicReader.Bench.Storage;

/// <summary>
/// What a page turn pays to save: one transaction of the four values a turn writes (the page, the chapter's
/// page and how far it was read, the reading flag), through the store itself and through a bare connection
/// on the same table at each sync level. The folder is on the temporary folder's disk, which must be a real
/// one (not tmpfs) for the sync to cost what it costs on a user's disk.
/// </summary>
public class StoreCommitBenchmarks
{
    private string folder = string.Empty;
    private KeyValueStore? store;
    private SqliteConnection? full;
    private SqliteConnection? normal;
    private int turn;

    [GlobalSetup]
    public void Setup()
    {
        folder = ContentBenchFixtures.NewFolder();
        store = new KeyValueStore(Path.Combine(folder, "store.db"), "Bench store", new SystemClock());
        full = Bare(Path.Combine(folder, "full.db"), "FULL");
        normal = Bare(Path.Combine(folder, "normal.db"), "NORMAL");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        store?.Dispose();
        full?.Dispose();
        normal?.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void BareWalSynchronousFull() => Commit(full!);

    [Benchmark]
    public void BareWalSynchronousNormal() => Commit(normal!);

    [Benchmark]
    public bool StoreCommit()
    {
        turn++;
        return store!.Commit(
        [
            new("Settings:PageNum", StoredValue.FromInt(turn % 40)),
            new("Reader:Book3:Chapter1:Page", StoredValue.FromInt(turn % 40)),
            new("Reader:Book3:Chapter1:Reached", StoredValue.FromInt(turn)),
            new("Settings:IsReadingBegun", StoredValue.FromBool(true)),
        ]);
    }

    private static SqliteConnection Bare(string path, string synchronous)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        foreach (var sql in new[] { "PRAGMA journal_mode = WAL", $"PRAGMA synchronous = {synchronous}", "CREATE TABLE IF NOT EXISTS entries (key TEXT PRIMARY KEY NOT NULL, type TEXT NOT NULL, value)" })
        {
            using var command = connection.CreateCommand();
            command.CommandText = sql;
            command.ExecuteNonQuery();
        }

        return connection;
    }

    private void Commit(SqliteConnection connection)
    {
        turn++;
        using var transaction = connection.BeginTransaction();
        using var upsert = connection.CreateCommand();
        upsert.Transaction = transaction;
        upsert.CommandText = "INSERT INTO entries(key, type, value) VALUES ($key, 'int', $value) ON CONFLICT(key) DO UPDATE SET value = excluded.value";
        var key = upsert.Parameters.Add("$key", SqliteType.Text);
        var value = upsert.Parameters.Add("$value", SqliteType.Integer);
        foreach (var name in new[] { "Settings:PageNum", "Reader:Book3:Chapter1:Page", "Reader:Book3:Chapter1:Reached", "Settings:IsReadingBegun" })
        {
            key.Value = name;
            value.Value = turn;
            upsert.ExecuteNonQuery();
        }

        transaction.Commit();
    }
}
