/*
 * Holds the signals through which parts of the app notify each other without direct references.
 * Each signal is built with its instance and has no setter, so it stays the same object for that
 * instance's life. Game.Awake creates the instance only after looking up its service components;
 * until then Game.Events reads null.
 */
namespace ComicReader.Core;

/// <summary>The app-wide signals, created once by <see cref="Game"/> and reached as <c>Game.Events</c>.</summary>
public sealed record Events
{
    public Signal GameStarted { get; } = new();

    /// <summary>
    /// Invoked from Game.OnApplicationQuit, which does nothing if Awake never got as far as
    /// creating this object.
    /// </summary>
    public Signal GameClosed { get; } = new();

    public Signal GameWon { get; } = new();

    public Signal GameLost { get; } = new();

    public Signal<int> ReportScore { get; } = new();

    public Signal<bool> MusicEnabled { get; } = new();

    public Signal<bool> SoundEnabled { get; } = new();

    public Signal<float> MusicVolumeChanged { get; } = new();

    public Signal<float> EffectsVolumeChanged { get; } = new();

    public Signal<int> BestScoreChanged { get; } = new();

    public Signal<LanguageKind> LanguageChanged { get; } = new();

    public Signal<int> ChapterNumChanged { get; } = new();

    public Signal ScreenshotTaken { get; } = new();

    public Signal<int> PlayerEndTurn { get; } = new();

    public Signal PlayerTurnBegin { get; } = new();

    public Signal<float, float> DragedOver { get; } = new();

    public Signal DragStarted { get; } = new();

    public Signal DragEnded { get; } = new();
}
