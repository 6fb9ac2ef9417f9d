/*
 * Damages a store file in many ways and checks what Preferences and SaveFile do on opening it. A
 * file that opens but cannot be used is moved aside under a dated name, one error is logged and an
 * empty store takes its place. Two cases must not be treated as damage: an empty file, which is a
 * new store, and a path that cannot be opened, where the store works from memory. WriteDamaged
 * makes the broken files, partly by cutting up a healthy store from HealthyStoreBytes.
 */
using Engine.Diagnostics;
using Engine.Storage;
using Engine.Timing;
using Microsoft.Data.Sqlite;

namespace Engine.Tests.Storage;

public sealed class DamagedStoreTests : IDisposable
{
    /// <summary>
    /// The clock is fixed here, so the suffix of a moved file is known beforehand: 20260314-150926.
    /// </summary>
    private static readonly DateTime Moment = new(2026, 3, 14, 15, 9, 26, DateTimeKind.Local);
    private readonly TempFolder folder = new();
    private readonly ManualClock clock = new(Moment);

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The part before the colon picks the kind of damage in WriteDamaged, and the part after it
    /// says where to cut. 99 and 100 fall on either side of the end of SQLite's 100-byte file
    /// header.
    /// </summary>
    public static TheoryData<string> Damages() =>
    [
        "truncated:10", "truncated:99", "truncated:100", "truncated:1000", "truncated:4096",
        "truncated:half", "truncated:last-page-partly", "random", "zeros", "other-table", "entries-other-columns",
        "entries-not-keyed",
    ];

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_preferences_file_is_moved_aside_with_one_error_and_defaults_are_used(string damage)
    {
        var path = folder.File(Preferences.DefaultFileName);
        WriteDamaged(path, damage);
        // Read before the store is opened, because opening moves the file away.
        var damagedBytes = File.ReadAllBytes(path);

        using var cap = Log.Capture();
        using (var prefs = Preferences.InFolder(folder.Path, clock))
        {
            // The healthy store holds 0 under key0, so getting -1 shows that nothing was salvaged
            // from a truncated file.
            Assert.Equal(-1, prefs.GetInt("key0", -1));
            Assert.Equal("default", prefs.GetString("text", "default"));
            Assert.True(prefs.IsPersistent);
            prefs.SetInt("after", 5);
            Assert.True(prefs.Save());
        }

        // Counts only errors that name this path, and there must be exactly one, however many
        // calls follow the opening.
        var errors = cap.Entries.Where(e => e.Level == LogLevel.Error && e.Text.Contains(path, StringComparison.Ordinal)).ToList();
        Assert.Single(errors);
        var aside = path + ".corrupt-20260314-150926";
        Assert.Contains(aside, errors[0].Text, StringComparison.Ordinal);
        Assert.Equal(damagedBytes, File.ReadAllBytes(aside));

        // The first store is closed by now, so reading 5 shows that its replacement was really
        // written to disk.
        using var again = Preferences.InFolder(folder.Path, clock);
        Assert.Equal(5, again.GetInt("after"));
    }

    [Fact]
    public void A_damaged_save_file_is_moved_aside_too_and_a_second_damage_gets_its_own_name()
    {
        var path = folder.File("Inputs.db");
        using var cap = Log.Capture();
        // The clock does not move between rounds, so both want the same name and the second gets
        // the suffix -2. Each round's store is disposed at the end of the loop body, before the
        // file is written over again.
        for (var round = 0; round < 2; round++)
        {
            WriteDamaged(path, "random");
            using var save = new SaveFile(folder.Path, "Inputs", clock);
            Assert.Equal("0", save.Read("Book1_Chapter1_Version", "0"));
        }

        Assert.True(File.Exists(path + ".corrupt-20260314-150926"));
        Assert.True(File.Exists(path + ".corrupt-20260314-150926-2"));
        Assert.Equal(2, cap.Entries.Count(e => e.Level == LogLevel.Error && e.Text.Contains(path, StringComparison.Ordinal)));
    }

