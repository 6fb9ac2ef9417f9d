using System.Globalization;
using Engine.Diagnostics;
using Engine.Timing;
using Microsoft.Data.Sqlite;

namespace Engine.Storage;

/// <summary>
/// Typed key-value rows in one SQLite file: table <c>entries(key TEXT PRIMARY KEY, type TEXT, value)</c>,
/// write-ahead log with synchronous=NORMAL (FULL where a rollback journal stands in for the log), so a commit
/// is either entirely on disk or not at all; a power cut can lose only the latest commits, never tear the file.
/// The committed rows are mirrored in memory: reads never touch the disk.
/// <para>
/// A file that is not a readable store of this shape (random bytes, truncated, another schema) is
/// renamed aside as <c>NAME.corrupt-yyyyMMdd-HHmmss</c> with one error line and the store starts
/// empty. A file that cannot be opened for another reason (locked, no permission) is left alone and
/// the store runs from memory only, so nothing the user had is overwritten.
/// </para>
/// Main thread only.
/// </summary>
public sealed class KeyValueStore : IDisposable
{
    internal const string TableName = "entries";

    private readonly Dictionary<string, StoredValue> committed = new(StringComparer.Ordinal);
    private readonly string displayName;
    private readonly IClock clock;
    private SqliteConnection? connection;
    private bool warnedMemoryOnly;

