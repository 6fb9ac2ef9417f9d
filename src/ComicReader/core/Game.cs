using Engine.Core;
using Engine.Diagnostics;

namespace ComicReader.Core;

/// <summary>
/// The persistent root object and the app's service locator. When it wakes it configures the engine,
/// starts the notification services and delivers the notifications that fell due while the app was
/// closed, finds the service components beneath it and creates the plain services; every frame it
/// advances the time layers and delivers the notifications falling due; when the app quits it raises
/// GameClosed.
/// </summary>
public sealed class Game : Behaviour
{
    public const string SummaryTitleTerm = "Notification/Summary/Title";
    public const string SummaryBodyTerm = "Notification/Summary/Body";

    private Engine.Platform.NotificationService? notifications;

    public static bool InitStarted { get; set; }

    public static GameState PreferredFirstState { get; set; }

    public static StateManager? StateManager { get; private set; }

    public static Settings? Settings { get; private set; }

    public static AudioManager? AudioManager { get; private set; }

    public static PoolManager? PoolManager { get; private set; }

    public static Menu.UIManager? UiManager { get; private set; }

    public static Events? Events { get; private set; }

    public static TimeScaleProvider? TimeScale { get; private set; }

    public static TimerManager? TimerManager { get; private set; }

    public static CoroutineProvider? CoroutineProvider { get; private set; }

    public static TrackingManager? Tracking { get; private set; }

    public static Menu.TutorialManager? TutorialManager { get; private set; }

    public static Menu.MenuRoot? MenuRoot { get; set; }

    public static ActionRoot? ActionRoot { get; set; }

    public static SaveSystem? SaveSystem { get; set; }

    public static TeaserRoot? TeaserRoot { get; set; }

    /// <summary>Delivered release notifications waiting for the menu's toast.</summary>
    public static DeliveredNotifications? DeliveredNotifications { get; private set; }

#if DEBUG
    public static bool IsDebug => true;
#else
    public static bool IsDebug => false;
#endif

    /// <summary>Clears every slot; for tests that boot the app more than once in a process.</summary>
    public static void ResetForTests()
    {
        InitStarted = false;
        PreferredFirstState = GameState.None;
        StateManager = null;
        Settings = null;
        AudioManager = null;
        PoolManager = null;
        UiManager = null;
        Events = null;
        TimeScale = null;
        TimerManager = null;
        CoroutineProvider = null;
        Tracking = null;
        TutorialManager = null;
        MenuRoot = null;
        ActionRoot = null;
        SaveSystem = null;
        TeaserRoot = null;
        DeliveredNotifications = null;
    }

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
