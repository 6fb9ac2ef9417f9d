using Engine.Core;
using Engine.Diagnostics;

namespace ComicReader.Core;

/// <summary>
/// The persistent root object and the app's service locator. When it wakes it configures the engine,
/// starts the notification services and delivers the notifications that fell due while the app was
/// closed, finds the service components beneath it and creates the plain services; every frame it
/// advances the time layers and delivers the notifications falling due; when the app quits it raises
/// GameClosed. Its accessors are static, as every component reaches them, but each runtime keeps its
/// own slots: two runs in one process (tests side by side) never see each other's services.
/// </summary>
public sealed class Game : Behaviour
{
    public const string SummaryTitleTerm = "Notification/Summary/Title";
    public const string SummaryBodyTerm = "Notification/Summary/Body";

    private Engine.Platform.NotificationService? notifications;

    public static bool InitStarted
    {
        get => Slots?.InitStarted ?? default;
        set => Write.InitStarted = value;
    }

    public static GameState PreferredFirstState
    {
        get => Slots?.PreferredFirstState ?? default;
        set => Write.PreferredFirstState = value;
    }

    public static StateManager? StateManager
    {
        get => Slots?.StateManager;
        private set => Write.StateManager = value;
    }

    public static Settings? Settings
    {
        get => Slots?.Settings;
        private set => Write.Settings = value;
    }

    public static AudioManager? AudioManager
    {
        get => Slots?.AudioManager;
        private set => Write.AudioManager = value;
    }

    public static PoolManager? PoolManager
    {
        get => Slots?.PoolManager;
        private set => Write.PoolManager = value;
    }

    public static Menu.UIManager? UiManager
    {
        get => Slots?.UiManager;
        private set => Write.UiManager = value;
    }

    public static Events? Events
    {
        get => Slots?.Events;
        private set => Write.Events = value;
    }

    public static TimeScaleProvider? TimeScale
    {
        get => Slots?.TimeScale;
        private set => Write.TimeScale = value;
    }

    public static TimerManager? TimerManager
    {
        get => Slots?.TimerManager;
        private set => Write.TimerManager = value;
    }

    public static CoroutineProvider? CoroutineProvider
    {
        get => Slots?.CoroutineProvider;
        private set => Write.CoroutineProvider = value;
    }

    public static TrackingManager? Tracking
    {
        get => Slots?.Tracking;
        private set => Write.Tracking = value;
    }

    public static Menu.TutorialManager? TutorialManager
    {
        get => Slots?.TutorialManager;
        private set => Write.TutorialManager = value;
    }

    public static Menu.MenuRoot? MenuRoot
    {
        get => Slots?.MenuRoot;
        set => Write.MenuRoot = value;
    }

    public static ActionRoot? ActionRoot
    {
        get => Slots?.ActionRoot;
        set => Write.ActionRoot = value;
    }

    public static SaveSystem? SaveSystem
    {
        get => Slots?.SaveSystem;
        set => Write.SaveSystem = value;
    }

    public static TeaserRoot? TeaserRoot
    {
        get => Slots?.TeaserRoot;
        set => Write.TeaserRoot = value;
    }

    /// <summary>Delivered release notifications waiting for the menu's toast.</summary>
    public static DeliveredNotifications? DeliveredNotifications
    {
        get => Slots?.DeliveredNotifications;
        private set => Write.DeliveredNotifications = value;
    }

#if DEBUG
    public static bool IsDebug => true;
#else
    public static bool IsDebug => false;
#endif

    /// <summary>
    /// Empties the running runtime's slots, for a test that boots the app twice in one runtime (a new
    /// runtime starts empty anyway; nothing else sees these slots).
    /// </summary>
    public static void ResetForTests()
    {
        if (Runtime.CurrentOrNull is { } runtime)
        {
            var slots = new GameSlots();
            runtime.Services.Add(slots);
            lastSlots = new RuntimeSlots(runtime, slots);
        }
    }

