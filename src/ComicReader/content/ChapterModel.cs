using ComicReader.Core;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Platform;
using Engine.Packages;

namespace ComicReader.Content;

/// <summary>
/// A chapter: per language its name and package addresses (its configuration, from the catalog), and
/// what it is made of besides: its saved state (<see cref="ChapterSavedState"/>), the package it has open
/// (<see cref="OpenChapterPackage"/>), where its load stands (<see cref="ChapterLoadState"/>), the watch
/// for damaged pages (<see cref="PackageDamageWatch"/>) and its release notification
/// (<see cref="ChapterReleaseNotification"/>). When it wakes it reads its saved state, initialises the
/// notification service, reloads its package (a preloaded one from the install, a downloaded one silently
/// from the cache) and follows language changes; when it starts it replaces its release notification.
/// </summary>
public sealed partial class ChapterModel : Model
{
    public const string DefaultSmallIconName = "ic_stat_push_icon";

    public const string IsLoadedSuffix = ChapterSavedState.IsLoadedSuffix;
    public const string VersionSuffix = ChapterSavedState.VersionSuffix;
    public const string NotificationIdSuffix = ChapterSavedState.NotificationIdSuffix;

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

    private readonly ChapterSavedState saved = new();
    private readonly OpenChapterPackage open = new();
    private readonly ChapterLoadState loading = new();
    private readonly PackageDamageWatch damage;
    private readonly ChapterReleaseNotification notification;
    private readonly ChapterDownload download;
    private readonly ChapterFileLoad fileLoad;
    private int bookId;
    private LinkedListNode<ChapterModel>? followingLanguage;

    public ChapterModel()
    {
        damage = new PackageDamageWatch(this);
        notification = new ChapterReleaseNotification(this, saved);
        download = new ChapterDownload(this, saved, open, loading, damage);
        fileLoad = new ChapterFileLoad(this, saved, open, loading, damage);
    }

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
    public bool IsLoaded => saved.OnDevice && open.Settings is not null;

    public bool IsPreloaded => isPreloaded;

    /// <summary>This is the chapter last opened (its book and chapter numbers are the ones in the settings).</summary>
    public bool IsInRead => Game.Settings is { } s && s.ChapterNum == Number && s.BookNum == BookId;

    /// <summary>A download the user asked for is running.</summary>
    public bool IsInLoading => loading.IsInLoading;

    /// <summary>Any load of the package is running.</summary>
    public bool IsInReloading => loading.IsInReloading;

    /// <summary>The loaded page asset, or null.</summary>
    public ChapterSettings? ChapterSettings => open.Settings;

    /// <summary>Percent: the package request's progress while it runs, else 100 when loaded, else 0.</summary>
    public int LoadingProgress => (int)(100 * loading.Progress(IsLoaded));

    /// <summary>Why the last load failed (None after a load that did not fail); for the chapter button's message.</summary>
    public ChapterLoadError LastLoadError => loading.LastError;

    /// <summary>The chapter's name in the language it is shown in (<see cref="ShownLanguage"/>).</summary>
    public override string Name => CurrentInfo?.ChapterName ?? string.Empty;

    /// <summary>The saved (or last fetched) package version.</summary>
    public VersionHash Version => saved.Version;

    public string NotificationId => saved.NotificationId;

    /// <summary>The per-language records (configuration).</summary>
    public IReadOnlyDictionary<LanguageKind, ChapterInfo> ChaptersInfo => chaptersInfo.AsReadOnly();

    internal string BundleURL => CurrentInfo?.BundleURL ?? string.Empty;

    internal string ManifestURL => CurrentInfo?.ManifestURL ?? string.Empty;

    internal string AssetName => CurrentInfo?.AssetName ?? string.Empty;

    /// <summary>The package currently open for the chapter.</summary>
    internal ContentPackage? AssetBundle => open.Package;

    /// <summary>The interface language when the chapter has it, else the first language it has (English, Russian, Ukrainian).</summary>
    public LanguageKind ShownLanguage => CurrentLanguage;