    /// <param name="path">The database file; its folder is created when missing.</param>
    /// <param name="displayName">How log lines name the store ("Preferences", "Save file Inputs").</param>
    /// <param name="clock">Gives the timestamp of a moved-aside file.</param>
    public KeyValueStore(string path, string displayName, IClock clock)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(clock);
        Path = System.IO.Path.GetFullPath(path);
        this.displayName = displayName;
        this.clock = clock;
        Open();
    }

    public string Path { get; }

    /// <summary>False when the file could not be used: the store then lives in memory for this run.</summary>
    public bool IsPersistent => connection != null;

    /// <summary>Where a damaged file was moved when this store opened, or null.</summary>
    public string? MovedAsidePath { get; private set; }

    public IReadOnlyCollection<string> Keys => committed.Keys;

    public bool TryGet(string key, out StoredValue value) => committed.TryGetValue(key, out value);

    /// <summary>
    /// Writes every change in one transaction: a value sets the key, null deletes it; with
    /// <paramref name="clearAll"/> every other key is removed first. On failure nothing changes,
    /// neither on disk nor in memory, an error is logged and false returned.
    /// </summary>
    public bool Commit(IEnumerable<KeyValuePair<string, StoredValue?>> changes, bool clearAll = false)
    {
        var list = changes.ToList();
        if (connection == null)
        {
            if (!warnedMemoryOnly)
            {
                warnedMemoryOnly = true;
                Log.Warning($"{displayName}: {Path} is not in use, changes are kept for this run only");
            }

            Apply(list, clearAll);
            return false;
        }

        try
        {
            using (var transaction = connection.BeginTransaction())
            {
                if (clearAll)
                {
                    using var clear = connection.CreateCommand();
                    clear.Transaction = transaction;
                    clear.CommandText = $"DELETE FROM {TableName}";
                    clear.ExecuteNonQuery();
                }

                using var upsert = connection.CreateCommand();
                upsert.Transaction = transaction;
                upsert.CommandText =
                    $"INSERT INTO {TableName}(key, type, value) VALUES ($key, $type, $value) " +
                    "ON CONFLICT(key) DO UPDATE SET type = excluded.type, value = excluded.value";
                var upsertKey = upsert.Parameters.Add("$key", SqliteType.Text);
                var upsertType = upsert.Parameters.Add("$type", SqliteType.Text);
                var upsertValue = upsert.Parameters.Add("$value", SqliteType.Blob);

                using var delete = connection.CreateCommand();
                delete.Transaction = transaction;
                delete.CommandText = $"DELETE FROM {TableName} WHERE key = $key";
                var deleteKey = delete.Parameters.Add("$key", SqliteType.Text);

                foreach (var (key, value) in list)
                {
                    if (value is { } v)
                    {
                        upsertKey.Value = key;
                        upsertType.Value = v.TypeName;
                        upsertValue.SqliteType = v.Kind switch
                        {
                            StoredValueKind.Float => SqliteType.Real,
                            StoredValueKind.String => SqliteType.Text,
                            _ => SqliteType.Integer,
                        };
                        upsertValue.Value = v.DatabaseValue;
                        upsert.ExecuteNonQuery();
                    }
                    else
                    {
                        deleteKey.Value = key;
                        delete.ExecuteNonQuery();
                    }
                }

                transaction.Commit();
            }

            Apply(list, clearAll);
            return true;
        }
        catch (Exception e) when (e is SqliteException or IOException or InvalidOperationException)
        {
            Log.Error($"<color=red>ERROR:</color> {displayName}: could not save to {Path}: {e.Message}");
            return false;
        }
    }

    public void Dispose()
    {
        connection?.Dispose();
        connection = null;
    }

    private void Apply(List<KeyValuePair<string, StoredValue?>> list, bool clearAll)
    {
        if (clearAll)
        {
            committed.Clear();
        }

        foreach (var (key, value) in list)
        {
            if (value is { } v)
            {
                committed[key] = v;
            }
            else
            {
                committed.Remove(key);
            }
        }
    }

    private void Open()
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"<color=red>ERROR:</color> {displayName}: cannot create the folder of {Path} ({e.Message}); starting from defaults, nothing will be saved");
            return;
        }

        string? damage;
        try
        {
            damage = TryOpenAndLoad();
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            CloseQuietly();
            committed.Clear();
            Log.Error($"<color=red>ERROR:</color> {displayName}: cannot open {Path} ({e.Message}); starting from defaults, nothing will be saved");
            return;
        }

        if (damage == null)
        {
            return;
        }

        CloseQuietly();
        committed.Clear();
        var aside = MoveAside();
        if (aside == null)
        {
            Log.Error($"<color=red>ERROR:</color> {displayName}: {Path} is damaged ({damage}) and could not be moved aside; starting from defaults, nothing will be saved");
            return;
        }

        MovedAsidePath = aside;
        try
        {
            if (TryOpenAndLoad() is { } again)
            {
                throw new IOException(again);
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            CloseQuietly();
            committed.Clear();
            Log.Error($"<color=red>ERROR:</color> {displayName}: {Path} was damaged ({damage}) and moved to {aside}, but a new file cannot be made ({e.Message}); starting from defaults, nothing will be saved");
            return;
        }

        Log.Error($"<color=red>ERROR:</color> {displayName}: {Path} was damaged ({damage}); moved it to {aside} and started from defaults");
    }

    /// <summary>
    /// Opens the file, checks it and loads every row. Returns null on success, or why the file is
    /// damaged. Throws for failures that say nothing about the file's content (locks, permissions).
    /// </summary>
    private string? TryOpenAndLoad()
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // A pooled connection would keep the file open after Dispose; the file must be free to move.
            Pooling = false,
            DefaultTimeout = 5,
        };
        connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();
            Execute("PRAGMA busy_timeout = 3000");

            // Check before changing anything, so a file moved aside keeps the bytes it had.
            var check = Scalar("PRAGMA quick_check") as string;
            if (!string.Equals(check, "ok", StringComparison.Ordinal))
            {
                return $"integrity check: {check}";
            }

            var tables = new List<string>();
            using (var command = connection.CreateCommand())
            {
                command.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%'";
                using var reader = command.ExecuteReader();
                while (reader.Read())
                {
                    tables.Add(reader.GetString(0));
                }
            }

            if (tables.Count > 0 && !tables.Contains(TableName))
            {
                return $"no table '{TableName}' (tables: {string.Join(", ", tables)})";
            }

            if (tables.Count > 0 && DescribeSchemaMismatch() is { } mismatch)
            {
                return mismatch;
            }

            var mode = Scalar("PRAGMA journal_mode = WAL");
            if (string.Equals(mode as string, "wal", StringComparison.OrdinalIgnoreCase))
            {
                // With a write-ahead log a commit without its own disk sync can never leave a torn file: a
                // power cut loses at most the last commits, which the log had not yet synced at a checkpoint.
                // The sync on every commit cost a page turn several times the commit itself.
                Execute("PRAGMA synchronous = NORMAL");
            }
            else
            {
                // Some file systems cannot hold the WAL index; a rollback journal is just as safe when every
                // commit is synced.
                Scalar("PRAGMA journal_mode = DELETE");
                Execute("PRAGMA synchronous = FULL");
            }

            if (tables.Count == 0)
            {
                // A new or empty file (SQLite itself makes a zero-length file before its first write).
                Execute($"CREATE TABLE IF NOT EXISTS {TableName} (key TEXT PRIMARY KEY NOT NULL, type TEXT NOT NULL, value)");
                return null;
            }

            LoadRows();
            return null;
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            return e.Message;
        }
    }

    private string? DescribeSchemaMismatch()
    {
        var columns = new List<(string Name, bool Key)>();
        using (var command = connection!.CreateCommand())
        {
            command.CommandText = $"PRAGMA table_info({TableName})";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                columns.Add((reader.GetString(1), reader.GetInt64(5) != 0));
            }
        }

        var names = columns.Select(c => c.Name).ToArray();
        var keyColumns = columns.Where(c => c.Key).Select(c => c.Name).ToArray();
        if (!names.SequenceEqual(["key", "type", "value"], StringComparer.OrdinalIgnoreCase)
            || keyColumns.Length != 1
            || !string.Equals(keyColumns[0], "key", StringComparison.OrdinalIgnoreCase))
        {
            return $"table '{TableName}' has columns ({string.Join(", ", names)}), expected (key, type, value) keyed by key";
        }

        return null;
    }

    private void LoadRows()
    {
        using var command = connection!.CreateCommand();
        command.CommandText = $"SELECT key, type, value FROM {TableName}";
        using var reader = command.ExecuteReader();
        var skipped = 0;
        while (reader.Read())
        {
            if (reader.IsDBNull(0) || reader.IsDBNull(1) || reader.IsDBNull(2))
            {
                skipped++;
                continue;
            }

            var key = reader.GetValue(0) as string;
            var type = reader.GetValue(1) as string;
            if (key != null && type != null && StoredValue.TryFromDatabase(type, reader.GetValue(2), out var value))
            {
                committed[key] = value;
            }
            else
            {
                skipped++;
            }
        }

        if (skipped > 0)
        {
            Log.Warning($"{displayName}: skipped {skipped} unreadable entries in {Path}");
        }
    }

    /// <summary>Errors that mean the file's bytes are not a usable database (as opposed to locks, permissions or a full disk).</summary>
    private static bool IsDamage(SqliteException e)
    {
        const int sqliteCorrupt = 11;
        const int sqliteNotADatabase = 26;
        const int sqliteFormat = 24;
        var primary = e.SqliteErrorCode & 0xFF;
        return primary is sqliteCorrupt or sqliteNotADatabase or sqliteFormat;
    }

    private string? MoveAside()
    {
        var stamp = clock.LocalNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{Path}.corrupt-{stamp}";
        for (var n = 2; File.Exists(target); n++)
        {
            target = $"{Path}.corrupt-{stamp}-{n}";
        }

        try
        {
            File.Move(Path, target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{displayName}: cannot move {Path} to {target}: {e.Message}");
            return null;
        }

        // The log and index belong to the damaged file: keep the log with it, drop the index.
        TryMove(Path + "-wal", target + "-wal");
        TryMove(Path + "-journal", target + "-journal");
        TryDelete(Path + "-shm");
        return target;
    }

    private static void TryMove(string from, string to)
    {
        try
        {
            if (File.Exists(from))
            {
                File.Move(from, to);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(from);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Storage: cannot remove {path}: {e.Message}");
        }
    }

    private void CloseQuietly()
    {
        connection?.Dispose();
        connection = null;
    }

    private void Execute(string sql)
    {
        using var command = connection!.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private object? Scalar(string sql)
    {
        using var command = connection!.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}
