/*
 * Builds a HeadlessHost and a Runtime on top of it, then lets a test step frames by count or until
 * a condition holds.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;

namespace TestKit;

/// <summary>A headless engine for one test: create, build objects, step frames, dispose.</summary>
public sealed class EngineFixture : IDisposable
{
    public EngineFixture(Vector2? screen = null)
    {
        Engine.Diagnostics.Log.SetConsoleEnabled(false);
        Host = new HeadlessHost(screen);
        Runtime = new Runtime(Host);
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime { get; }

    public void Frames(int n = 1) => Runtime.RunFrames(n);

    public bool Until(Func<bool> condition, int maxFrames = 600) => Runtime.RunUntil(condition, maxFrames);

    public void Dispose()
    {
        // The runtime was built on the host, so it goes first, while the host still exists.
        Runtime.Dispose();
        Host.Dispose();
    }
}
