using Engine.Core;
using Engine.Diagnostics;

namespace ComicReader.Core;

/// <summary>The app's top-level states; each is one scene with one root.</summary>
public enum GameState
{
    None = 0,
    Menu = 1,
    Action = 2,
    Teaser = 3,
}

public static class GameStateEx
{
    /// <summary>The state's scene name ("MenuScene"…), or the empty text with an error line when it is not in the build.</summary>
    public static string ToSceneName(this GameState state)
    {
        var name = state + "Scene";
        if (Runtime.Current.Scenes.HasScene(name))
        {
            return name;
        }

        Log.Error("<color=red>Load Scene Failed. " + name + " not found.</color>");
        return string.Empty;
    }

    /// <summary>The root loaded and unloaded by state switches: only the action root.</summary>
    public static RootBase? ToRootBase(this GameState state) => state == GameState.Action ? Game.ActionRoot : null;

    public static GameState FindFirstState()
    {
        foreach (var s in Enum.GetValues<GameState>().OrderBy(v => (int)v))
        {
            if (s != GameState.None)
            {
                return s;
            }
        }

        Log.Error("<color=red>There's no GameState Please add one\n</color>");
        return GameState.None;
    }
}

/// <summary>A marker carrying a root reference; nothing applies or reads it.</summary>
[AttributeUsage(AttributeTargets.All)]
public sealed class RootTypeAttribute : Attribute
{
    public RootBase? root;
}
