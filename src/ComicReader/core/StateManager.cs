using Engine.Core;
using Engine.Diagnostics;
using Engine.Routines;
using Engine.Scenes;

namespace ComicReader.Core;

/// <summary>Switches top-level states by loading each state's scene, optionally behind the fade screen.</summary>
public sealed class StateManager : Behaviour
{
    private IFadeScreen? switchSceneScreen;
    private SceneLoadOperation? asyncOperation;

    public GameState CurrentState { get; private set; } = GameState.None;

    public Signal<GameState> OnStateChanged { get; } = new();

    public RootBase? ActiveRoot => CurrentState.ToRootBase();

    private static readonly PerRuntime<Func<SceneObject?>?> findFadeScreenTemplate = new(() => null);

    /// <summary>Template lookup for the fade screen (per runtime); the resources system registers templates by path.</summary>
    public static Func<SceneObject?>? FindFadeScreenTemplate
    {
        get => findFadeScreenTemplate.Value;
        set => findFadeScreenTemplate.Value = value;
    }

    public void SetState(GameState targetState, bool withAnim, bool restartState)
    {
        if (targetState == CurrentState && !restartState)
        {
            return;
        }

        StartRoutine(EnableSceneAsync(targetState, withAnim));
    }

    public void SwitchToFirstState()
    {
        var target = Game.PreferredFirstState != GameState.None ? Game.PreferredFirstState : GameStateEx.FindFirstState();
        StartRoutine(EnableSceneAsync(target, withAnim: false));
    }

    private IEnumerator<Wait> EnableSceneAsync(GameState targetState, bool withAnim)
    {
        // 1. The fade screen, created once on the first animated switch.
        if (withAnim && switchSceneScreen is null)
        {
            var template = FindFadeScreenTemplate?.Invoke();
            if (template is null)
            {
                Log.Error("<color=red>Cant find [SwitchSceneScreen]\n</color>");
            }
            else
            {
                switchSceneScreen = SceneObject.Instantiate(template, Object).GetComponent<IFadeScreen>();
            }
        }

        // 2-3. Load held back, until the loader parks at 0.9.
        var sceneName = targetState.ToSceneName();
        asyncOperation = Runtime.Current.Scenes.LoadSceneAsync(sceneName, LoadSceneMode.Single);
        if (asyncOperation is null)
        {
            yield break;
        }

        asyncOperation.AllowSceneActivation = false;
        while (asyncOperation.Progress < 0.9f)
        {
            yield return Wait.NextFrame;
        }

        // 4. Fade in and wait until opaque.
        var useFade = withAnim && switchSceneScreen is not null;
        if (useFade)
        {
            var waiting = true;
            switchSceneScreen!.FadeIn(() => waiting = false);
            while (waiting)
            {
                yield return Wait.NextFrame;
            }
        }

        // 5. Leaving the action state unloads its root.
        ActiveRoot?.Unload();

        // 6. Release what the old scene held.
        GC.Collect();

        // 7-10.
        Game.UiManager?.CloseAll();
        asyncOperation.AllowSceneActivation = true;
        CurrentState = targetState;
        ActiveRoot?.Load();

        // 11-13.
        if (useFade)
        {
            switchSceneScreen!.FadeOut(null);
        }

        Game.UiManager?.StartQueueProcessor();
        Log.Info($"State switched to {CurrentState}");
        OnStateChanged.Invoke(CurrentState);
    }
}