    /// <summary>The chapter lacks the interface language and is shown in another it has (its button marks that language).</summary>
    public bool IsInFallbackLanguage => CurrentLanguage != InterfaceLanguage;

    private static LanguageKind InterfaceLanguage => Game.Settings?.Language ?? LanguageKind.English;

    // The language the chapter is named, loaded and read in.
    internal LanguageKind CurrentLanguage => ChapterLanguages.Shown(chaptersInfo, InterfaceLanguage);

    internal ChapterInfo? CurrentInfo => chaptersInfo.TryGetValue(CurrentLanguage, out var info) ? info : null;

    private static PackageLocations Content => PackageLocations.Current;

    /// <summary>Reads the saved state: loaded flag, version (an unreadable text reads as "0"), notification id.</summary>
    public override void Load()
    {
        if (Game.SaveSystem is not { } save)
        {
            Log.Warning($"Pellmor: chapter {chapterKey} has no save system; its saved state is not read");
            return;
        }

        saved.Read(save, chapterKey);
    }

    /// <summary>Writes the saved state in one commit.</summary>
    public override void Save()
    {
        if (Game.SaveSystem is not { } save)
        {
            Log.Warning($"Pellmor: chapter {chapterKey} has no save system; its state is not saved");
            return;
        }

        saved.Write(save, chapterKey);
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
        if (Game.Settings is { } gameSettings && followingLanguage is null)
        {
            followingLanguage = LanguageFollowers.Follow(gameSettings, this);
        }
    }

    protected override void Start()
    {
        base.Start();
        notification.Restart();
    }

    protected override void OnDestroy()
    {
        // Models live for the whole run; this only matters when a test or a restart tears the hierarchy down.
        LanguageFollowers.Leave(followingLanguage);
        followingLanguage = null;

        loading.ReleaseRequest();
        open.Close();
        damage.Stop();
    }

    /// <summary>Writes the pending notifications to the log (a diagnostic; nothing calls it in normal use).</summary>
    public void GetPendingLocalNotifications() =>
        AppPlatform.Current.Notifications.ListPending(GetPendingLocalNotificationsCallback);

    internal void GetPendingLocalNotificationsCallback(IReadOnlyList<PendingNotification> pending) => ChapterReleaseNotification.LogPending(pending);

    /// <summary>The release notification's texts in the language current now, and its icon.</summary>
    internal NotificationContent PrepareNotificationContent() => notification.Content();

    internal void RaiseSettingsChanged() => SettingsChanged?.Invoke();

    internal void RaiseLoadingStarted() => ChapterLoadingStarted?.Invoke();

    internal void RaiseLoadingFinished() => ChapterLoadingFinished?.Invoke();

    private void OnLanguageChanged(LanguageKind language)
    {
        SettingsChanged?.Invoke();
        Save();
    }

    /// <summary>
    /// The chapters following one settings object's language, behind one handler on its event: a handler
    /// per chapter made every subscription and every removal copy the event's whole list (quadratic in
    /// the chapters, half a second to tear down 10,000). Told in the order they began to follow.
    /// </summary>
    private sealed class LanguageFollowers
    {
        private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Settings, LanguageFollowers> BySettings = new();

        private readonly LinkedList<ChapterModel> chapters = new();

        public static LinkedListNode<ChapterModel> Follow(Settings settings, ChapterModel chapter) =>
            BySettings.GetValue(settings, Subscribe).chapters.AddLast(chapter);

        public static void Leave(LinkedListNode<ChapterModel>? node) => node?.List?.Remove(node);

        private static LanguageFollowers Subscribe(Settings settings)
        {
            var followers = new LanguageFollowers();
            settings.LanguageChangedEvent += followers.OnLanguageChanged;
            return followers;
        }

        private void OnLanguageChanged(LanguageKind language)
        {
            // As an event would: those that follow when the change comes are told, even if one leaves meanwhile.
            foreach (var chapter in chapters.ToArray())
            {
                chapter.OnLanguageChanged(language);
            }
        }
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
