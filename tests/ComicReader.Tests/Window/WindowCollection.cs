namespace ComicReader.Tests.Window;

/// <summary>raylib has one window per process: the tests that open one run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
