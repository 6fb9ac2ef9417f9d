using Engine.Core;
using Engine.Diagnostics;

namespace Engine.Scenes;

/// <summary>One entry of the build list: a scene name and the function that builds its objects.</summary>
public sealed record SceneDefinition(string Name, Action<Scene> Build)
{
    /// <summary>What the scene needs before it can be built (its content, say); a load parks below 0.9 until then.</summary>
    public Func<bool>? IsReady { get; init; }
}

/// <summary>
/// The build list and the open scenes. Loads are asynchronous: requested now, parked at 0.9 after a
/// frame, and swapped in at the end of the frame in which activation is allowed. Objects made
/// persistent live in a scene of their own that no load replaces.
/// </summary>
public sealed class SceneManager
{
    private readonly List<SceneDefinition> buildList = [];
    private readonly List<Scene> openScenes = [];
    private readonly List<SceneLoadOperation> operations = [];
    private readonly Runtime runtime;
    private Scene? activeScene;
    private Scene? building;

    internal SceneManager(Runtime runtime)
    {
        this.runtime = runtime;
        Persistent = new Scene("DontDestroyOnLoad", -1);
        Scratch = new Scene("Untitled", -1);
        activeScene = Scratch;
        openScenes.Add(Scratch);
    }

    /// <summary>The scene of objects that survive every load.</summary>
    public Scene Persistent { get; }

    /// <summary>The scene objects land in before any scene has loaded (tests build here).</summary>
    internal Scene Scratch { get; }

    public Scene ActiveScene => activeScene ?? Scratch;

    public IReadOnlyList<Scene> OpenScenes => openScenes;

    public int SceneCountInBuild => buildList.Count;

    /// <summary>Whether a load or unload is under way (the frames that carry it run at the full rate).</summary>
    public bool HasPendingOperations => operations.Count > 0;

    public void SetBuildList(IEnumerable<SceneDefinition> scenes)
    {
        buildList.Clear();
        buildList.AddRange(scenes);
    }

    public bool HasScene(string name) => buildList.Any(s => s.Name == name);

    public int BuildIndexOf(string name) => buildList.FindIndex(s => s.Name == name);

    public string? SceneNameAt(int index) => index >= 0 && index < buildList.Count ? buildList[index].Name : null;

    public Scene? GetSceneByName(string name) => openScenes.FirstOrDefault(s => s.Name == name);

    /// <summary>Marks a root object (or the root of the given object) as persistent.</summary>
    public void MakePersistent(SceneObject obj)
    {
        var root = obj.Root;
        if (root.Scene == Persistent || root.IsTemplate)
        {
            return;
        }

        root.DetachFromParentOrScene();
        Persistent.AddRoot(root);
    }

