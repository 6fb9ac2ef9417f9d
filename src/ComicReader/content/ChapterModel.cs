using ComicReader.Core;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Net;
using Engine.Packages;

namespace ComicReader.Content;

/// <summary>
/// A chapter: per language its name and package addresses, a small saved state (whether its package is
/// on the device, the package version, its pending release notification) and the loaded page asset.
/// When it wakes it reads its saved state, initialises the notification service, reloads its package
/// (a preloaded one from the install, a downloaded one silently from the cache) and follows language
/// changes; when it starts it replaces its release notification.
/// </summary>
public sealed partial class ChapterModel : Model
{
    public const string DefaultSmallIconName = "ic_stat_push_icon";

    public const string IsLoadedSuffix = "_IsLoaded";
    public const string VersionSuffix = "_Version";
    public const string NotificationIdSuffix = "_NotificationId";

    [Configured]
    internal string chapterKey = string.Empty;

    [Configured]
    internal bool isPreloaded;

    [Configured]
    internal ChaptersInfoDictionary chaptersInfo = new();

    [Configured]
    internal string notificationTitle = string.Empty;

    [Configured]
    internal string notificationBody = string.Empty;

    [Configured]
    internal string smallIconName = DefaultSmallIconName;

    private bool isInLoading;
    private bool isInReloading;
    private bool isLoaded;
    private VersionHash version;
    private ContentPackage? assetBundle;
    private PackageRequest? currentWebRequest;
    private ChapterSettings? settings;
    private int bookId;
    private string notificationId = string.Empty;
    private bool subscribedToLanguage;

    /// <summary>The chapter's displayable state changed (loaded, deleted, language).</summary>
    public event Action? SettingsChanged;

    /// <summary>A load of the package began.</summary>
    public event Action? ChapterLoadingStarted;

    /// <summary>A load of the package completed successfully.</summary>
    public event Action? ChapterLoadingFinished;

    public string ChapterKey => chapterKey;

    public override bool IsAvailable => !string.IsNullOrEmpty(chapterKey);

    public int BookId
    {
        get => bookId;
        set => bookId = value;
    }

    /// <summary>Readable: the package was loaded and its page asset is present.</summary>
    public bool IsLoaded => isLoaded && settings is not null;

    public bool IsPreloaded => isPreloaded;

    /// <summary>This is the chapter last opened (its book and chapter numbers are the ones in the settings).</summary>
    public bool IsInRead => Game.Settings is { } s && s.ChapterNum == Number && s.BookNum == BookId;

    /// <summary>A download the user asked for is running.</summary>
    public bool IsInLoading => isInLoading;

    /// <summary>Any load of the package is running.</summary>
    public bool IsInReloading => isInReloading;

    /// <summary>The loaded page asset, or null.</summary>
    public ChapterSettings? ChapterSettings => settings;

    /// <summary>Percent: the package request's progress while it runs, else 100 when loaded, else 0.</summary>
    public int LoadingProgress
    {
        get
        {
            var p = currentWebRequest is { } request ? request.Progress : IsLoaded ? 1f : 0f;
            return (int)(100 * p);
        }
    }

    /// <summary>Why the last load failed (None after a load that did not fail); for the chapter button's message.</summary>
    public ChapterLoadError LastLoadError { get; private set; }

    /// <summary>The chapter's name in the language it is shown in (<see cref="ShownLanguage"/>).</summary>
    public override string Name => CurrentInfo?.ChapterName ?? string.Empty;

    /// <summary>The saved (or last fetched) package version.</summary>
    public VersionHash Version => version;

    public string NotificationId => notificationId;

    /// <summary>The per-language records (configuration).</summary>
    public IReadOnlyDictionary<LanguageKind, ChapterInfo> ChaptersInfo => chaptersInfo.AsReadOnly();

    internal string BundleURL => CurrentInfo?.BundleURL ?? string.Empty;

    internal string ManifestURL => CurrentInfo?.ManifestURL ?? string.Empty;

    internal string AssetName => CurrentInfo?.AssetName ?? string.Empty;

    /// <summary>The package currently open for the chapter.</summary>
    internal ContentPackage? AssetBundle => assetBundle;

    /// <summary>The interface language when the chapter has it, else the first language it has (English, Russian, Ukrainian).</summary>
    public LanguageKind ShownLanguage => CurrentLanguage;

    /// <summary>The chapter lacks the interface language and is shown in another it has (its button marks that language).</summary>
    public bool IsInFallbackLanguage => CurrentLanguage != InterfaceLanguage;

