using Engine.Routines;

namespace Engine.Scenes;

/// <summary>
/// A scene load or unload in progress. A load parks at progress 0.9 while
/// <see cref="AllowSceneActivation"/> is false; once allowed, the scene swaps in at the end of a frame.
/// </summary>
public sealed class SceneLoadOperation : IWaitable
{
    internal SceneLoadOperation(string sceneName, int buildIndex, LoadSceneMode mode, bool isUnload)
    {
        SceneName = sceneName;
        BuildIndex = buildIndex;
        Mode = mode;
        IsUnload = isUnload;
    }

    public string SceneName { get; }

    public int BuildIndex { get; }

    public LoadSceneMode Mode { get; }

    public bool IsUnload { get; }

    public float Progress { get; internal set; }

    public bool AllowSceneActivation { get; set; } = true;

    public bool IsDone { get; internal set; }

    /// <summary>The scene that was loaded, once done.</summary>
    public Scene? Scene { get; internal set; }

    public event Action<SceneLoadOperation>? Completed;

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