    /// <summary>Starts loading a scene of the build list by name. An unknown name fails with a log line and returns null.</summary>
    public SceneLoadOperation? LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var index = BuildIndexOf(name);
        if (index < 0)
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it has not been added to the build list.");
            return null;
        }

        return LoadSceneAsync(index, mode);
    }

    public SceneLoadOperation? LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (buildIndex < 0 || buildIndex >= buildList.Count)
        {
            Log.Error($"Scene with build index {buildIndex} couldn't be loaded because it is not in the build list.");
            return null;
        }

        var op = new SceneLoadOperation(buildList[buildIndex].Name, buildIndex, mode, isUnload: false);
        operations.Add(op);
        return op;
    }

    /// <summary>Loads a scene as soon as possible (at the end of this frame).</summary>
    public SceneLoadOperation? LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = LoadSceneAsync(buildIndex, mode);
        if (op is not null)
        {
            op.Progress = 0.9f;
        }

        return op;
    }

    /// <summary>Starts unloading an open scene; its objects are destroyed at the end of the frame.</summary>
    public SceneLoadOperation? UnloadSceneAsync(Scene? scene)
    {
        if (scene is null || !openScenes.Contains(scene) || scene == Persistent)
        {
            return null;
        }

        var op = new SceneLoadOperation(scene.Name, scene.BuildIndex, LoadSceneMode.Single, isUnload: true) { Scene = scene };
        operations.Add(op);
        return op;
    }

    /// <summary>Loads a scene immediately, without waiting for a frame. For tests and the first scene.</summary>
    public Scene LoadSceneNow(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new SceneLoadOperation(buildList[buildIndex].Name, buildIndex, mode, isUnload: false);
        Activate(op);
        return op.Scene!;
    }

    internal void AdoptRoot(SceneObject obj) => (building ?? ActiveScene).AddRoot(obj);

    internal bool IsBuilding(Scene? scene) => scene is not null && scene.IsBuilding;

    /// <summary>
    /// Called at the end of each frame. Operations complete in the order they were requested: an unload
    /// asked for after a held-back load waits for that load to activate, so the old scene stays on screen
    /// until the new one replaces it.
    /// </summary>
    internal void ProcessOperations()
    {
        while (operations.Count > 0)
        {
            var op = operations[0];
            if (op.IsUnload)
            {
                operations.RemoveAt(0);
                Unload(op.Scene!);
                op.Complete();
                continue;
            }

            if (op.Progress < 0.9f)
            {
                var ready = buildList[op.BuildIndex].IsReady?.Invoke() ?? true;
                op.Progress = ready ? 0.9f : 0.5f;
                return;
            }

            if (!op.AllowSceneActivation)
            {
                return;
            }

            operations.RemoveAt(0);
            Activate(op);
        }
    }

    private void Activate(SceneLoadOperation op)
    {
        if (op.Mode == LoadSceneMode.Single)
        {
            foreach (var s in openScenes.ToArray())
            {
                if (s != Persistent)
                {
                    Unload(s);
                }
            }
        }

        var scene = new Scene(op.SceneName, op.BuildIndex);
        openScenes.Add(scene);
        if (op.Mode == LoadSceneMode.Single || activeScene is null || activeScene == Scratch)
        {
            activeScene = scene;
        }

        scene.IsBuilding = true;
        var previous = building;
        building = scene;
        try
        {
            buildList[op.BuildIndex].Build(scene);
        }
        catch (Exception ex)
        {
            Log.Error($"Building scene {scene.Name} failed: {ex}");
        }
        finally
        {
            building = previous;
            scene.IsBuilding = false;
        }

        foreach (var root in scene.GetRootObjects())
        {
            if (!root.IsDestroyed && root.ActiveInHierarchy)
            {
                runtime.WakeHierarchy(root);
            }
        }

        op.Scene = scene;
        Log.Info($"Scene {scene.Name} loaded");
        op.Complete();
    }

    /// <summary>
    /// The end of a run: every object of every scene is destroyed, so each behaviour's OnDestroy runs once
    /// (stores close their files). The loaded scenes go newest first and the persistent objects last, so
    /// a scene's objects still find the services that outlive them; within a scene, roots go newest first.
    /// </summary>
    internal void DestroyAll()
    {
        operations.Clear();
        var scenes = openScenes.Where(s => s != Persistent).Reverse().Append(Persistent).ToArray();
        foreach (var scene in scenes)
        {
            foreach (var root in scene.GetRootObjects().Reverse())
            {
                root.DestroyNowInternal();
            }

            scene.IsLoaded = false;
        }

        openScenes.Clear();
        openScenes.Add(Scratch);
        activeScene = Scratch;
    }

    private void Unload(Scene scene)
    {
        if (!openScenes.Contains(scene))
        {
            return;
        }

        foreach (var root in scene.GetRootObjects())
        {
            root.DestroyNowInternal();
        }

        scene.IsLoaded = false;
        openScenes.Remove(scene);
        if (activeScene == scene)
        {
            activeScene = openScenes.LastOrDefault(s => s != Persistent && s != Scratch) ?? Scratch;
            if (!openScenes.Contains(Scratch) && activeScene == Scratch)
            {
                openScenes.Add(Scratch);
            }
        }
    }
}