    private static LanguageKind InterfaceLanguage => Game.Settings?.Language ?? LanguageKind.English;

    // The language the chapter is named, loaded and read in; an author may publish a chapter in one
    // language only, and a reader of another still reads it.
    private LanguageKind CurrentLanguage
    {
        get
        {
            var wanted = InterfaceLanguage;
            if (chaptersInfo.ContainsKey(wanted))
            {
                return wanted;
            }

            foreach (var language in Enum.GetValues<LanguageKind>())
            {
                if (chaptersInfo.ContainsKey(language))
                {
                    return language;
                }
            }

            return wanted;
        }
    }

    private ChapterInfo? CurrentInfo => chaptersInfo.TryGetValue(CurrentLanguage, out var info) ? info : null;

    private static PackageLocations Content => PackageLocations.Current;

    /// <summary>Reads the saved state: loaded flag, version (an unreadable text reads as "0"), notification id.</summary>
    public override void Load()
    {
        if (Game.SaveSystem is not { } save)
        {
            Log.Warning($"Pellmor: chapter {chapterKey} has no save system; its saved state is not read");
            return;
        }

        isLoaded = save.Read(chapterKey + IsLoadedSuffix, false);
        var versionText = save.Read(chapterKey + VersionSuffix, "0");
        if (!VersionHash.TryParse(versionText, out version))
        {
            Log.Warning($"Pellmor: chapter {chapterKey} has a saved version '{versionText}' that is not a version hash; reading it as 0");
            version = VersionHash.Zero;
        }

        notificationId = save.Read(chapterKey + NotificationIdSuffix, string.Empty);
    }

    /// <summary>Writes the saved state in one commit.</summary>
    public override void Save()
    {
        if (Game.SaveSystem is not { } save)
        {
            Log.Warning($"Pellmor: chapter {chapterKey} has no save system; its state is not saved");
            return;
        }

        save.Write(chapterKey + IsLoadedSuffix, isLoaded);
        save.Write(chapterKey + VersionSuffix, version.ToString());
        save.Write(chapterKey + NotificationIdSuffix, notificationId);
        save.Commit();
    }

    protected override void Awake()
    {
        base.Awake();
        var notifications = AppPlatform.Current.Notifications;
        if (!notifications.IsInitialized)
        {
            notifications.Initialize();
        }

        ReloadAssetBundle();
        if (Game.Settings is { } gameSettings && !subscribedToLanguage)
        {
            gameSettings.LanguageChangedEvent += OnLanguageChanged;
            subscribedToLanguage = true;
        }
    }

    protected override void Start()
    {
        base.Start();
        StartReleaseNotification();
    }

    protected override void OnDestroy()
    {
        // Models live for the whole run; this only matters when a test or a restart tears the hierarchy down.
        if (subscribedToLanguage && Game.Settings is { } gameSettings)
        {
            gameSettings.LanguageChangedEvent -= OnLanguageChanged;
        }

        currentWebRequest?.Dispose();
        currentWebRequest = null;
        UnloadBundle();
        StopWatchingForDamage();
    }

    private void OnLanguageChanged(LanguageKind language)
    {
        SettingsChanged?.Invoke();
        Save();
    }

    /// <summary>A chapter's record for one language.</summary>
    [Serializable]
    public sealed class ChapterInfo
    {
        [Configured]
        private string chapterName = string.Empty;

        [Configured]
        private string bundleURL = string.Empty;

        [Configured]
        private string manifestURL = string.Empty;

        [Configured]
        private string assetName = string.Empty;

        public ChapterInfo()
        {
        }

        public ChapterInfo(string chapterName, string bundleURL, string manifestURL, string assetName)
        {
            this.chapterName = chapterName ?? string.Empty;
            this.bundleURL = bundleURL ?? string.Empty;
            this.manifestURL = manifestURL ?? string.Empty;
            this.assetName = assetName ?? string.Empty;
        }

        public string ChapterName => chapterName;

        /// <summary>The package's address; for a preloaded chapter its path relative to the streaming assets.</summary>
        public string BundleURL => bundleURL;

        public string ManifestURL => manifestURL;

        public string AssetName => assetName;
    }

    /// <summary>One record per language.</summary>
    [Serializable]
    public sealed class ChaptersInfoDictionary : SerializableDictionary<LanguageKind, ChapterInfo>
    {
    }
}
