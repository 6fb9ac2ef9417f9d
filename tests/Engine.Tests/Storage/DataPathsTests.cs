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
        var env = new Dictionary<string, string?>
        {
            ["COMIC_READER_DATA"] = comicReaderData,
            ["XDG_DATA_HOME"] = xdg,
            ["HOME"] = home,
        };
        var paths = DataPaths.Resolve(option, name => env.GetValueOrDefault(name), "/install/app/");
        Assert.Equal(expected, paths.PersistentDataPath);
        Assert.Equal("/install/app", paths.DataPath);
        Assert.Equal("/install/app/StreamingAssets", paths.StreamingAssetsPath);
    }

    [Fact]
    public void The_install_folder_defaults_to_the_executables_folder()
    {
        var paths = DataPaths.Resolve("/tmp/d");
        Assert.Equal(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory), paths.DataPath);
    }
}
