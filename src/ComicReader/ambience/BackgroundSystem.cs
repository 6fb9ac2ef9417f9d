using ComicReader.Core;
using ComicReader.Menu;
using Engine.Animation;
using Engine.Core;

namespace ComicReader.Ambience;

/// <summary>
/// The single source of the background's three inputs: the time of day from the local clock, the tilt
/// from the gyroscope, and the material (sharp or blurred) from the menu's screen mode. The layers
/// beneath it and the ambient soundtrack follow its events.
/// </summary>
public class BackgroundSystem : Behaviour
{
    private BackgroungMode currentMode = BackgroungMode.None;
    private BackgroundMaterialType currentMaterialType = BackgroundMaterialType.Basic;
    private bool gyroEnabled;

    // The menu root subscribed to at start, so the same one is left again when this is destroyed.
    private MenuRoot? menuRoot;

    /// <summary>The tilt (gravity x), raised every frame while the gyroscope is on and someone listens.</summary>
    public event Action<float>? GyroRotationChanged;

    /// <summary>Raised when the time of day changes (from None on the first frame, then at 06:00, 18:00 and 22:00).</summary>
    public event Action<BackgroungMode>? ModeChanged;

    /// <summary>Raised when the layers should switch between the sharp and the blurred material.</summary>
    public event Action<BackgroundMaterialType>? MaterialTypeChanged;

    public BackgroungMode BackgroundMode
    {
        get => currentMode;
        private set
        {
            if (currentMode == value)
            {
                return;
            }

            currentMode = value;
            ModeChanged?.Invoke(value);
        }
    }

    public BackgroundMaterialType MaterialType
    {
        get => currentMaterialType;
        set
        {
            if (currentMaterialType == value)
            {
                return;
            }

            currentMaterialType = value;
            MaterialTypeChanged?.Invoke(value);
        }
    }

    /// <summary>The menu's mode on top, as last heard (None before the first change).</summary>
    public Mode MenuMode { get; private set; } = Mode.None;

    /// <summary>Whether the background is behind the reader, where it shows only blurred under a veil.</summary>
    public bool BehindReader => MenuMode == Mode.Pages;

    /// <summary>Whether the gyroscope was switched on at start.</summary>
    public bool GyroEnabled => gyroEnabled;

    /// <summary>The time of day of a local hour (0 … 23): day 06–17, evening 18–21, night 22–05.</summary>
    public static BackgroungMode ModeForHour(int hour) => hour switch
    {
        >= 6 and <= 17 => BackgroungMode.Day,
        >= 18 and <= 21 => BackgroungMode.Evening,
        _ => BackgroungMode.Night,
    };

    /// <summary>The material a menu mode wants: sharp behind the main menu and its popups, blurred elsewhere.</summary>
    public static BackgroundMaterialType MaterialForMode(Mode mode) => mode switch
    {
        Mode.Menu or Mode.Options or Mode.Credits or Mode.ExipPopup or Mode.Info => BackgroundMaterialType.Basic,
        _ => BackgroundMaterialType.Blurred,
    };

    protected override void Start()
    {
        var tilt = TiltSource.Of(Runtime.Current);
        if (tilt.SupportsGyroscope)
        {
            tilt.Enabled = true;
            gyroEnabled = true;
        }

        if (Game.MenuRoot is { } root)
        {
            menuRoot = root;
            root.ModeChanged += OnMenuModeChanged;
        }
    }

    protected override void Update()
    {
        BackgroundMode = ModeForHour(Time.LocalNow.Hour);

        if (gyroEnabled && GyroRotationChanged is not null)
        {
            // With reduced motion the layers rest where a level device holds them, whatever the pointer does.
            GyroRotationChanged(Motion.Of(Runtime.Current).Reduced ? 0f : TiltSource.Of(Runtime.Current).GravityX);
        }
    }

    protected override void OnDestroy()
    {
        if (menuRoot is not null)
        {
            menuRoot.ModeChanged -= OnMenuModeChanged;
            menuRoot = null;
        }
    }

    private void OnMenuModeChanged(Mode mode)
    {
        MenuMode = mode;
        MaterialType = MaterialForMode(mode);
    }
}
