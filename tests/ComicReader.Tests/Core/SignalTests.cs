/*
 * Tests which handlers a signal calls, in what order, and when it drops them. Component handlers
 * are methods of Listener, whose owner can be destroyed or switched off, while lambdas stand for
 * handlers on plain objects. The engine fixture must exist first, since the listeners sit on scene
 * objects.
 */
using ComicReader.Core;
using Engine.Core;

namespace ComicReader.Tests.Core;

public sealed class SignalTests : IDisposable
{
    private readonly EngineFixture engine = new();

    public void Dispose() => engine.Dispose();

    private sealed class Listener : Behaviour
    {
        public int Calls;

        public void OnSignal() => Calls++;
    }

    private static Listener MakeListener(string name) => new SceneObject(name).AddComponent<Listener>();

    [Fact]
    public void Same_component_operation_subscribed_twice_is_called_once_different_handler_objects_both_run_in_order()
    {
        var signal = new Signal();
        var listener = MakeListener("L");
        signal.Listen(listener.OnSignal);
        signal.Listen(listener.OnSignal);
        var order = new List<int>();
        for (var i = 0; i < 2; i++)
        {
            // The copy gives each lambda its own variable. Sharing the loop variable would make
            // both add 2, its value after the loop.
            var n = i;
            signal.Listen(() => order.Add(n));
        }

        signal.Invoke();
        Assert.Equal(1, listener.Calls);
        Assert.Equal([0, 1], order);
    }

    [Fact]
    public void Destroyed_target_is_dropped_at_next_invoke_and_inactive_target_is_skipped_but_kept()
    {
        var signal = new Signal();
        var doomed = MakeListener("Doomed");
        signal.Listen(doomed.OnSignal);
        EngineObject.DestroyImmediate(doomed.Object);
        // Destroying the target does not tell the signal, so the handler stays listed until the
        // next Invoke clears it out.
        Assert.True(signal.HasListeners);
        signal.Invoke();
        Assert.False(signal.HasListeners);
        Assert.Equal(0, doomed.Calls);

        var sleeper = MakeListener("Sleeper");
        signal.Listen(sleeper.OnSignal);
        sleeper.Object.SetActive(false);
        signal.Invoke();
        Assert.Equal(0, sleeper.Calls);
        sleeper.Object.SetActive(true);
        signal.Invoke();
        Assert.Equal(1, sleeper.Calls);
    }

    private static int staticCalls;

    private static void StaticHandler(int _) => staticCalls++;

    [Fact]
    public void Handler_without_target_is_dropped_uncalled_and_handler_added_during_invoke_runs_in_same_pass()
    {
        var typed = new Signal<int>();
        staticCalls = 0;
        // A delegate to a static method has a null Target, and the signal treats that like a
        // target that is gone.
        typed.Listen(StaticHandler);
        typed.Invoke(1);
        Assert.Equal(0, staticCalls);
        Assert.False(typed.HasListeners);

        var signal = new Signal();
        var late = 0;
        // The outer handler adds the inner one while the pass is running, and a count of 1 after a
        // single Invoke shows that the pass reached it.
        signal.Listen(() => signal.Listen(() => late++));
        signal.Invoke();
        Assert.Equal(1, late);

        new Signal<string, int>().Invoke("nobody", 0); // no handlers: nothing happens
    }
}
