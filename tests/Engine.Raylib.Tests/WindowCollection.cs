namespace Engine.RaylibBackend.Tests;

/// <summary>raylib has one window and one audio device per process, and DISPLAY is the process's: these run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
