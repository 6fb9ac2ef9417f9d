/*
 * Checks what Preferences and SaveFile really put on disk, mostly by writing through one instance
 * and reading through a second one opened on the same folder. The two differ in when a change can
 * be seen: Preferences shows it at once and stores it on Save, while SaveFile keeps giving the
 * committed value until Commit. One test changes a stored value through SQLite directly, to reach
 * values the API does not write.
 */
using Engine.Storage;
using Engine.Timing;
using Microsoft.Data.Sqlite;

namespace Engine.Tests.Storage;

public sealed class StoreRoundTripTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test starts with an empty
    /// folder and Dispose removes it afterwards.
    /// </summary>
    private readonly TempFolder folder = new();
    private readonly ManualClock clock = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Preferences_values_of_every_type_survive_a_reopen()
    {
        using (var prefs = Preferences.InFolder(folder.Path, clock))
        {
            prefs.SetInt("i", -123456);
            prefs.SetFloat("f", 0.1f);
            prefs.SetString("s", "Привіт, «світ»");
            prefs.SetString("empty", string.Empty);
            Assert.True(prefs.Save());
        }

        using var again = Preferences.InFolder(folder.Path, clock);
        Assert.True(again.IsPersistent);
        Assert.Equal(-123456, again.GetInt("i"));
        Assert.Equal(0.1f, again.GetFloat("f"));
        Assert.Equal("Привіт, «світ»", again.GetString("s"));
        // HasKey and the "default" argument together tell a stored empty string from a missing
        // key.
        Assert.True(again.HasKey("empty"));
        Assert.Equal(string.Empty, again.GetString("empty", "default"));
    }

    [Fact]
    public void Preferences_changes_show_at_once_but_reach_the_file_only_on_save()
    {
        using (var prefs = Preferences.InFolder(folder.Path, clock))
        {
            prefs.SetInt("saved", 1);
            prefs.Save();
            // Neither this nor the delete below is followed by a Save, and disposing must not save
            // them either. The reopened store therefore still has "saved" at 1 and knows nothing
            // of "unsaved".
            prefs.SetInt("unsaved", 2);
            prefs.DeleteKey("saved");
            Assert.Equal(2, prefs.GetInt("unsaved"));
            Assert.False(prefs.HasKey("saved"));
        }

        using var again = Preferences.InFolder(folder.Path, clock);
        Assert.Equal(1, again.GetInt("saved"));
        Assert.False(again.HasKey("unsaved"));
    }

    [Fact]
    public void Preferences_delete_key_and_delete_all_are_stored_by_save()
    {
        using (var prefs = Preferences.InFolder(folder.Path, clock))
        {
            prefs.SetInt("a", 1);
            prefs.SetInt("b", 2);
            prefs.SetInt("c", 3);
            prefs.Save();
            prefs.DeleteKey("a");
            prefs.Save();
        }

        using (var prefs = Preferences.InFolder(folder.Path, clock))
        {
            Assert.False(prefs.HasKey("a"));
            Assert.Equal(2, prefs.GetInt("b"));
            // Clearing and then setting before a single Save must keep that order: "b" and "c" go,
            // while "d", set after the clearing, stays.
            prefs.DeleteAll();
            prefs.SetInt("d", 4);
            Assert.False(prefs.HasKey("b"));
            prefs.Save();
        }

        using var last = Preferences.InFolder(folder.Path, clock);
        Assert.False(last.HasKey("b"));
        Assert.False(last.HasKey("c"));
        Assert.Equal(4, last.GetInt("d"));
    }

    [Fact]
    public void Save_file_values_of_every_type_survive_a_reopen()
    {
        using (var save = new SaveFile(folder.Path, "Inputs", clock))
        {
            save.Write("i", 42);
            save.Write("f", -2.75f);
            save.Write("s", "0123456789abcdef0123456789abcdef");
            save.Write("yes", true);
            save.Write("no", false);
            Assert.True(save.Commit());
        }

        using var again = new SaveFile(folder.Path, "Inputs", clock);
        Assert.Equal(42, again.Read("i", 0));
        Assert.Equal(-2.75f, again.Read("f", 0f));
        Assert.Equal("0123456789abcdef0123456789abcdef", again.Read("s", "0"));
        // Each bool is read with the opposite default, so a value that was lost would fail here
        // instead of passing by luck.
        Assert.True(again.Read("yes", false));
        Assert.False(again.Read("no", true));
    }

    [Fact]
    public void Save_file_read_gives_the_callers_default_for_a_missing_key_or_another_type()
    {
        using var save = new SaveFile(folder.Path, "Inputs", clock);
        save.Write("number", 7);
        save.Commit();

        Assert.Equal("0", save.Read("Book1_Chapter1_Version", "0"));
        Assert.True(save.Read("never", true));
        // The type of the default selects the type that is read. The stored int 7 is not converted
        // to a string or a float; it comes back only when an int is asked for.
        Assert.Equal("fallback", save.Read("number", "fallback"));
        Assert.Equal(1.5f, save.Read("number", 1.5f));
        Assert.Equal(7, save.Read("number", 0));
    }

    [Fact]
    public void Save_file_writes_stay_pending_until_commit_and_unwritten_keys_keep_their_values()
    {
        var path = folder.File("Inputs" + SaveFile.Extension);
        using var writer = new SaveFile(folder.Path, "Inputs", clock);
        writer.Write("kept", "old");
        writer.Write("replaced", "old");
        writer.Commit();

        writer.Write("replaced", "new");
        writer.Write("added", 1);
        // Opened while the writer still has pending writes, this second instance may see only the
        // first commit.
        using (var fresh = new SaveFile(folder.Path, "Inputs", clock))
        {
            Assert.Equal("old", fresh.Read("replaced", ""));
            Assert.False(fresh.HasKey("added"));
        }

        // The writer itself also reads the committed value while its own write is pending, unlike
        // Preferences.
        Assert.Equal("old", writer.Read("replaced", ""));
        Assert.True(writer.HasPendingWrites);
        writer.Commit();
        Assert.False(writer.HasPendingWrites);

        using var after = new SaveFile(folder.Path, "Inputs", clock);
        // "kept" was not part of the second batch, so a commit must merge into the stored entries
        // and not replace them all.
        Assert.Equal("old", after.Read("kept", ""));
        Assert.Equal("new", after.Read("replaced", ""));
        Assert.Equal(1, after.Read("added", 0));
        Assert.Equal(path, after.Path);
    }

    [Theory]
    [InlineData(2L, true)]
    [InlineData(-1L, true)]
    [InlineData(0L, false)]
    public void A_stored_bool_reads_true_for_anything_but_zero(long raw, bool expected)
    {
        using (var save = new SaveFile(folder.Path, "Inputs", clock))
        {
            save.Write("flag", false);
            save.Commit();
        }

        // Write(bool) gives no way to store 2 or -1, so the row is changed in the database itself.
        // The store is disposed first, and Pooling=False makes the connection really close before
        // the file is opened again.
        using (var connection = new SqliteConnection($"Data Source={folder.File("Inputs.db")};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "UPDATE entries SET value = $v WHERE key = 'flag'";
            command.Parameters.AddWithValue("$v", raw);
            // Exactly one changed row proves that the update hit the entry. Without this, the 0
            // case would pass on the false written above.
            Assert.Equal(1, command.ExecuteNonQuery());
        }

        using var again = new SaveFile(folder.Path, "Inputs", clock);
        // The opposite default again rules out a pass by a missing or unreadable entry.
        Assert.Equal(expected, again.Read("flag", !expected));
    }

    [Fact]
    public void Values_of_unsupported_types_are_refused_with_a_log_line()
    {
        // Capturing has to start before the write, since the log line is the only sign of the
        // refusal: Write does not throw, and nothing becomes pending.
        using var cap = Engine.Diagnostics.Log.Capture();
        using var save = new SaveFile(folder.Path, "Inputs", clock);
        save.Write("when", new DateTime(2026, 1, 1));
        Assert.False(save.HasPendingWrites);
        Assert.Contains(cap.Lines, l => l.Contains("cannot store 'when'", StringComparison.Ordinal));
    }
}
