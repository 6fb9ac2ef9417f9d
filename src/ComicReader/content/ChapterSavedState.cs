using ComicReader.Core;
using Engine.Diagnostics;
using Engine.Packages;

namespace ComicReader.Content;

/// <summary>
/// What a chapter keeps in the save file under its key: whether its package is on the device, the
/// package version, and the id of its pending release notification.
/// </summary>
internal sealed class ChapterSavedState
{
    public const string IsLoadedSuffix = "_IsLoaded";
    public const string VersionSuffix = "_Version";
    public const string NotificationIdSuffix = "_NotificationId";

    /// <summary>The package was stored on the device (or is preloaded) and opened once.</summary>
    public bool OnDevice { get; set; }

    /// <summary>The saved (or last fetched) package version.</summary>
    public VersionHash Version { get; set; }

    public string NotificationId { get; set; } = string.Empty;

    /// <summary>Reads the state of <paramref name="key"/>; a version text that is not a hash reads as the zero hash.</summary>
    public void Read(SaveSystem save, string key)
    {
        OnDevice = save.Read(key + IsLoadedSuffix, false);
        var versionText = save.Read(key + VersionSuffix, "0");
        if (VersionHash.TryParse(versionText, out var version))
        {
            Version = version;
        }
        else
        {
            Log.Warning($"Pellmor: chapter {key} has a saved version '{versionText}' that is not a version hash; reading it as 0");
            Version = VersionHash.Zero;
        }

        NotificationId = save.Read(key + NotificationIdSuffix, string.Empty);
    }

    /// <summary>Writes the state of <paramref name="key"/> in one commit.</summary>
    public void Write(SaveSystem save, string key)
    {
        save.Write(key + IsLoadedSuffix, OnDevice);
        save.Write(key + VersionSuffix, Version.ToString());
        save.Write(key + NotificationIdSuffix, NotificationId);
        save.Commit();
    }
}
