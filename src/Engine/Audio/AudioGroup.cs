namespace Engine.Audio;

/// <summary>The mix bus a source plays on; each has its own volume, so music and effects are set apart.</summary>
public enum AudioGroup
{
    Effects = 0,
    Music = 1,
}
