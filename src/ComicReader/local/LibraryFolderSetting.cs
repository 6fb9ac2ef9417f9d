using Engine.Storage;

namespace ComicReader.Local;

/// <summary>
/// The folder the shelf shows: the one given with --library (then remembered), else the one remembered,
/// else ~/Comics when it exists; null when there is none.
/// </summary>
public static class LibraryFolderSetting
{
    public const string PreferenceKey = "LibraryFolder";
    public const string DefaultFolderName = "Comics";

    public static string? Resolve(string? option, Preferences preferences, Func<string, string?>? getEnvironment = null)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        if (!string.IsNullOrWhiteSpace(option))
        {
            var full = Path.GetFullPath(option);
            preferences.SetString(PreferenceKey, full);
            preferences.Save();
            return full;
        }

        var remembered = preferences.GetString(PreferenceKey, string.Empty);
        if (remembered.Length > 0)
        {
            return remembered;
        }

        var home = (getEnvironment ?? Environment.GetEnvironmentVariable)("HOME");
        if (string.IsNullOrEmpty(home))
        {
            return null;
        }

        var comics = Path.Combine(home, DefaultFolderName);
        return Directory.Exists(comics) ? comics : null;
    }
}
