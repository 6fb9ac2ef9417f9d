/*
 * Checks how DataPaths.Resolve turns an explicit folder option, an environment lookup and an
 * install folder into the paths for data, settings, cache and packages. The lookup is passed in as
 * a function over a dictionary, so in these cases the real environment plays no part. The last
 * test leaves out both the lookup and the install folder, and so exercises the defaults.
 */
using Engine.Storage;

namespace Engine.Tests.Storage;

public sealed class DataPathsTests
{
    [Theory]
    [InlineData("/opt/x", "/env/data", "/xdg", "/home/u", "/opt/x")]
    [InlineData(null, "/env/data", "/xdg", "/home/u", "/env/data")]
    [InlineData(null, null, "/xdg", "/home/u", "/xdg/comic-reader")]
    [InlineData(null, "", "relative/xdg", "/home/u", "/home/u/.local/share/comic-reader")]
    [InlineData(null, null, null, "/home/u", "/home/u/.local/share/comic-reader")]
    public void The_data_folder_is_chosen_by_option_then_environment_then_xdg_then_home(
        string? option, string? comicReaderData, string? xdg, string home, string expected)
    {
        // A null entry reads the same as an unset variable, since GetValueOrDefault also gives
        // null for a name that is not there. In the fourth row the empty COMIC_READER_DATA and the
        // relative XDG_DATA_HOME are both passed over, which leaves HOME.
        var env = new Dictionary<string, string?>
        {
            ["COMIC_READER_DATA"] = comicReaderData,
            ["XDG_DATA_HOME"] = xdg,
            ["HOME"] = home,
        };
        var paths = DataPaths.Resolve(option, name => env.GetValueOrDefault(name), "/install/app/");
        Assert.Equal(expected, paths.PersistentDataPath);
        // The install folder goes in with a trailing slash and must come out without it.
        Assert.Equal("/install/app", paths.DataPath);
        Assert.Equal("/install/app/StreamingAssets", paths.StreamingAssetsPath);
    }

    [Theory]
    [InlineData("/xdg/config", "/xdg/cache", "/xdg/config/comic-reader", "/xdg/cache/comic-reader")]
    [InlineData(null, null, "/home/u/.config/comic-reader", "/home/u/.cache/comic-reader")]
    [InlineData("relative", "relative", "/home/u/.config/comic-reader", "/home/u/.cache/comic-reader")]
    public void Settings_go_to_the_config_folder_and_packages_to_the_cache_folder(string? configHome, string? cacheHome, string config, string cache)
    {
        var env = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = configHome, ["XDG_CACHE_HOME"] = cacheHome, ["HOME"] = "/home/u" };
        var paths = DataPaths.Resolve(null, name => env.GetValueOrDefault(name), "/install/app/");
        // XDG_DATA_HOME is missing in each row, so the data folder comes from HOME whatever the
        // other two variables say.
        Assert.Equal("/home/u/.local/share/comic-reader", paths.PersistentDataPath);
        Assert.Equal(config, paths.ConfigPath);
        Assert.Equal(cache, paths.CachePath);
        Assert.Equal(cache + "/PackageCache", paths.PackageCachePath);
        Assert.False(paths.IsSingleFolder);
    }

    [Theory]
    [InlineData("/opt/x", null)]
    [InlineData(null, "/opt/x")]
    public void A_named_data_folder_holds_everything_as_before(string? option, string? comicReaderData)
    {
        // Both XDG folders are set on purpose: a named data folder must win over them, and a path
        // under /xdg in the result would show that it did not.
        var env = new Dictionary<string, string?> { ["COMIC_READER_DATA"] = comicReaderData, ["XDG_CONFIG_HOME"] = "/xdg/config", ["XDG_CACHE_HOME"] = "/xdg/cache", ["HOME"] = "/home/u" };
        var paths = DataPaths.Resolve(option, name => env.GetValueOrDefault(name), "/install/app/");
        Assert.Equal(("/opt/x", "/opt/x", "/opt/x", "/opt/x/PackageCache"), (paths.PersistentDataPath, paths.ConfigPath, paths.CachePath, paths.PackageCachePath));
        Assert.True(paths.IsSingleFolder);
    }

    [Fact]
    public void The_install_folder_defaults_to_the_executables_folder()
    {
        var paths = DataPaths.Resolve("/tmp/d");
        // BaseDirectory ends with a separator, which has to be trimmed before the two can be
        // equal.
        Assert.Equal(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory), paths.DataPath);
    }
}