    [Fact]
    public void An_empty_file_is_a_new_store_not_a_damaged_one()
    {
        // SQLite itself leaves a zero-length file when a process dies before its first commit.
        var path = folder.File(Preferences.DefaultFileName);
        File.WriteAllBytes(path, []);
        using var cap = Log.Capture();
        using (var prefs = Preferences.InFolder(folder.Path, clock))
        {
            Assert.False(prefs.HasKey("key0"));
            prefs.SetInt("key0", 3);
            Assert.True(prefs.Save());
        }

        // No log line at all may mention the file, not just no error.
        Assert.DoesNotContain(cap.Lines, l => l.Contains(path, StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(folder.Path, "*.corrupt-*"));
        using var again = Preferences.InFolder(folder.Path, clock);
        Assert.Equal(3, again.GetInt("key0"));
    }

    [Fact]
    public void A_file_that_cannot_be_opened_is_left_alone_and_the_store_runs_from_memory()
    {
        // A folder where the file should be: it cannot be opened, and it is nothing to move aside.
        var path = folder.File(Preferences.DefaultFileName);
        Directory.CreateDirectory(path);
        using var cap = Log.Capture();
        using var prefs = Preferences.InFolder(folder.Path, clock);
        // IsPersistent and Save both report that nothing reaches the disk, while values set still
        // read back from this object.
        Assert.False(prefs.IsPersistent);
        prefs.SetInt("a", 1);
        Assert.False(prefs.Save());
        Assert.Equal(1, prefs.GetInt("a"));
        Assert.True(Directory.Exists(path));
        Assert.Empty(Directory.GetFileSystemEntries(folder.Path, "*.corrupt-*"));
        Assert.Single(cap.Entries, e => e.Level == LogLevel.Error && e.Text.Contains(path, StringComparison.Ordinal));
    }

    /// <summary>
    /// Writes the file that a name from Damages stands for. A name that is neither truncated,
    /// random nor zeros falls through to a valid SQLite database with the wrong tables.
    /// </summary>
    private void WriteDamaged(string path, string damage)
    {
        var kind = damage.Split(':')[0];
        switch (kind)
        {
            case "truncated":
                var healthy = HealthyStoreBytes();
                // Cutting 1000 bytes off the end leaves the file ending inside a page, as SQLite's
                // page sizes are powers of two from 512 up.
                var length = damage.Split(':')[1] switch
                {
                    "half" => healthy.Length / 2,
                    "last-page-partly" => healthy.Length - 1000,
                    var n => int.Parse(n, System.Globalization.CultureInfo.InvariantCulture),
                };
                // Guards the test data: a cut at the full length would leave a healthy file.
                Assert.True(length < healthy.Length);
                File.WriteAllBytes(path, healthy[..length]);
                break;
            case "random":
                var bytes = new byte[8192];
                // .NET seeds string hashes afresh for each process, so the bytes differ between
                // runs but stay the same within one.
                new Random(damage.GetHashCode(StringComparison.Ordinal)).NextBytes(bytes);
                File.WriteAllBytes(path, bytes);
                break;
            case "zeros":
                File.WriteAllBytes(path, new byte[4096]);
                break;
            default:
                // These files open without trouble; only their tables are wrong. The last arm has
                // the expected entries name but no primary key on it.
                WriteForeignDatabase(path, damage switch
                {
                    "other-table" => "CREATE TABLE scores (name TEXT, points INTEGER)",
                    "entries-other-columns" => "CREATE TABLE entries (key TEXT PRIMARY KEY, data BLOB)",
                    _ => "CREATE TABLE entries (key TEXT, type TEXT, value)",
                });
                break;
        }
    }

    /// <summary>The bytes of a real store with enough rows to span several pages.</summary>
    private byte[] HealthyStoreBytes()
    {
        // Built in a folder of its own, so nothing is left in the folder under test. The inner
        // using closes the store before its bytes are read.
        using var source = new TempFolder();
        using (var prefs = Preferences.InFolder(source.Path, clock))
        {
            for (var i = 0; i < 200; i++)
            {
                prefs.SetInt($"key{i}", i);
                prefs.SetString($"text{i}", new string('x', 100));
            }

            prefs.Save();
        }

        var bytes = File.ReadAllBytes(source.File(Preferences.DefaultFileName));
        Assert.True(bytes.Length > 8192, "the healthy store should span several pages");
        return bytes;
    }

    private static void WriteForeignDatabase(string path, string createTable)
    {
        // Without pooling, disposing the connection closes the file, so the store under test can
        // open and move it.
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        // The third word of the statement is the table name: CREATE TABLE scores (...) gives
        // scores. Inserting default values adds one row, so the table is not empty.
        command.CommandText = createTable + "; INSERT INTO " + createTable.Split(' ')[2] + " DEFAULT VALUES;";
        command.ExecuteNonQuery();
    }
}