    /// <summary>This runtime's slots, or null where no runtime runs (every accessor then reads empty).</summary>
    private static GameSlots? Slots => Runtime.CurrentOrNull is { } runtime ? SlotsOf(runtime) : null;

    private static GameSlots Write => SlotsOf(Runtime.Current);

    /// <summary>
    /// The slots last looked up, with their runtime. Every chapter's wake reads several services, and the
    /// registry's locked lookup, ten thousand chapters over, was a good part of a large library's start.
    /// </summary>
    private static volatile RuntimeSlots? lastSlots;

    private static GameSlots SlotsOf(Runtime runtime)
    {
        if (lastSlots is { } last && ReferenceEquals(last.Runtime, runtime))
        {
            return last.Slots;
        }

        var slots = runtime.Services.GetOrAdd(() => new GameSlots());
        lastSlots = new RuntimeSlots(runtime, slots);
        return slots;
    }

    private sealed record RuntimeSlots(Runtime Runtime, GameSlots Slots);

    protected override void Awake()
    {
        InitStarted = true;
        var runtime = Runtime.Current;
        runtime.Scenes.MakePersistent(Object);

        // Desktop equivalents: keep running unfocused, never dim, 60 frames per second.
        runtime.Host.SetTargetFrameRate(60);

        var platform = AppPlatform.Current;
        notifications = platform.Notifications;
        if (!notifications.IsInitialized)
        {
            Log.Info("Initializing notification services");
            notifications.Initialize();
            if (!notifications.IsInitialized)
            {
                Log.Error("Notification services were not initialized");
            }
        }

        DeliveredNotifications = new DeliveredNotifications();
        notifications.NotificationFired += DeliveredNotifications.Add;
        var localization = platform.Localization;
        notifications.Summarize = _ => (localization.Translate(SummaryTitleTerm), localization.Translate(SummaryBodyTerm));

        // Before any chapter starts and replaces its notification: one that fell due while the app was
        // closed is delivered now, not cancelled.
        notifications.Update(Time.LocalNow);

        StateManager = Object.GetComponentInChildren<StateManager>();
        AudioManager = Object.GetComponentInChildren<AudioManager>();
        PoolManager = Object.GetComponentInChildren<PoolManager>();
        UiManager = Object.GetComponentInChildren<Menu.UIManager>();
        TutorialManager = Object.GetComponentInChildren<Menu.TutorialManager>();

        Settings = new Settings();
        Settings.ApplyMotion(Settings.ReducedMotion);
        Events = new Events();
        CoroutineProvider = new CoroutineProvider(this);
        TimeScale = new TimeScaleProvider();
        TimerManager = new TimerManager(TimeScale);
        Tracking = new TrackingManager();
    }

    protected override void Update()
    {
        TimeScale?.Update();
        notifications?.Update(Time.LocalNow);
    }

    protected override void OnDestroy()
    {
        if (notifications is not null && DeliveredNotifications is { } delivered)
        {
            notifications.NotificationFired -= delivered.Add;
        }
    }

    protected override void OnApplicationQuit() => Events?.GameClosed.Invoke();
}

/// <summary>The service slots of <see cref="Game"/> for one runtime.</summary>
internal sealed class GameSlots
{
    public bool InitStarted;
    public GameState PreferredFirstState;
    public StateManager? StateManager;
    public Settings? Settings;
    public AudioManager? AudioManager;
    public PoolManager? PoolManager;
    public Menu.UIManager? UiManager;
    public Events? Events;
    public TimeScaleProvider? TimeScale;
    public TimerManager? TimerManager;
    public CoroutineProvider? CoroutineProvider;
    public TrackingManager? Tracking;
    public Menu.TutorialManager? TutorialManager;
    public Menu.MenuRoot? MenuRoot;
    public ActionRoot? ActionRoot;
    public SaveSystem? SaveSystem;
    public TeaserRoot? TeaserRoot;
    public DeliveredNotifications? DeliveredNotifications;
}
