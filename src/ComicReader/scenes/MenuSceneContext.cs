using Engine.Core;

namespace ComicReader.Scenes;

/// <summary>
/// What the builders of the menu scene share while they build it: the look, the canvas and its layers
/// (back to front), the content catalog, and the components each builder made that others wire to
/// (the menu root takes the carousel, the reader and the HUD from here).
/// </summary>
public sealed class MenuSceneContext
{
    private readonly Dictionary<Type, object> parts = [];

    public MenuSceneContext(UiTheme theme, SceneObject canvas)
    {
        Theme = theme;
        Canvas = canvas;
        Background = Layer("BackgroundLayer");
        Screens = Layer("ScreensLayer");
        Hud = Layer("HudLayer");
        Popups = Layer("PopupsLayer");
        Overlay = Layer("OverlayLayer");
    }

    public UiTheme Theme { get; }

    /// <summary>The menu canvas (1080 x 1920 reference); its object carries the menu root.</summary>
    public SceneObject Canvas { get; }

    /// <summary>Time-of-day background, behind everything.</summary>
    public SceneObject Background { get; }

    /// <summary>The three full screens: main menu, library, reader.</summary>
    public SceneObject Screens { get; }

    public SceneObject Hud { get; }

    /// <summary>The menu popups (options, exit, delete, no connection, loading, tutorial, credits, info, copyright).</summary>
    public SceneObject Popups { get; }

    /// <summary>Toasts and the lock-back overlay, in front of everything.</summary>
    public SceneObject Overlay { get; }

    /// <summary>The persistent content hierarchy of the run (null when the catalog could not be read).</summary>
    public SceneObject? ContentRoot { get; set; }

    /// <summary>Publishes a component other builders wire to (one per type).</summary>
    public T Publish<T>(T part)
        where T : class
    {
        parts[typeof(T)] = part;
        return part;
    }

    /// <summary>A component another builder published, or null when that screen was not built.</summary>
    public T? Find<T>()
        where T : class => parts.TryGetValue(typeof(T), out var p) ? (T)p : null;

    private SceneObject Layer(string name)
    {
        var layer = new SceneObject(name, Canvas, rect: true);
        layer.RectTransform!.Stretch();
        return layer;
    }
}
