/*
 * Builds an old-style data folder in a temporary place, runs DataFolderMigration.Apply on it and
 * checks both the files and the paths that come back. Callers have to use the returned DataPaths,
 * since it says where settings and packages are now: the new folders after a move, the old one if
 * the move failed. The tests cover a full move, a blocked move, settings that already exist at the
 * target and a folder named explicitly. Paths and OldDataFolder set the scene and share one
 * temporary folder and clock.
 */
using Engine.Storage;
using Engine.Timing;

namespace Engine.Tests.Storage;

/// <summary>An earlier version's data folder: its settings and package cache move to the XDG folders once, whole, or not at all.</summary>
public sealed class DataFolderMigrationTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly ManualClock clock = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Resolves paths from a made-up environment, so the real home folders are not touched. The
    /// null first argument means that no data folder was named; a variable outside the dictionary
    /// reads as unset.
    /// </summary>
    private DataPaths Paths()
    {
        var env = new Dictionary<string, string?>
        {
            ["XDG_DATA_HOME"] = folder.File("data"),
            ["XDG_CONFIG_HOME"] = folder.File("config"),
            ["XDG_CACHE_HOME"] = folder.File("cache"),
            ["HOME"] = folder.File("home"),
        };
        return DataPaths.Resolve(null, name => env.GetValueOrDefault(name), folder.File("install"));
    }

    /// <summary>The data folder as an earlier version left it: settings, two cached packages and the save file.</summary>
    private void OldDataFolder(DataPaths paths)
    {
        Directory.CreateDirectory(paths.PersistentDataPath);
        // Closed before the migration runs, so the settings are complete on disk and not held
        // open.
        using (var preferences = Preferences.InFolder(paths.PersistentDataPath, clock))
        {
            preferences.SetString("Settings:Language", "Ukrainian");
            Assert.True(preferences.Save());
        }

        var cache = Path.Combine(paths.PersistentDataPath, DataPaths.PackageCacheFolderName);
        // One package lies in a subfolder and the other at the top, so the move has to keep
        // relative paths as well as contents.
        Directory.CreateDirectory(Path.Combine(cache, "chapter_one"));
        File.WriteAllBytes(Path.Combine(cache, "chapter_one", "0123abcd.pkg"), [1, 2, 3, 4, 5]);
        File.WriteAllBytes(Path.Combine(cache, "chapter_two.pkg"), new byte[100_000]);
        // Plain text is enough here, as the tests only look at whether the file stays where it is.
        File.WriteAllText(Path.Combine(paths.PersistentDataPath, "Inputs.db"), "the save file stays");
    }

    [Fact]
    public void Settings_and_the_package_cache_move_to_their_folders_and_the_rest_stays()
    {
        var paths = Paths();
        OldDataFolder(paths);
        // Maps each package's relative path to its bytes before the move, for comparison with the
        // new cache folder afterwards.
        var before = folder.AllFiles(Path.Combine("data", "comic-reader", DataPaths.PackageCacheFolderName))
            .ToDictionary(f => f, f => File.ReadAllBytes(Path.Combine(paths.PersistentDataPath, DataPaths.PackageCacheFolderName, f)));

        var used = DataFolderMigration.Apply(paths);

        Assert.Equal((paths.ConfigPath, paths.PackageCachePath), (used.ConfigPath, used.PackageCachePath));
        using (var moved = Preferences.InFolder(used.ConfigPath, clock))
        {
            Assert.Equal("Ukrainian", moved.GetString("Settings:Language"));
        }

        Assert.Equal(before.Keys.Order(), folder.AllFiles(Path.Combine("cache", "comic-reader", DataPaths.PackageCacheFolderName)));
        Assert.All(before, f => Assert.Equal(f.Value, File.ReadAllBytes(Path.Combine(used.PackageCachePath, f.Key))));
        // The save file is all that is left: the settings and the old cache files are gone, not
        // just copied.
        Assert.Equal(["Inputs.db"], folder.AllFiles(Path.Combine("data", "comic-reader")));
        // Looks through the whole temporary folder, so a leftover with this mark fails the test
        // wherever it lies.
        Assert.DoesNotContain(folder.AllFiles(), f => f.Contains(".moving-", StringComparison.Ordinal));

        // Once: a second start finds nothing to move and changes nothing.
        Assert.Same(paths, DataFolderMigration.Apply(paths));
    }

    [Fact]
    public void A_move_that_cannot_be_made_leaves_the_old_folder_whole_and_in_use()
    {
        var paths = Paths();
        OldDataFolder(paths);
        var before = folder.AllFiles(Path.Combine("data", "comic-reader"));

        // The config and cache homes are files, so nothing can be made under them.
        File.WriteAllText(folder.File("config"), "not a folder");
        File.WriteAllText(folder.File("cache"), "not a folder");
        var used = DataFolderMigration.Apply(paths);

        // Both paths point back into the old data folder, so the run goes on with the settings and
        // packages it had.
        Assert.Equal(paths.PersistentDataPath, used.ConfigPath);
        Assert.Equal(Path.Combine(paths.PersistentDataPath, DataPaths.PackageCacheFolderName), used.PackageCachePath);
        // Compares file names with those from before the attempt; a partial move would leave some
        // missing.
        Assert.Equal(before, folder.AllFiles(Path.Combine("data", "comic-reader")));
        using var preferences = Preferences.InFolder(used.ConfigPath, clock);
        Assert.Equal("Ukrainian", preferences.GetString("Settings:Language"));
    }

    [Fact]
    public void Settings_already_in_the_config_folder_are_kept_and_the_old_ones_left_alone()
    {
        var paths = Paths();
        OldDataFolder(paths);
        Directory.CreateDirectory(paths.ConfigPath);
        // Stores a different language at the target, so the value read later tells which of the
        // two files is in use: English from here, Ukrainian from the old folder.
        using (var newer = Preferences.InFolder(paths.ConfigPath, clock))
        {
            newer.SetString("Settings:Language", "English");
            Assert.True(newer.Save());
        }

        var used = DataFolderMigration.Apply(paths);

        using var preferences = Preferences.InFolder(used.ConfigPath, clock);
        Assert.Equal("English", preferences.GetString("Settings:Language"));
        // The old settings are neither merged nor deleted when the target already has its own.
        Assert.True(File.Exists(Path.Combine(paths.PersistentDataPath, Preferences.DefaultFileName)));
    }

    [Fact]
    public void A_named_data_folder_is_never_moved()
    {
        // Here the folder is named and the environment is empty. OldDataFolder still fills it with
        // settings and packages, so there would be something to move; getting the same paths
        // object back shows that Apply left it alone.
        var paths = DataPaths.Resolve(folder.File("named"), _ => null, folder.File("install"));
        OldDataFolder(paths);
        var before = folder.AllFiles();

        Assert.Same(paths, DataFolderMigration.Apply(paths));
        Assert.Equal(before, folder.AllFiles());
    }
}
