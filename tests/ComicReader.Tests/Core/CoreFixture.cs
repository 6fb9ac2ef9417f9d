/*
 * Builds the engine, then a platform on that engine's manual clock, then the Game object, and
 * tears them down in reverse. Settings and Events come from static Game members, so they are to be
 * read only while the fixture is alive.
 */
using ComicReader.Core;
using ComicReader.Scenes;
using Engine.Core;

namespace ComicReader.Tests.Core;

/// <summary>A headless engine, a real platform over a temporary folder, and the persistent Game object.</summary>
public sealed class CoreFixture : IDisposable
{
    public CoreFixture(string? folder = null, string? language = null)
    {
        Engine = new EngineFixture();
        Platform = new TestPlatform(Engine.Host.ManualClock, folder, language);
        GameObject = SceneObject.Instantiate(GameTemplate.Build());
    }

    public EngineFixture Engine { get; }

    public TestPlatform Platform { get; }

    public SceneObject GameObject { get; }

    public Settings Settings => Game.Settings!;

    public Events Events => Game.Events!;

    public void Dispose()
    {
        EngineObject.DestroyImmediate(GameObject);
        Platform.Dispose();
        Engine.Dispose();
    }
}
