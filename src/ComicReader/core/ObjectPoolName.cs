namespace ComicReader.Core;

/// <summary>Names of the app's object pools.</summary>
public enum ObjectPoolName
{
    NewPool = 100,
    ABookBtn = 200,
    AChapterBtn = 300,
    AFlotingMsg = 400,
}

/// <summary>What a pool is made of: its name, its template and how many instances it starts with.</summary>
#pragma warning disable IDE1006 // These names are the ones the app's data model uses elsewhere; kept as spelled.
public sealed record ObjectPoolData(ObjectPoolName name, Engine.Core.SceneObject itemTemplate, int initialCapacity);
#pragma warning restore IDE1006
