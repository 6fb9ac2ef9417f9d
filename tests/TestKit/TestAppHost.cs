using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Timing;

namespace TestKit;

/// <summary>
/// One headless run for a test that owns its teardown: a manual clock, a headless host and a runtime,
/// plus whatever the test hands it (platform services, stores, folders). Dispose stops the runtime first,
/// so no frame work is left to write, then undoes what was handed over newest first: services before the
/// folder they write into. Every step runs even when an earlier one throws.
/// </summary>
public sealed class TestAppHost : IDisposable
{
    private readonly Stack<Action> teardown = new();
    private bool disposed;

    public TestAppHost(Vector2? screen = null, DateTime? start = null, double frameStep = 1.0 / 60.0)
    {
        Engine.Diagnostics.Log.SetConsoleEnabled(false);
        Clock = new ManualClock(start ?? new DateTime(2026, 3, 10, 12, 0, 0));
        Host = new HeadlessHost(screen, frameStep, Clock);
        Runtime = new Runtime(Host);
    }

    public ManualClock Clock { get; }

    public HeadlessHost Host { get; }

    public Runtime Runtime { get; }

    /// <summary>Disposes <paramref name="owned"/> at teardown, before anything handed over earlier.</summary>
    public T Own<T>(T owned)
        where T : IDisposable
    {
        teardown.Push(owned.Dispose);
        return owned;
    }

    /// <summary>Runs <paramref name="step"/> at teardown, before anything handed over earlier.</summary>
    public void OnTeardown(Action step) => teardown.Push(step);

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        var failures = new List<Exception>();
        Try(Runtime.Dispose, failures);
        Try(Host.Dispose, failures);
        while (teardown.TryPop(out var step))
        {
            Try(step, failures);
        }

        if (failures.Count > 0)
        {
            throw new AggregateException("The test's teardown failed", failures);
        }
    }

    private static void Try(Action step, List<Exception> failures)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            failures.Add(e);
        }
    }
}
