using Engine.Core;
using Engine.Routines;

namespace ComicReader.Core;

/// <summary>Lets plain objects run routines on the persistent <see cref="Game"/> component.</summary>
public sealed class CoroutineProvider
{
    private readonly Behaviour monoBehaviour;

    public CoroutineProvider(Behaviour host) => monoBehaviour = host;

    public Routine StartCoroutine(IEnumerator<Wait> routine) => monoBehaviour.StartRoutine(routine);

    public void StopCoroutine(Routine? routine) => monoBehaviour.StopRoutine(routine);

    /// <summary>Calls the action once at the end of the current frame, after drawing.</summary>
    public void RunInEndOfFrame(Action action) => monoBehaviour.StartRoutine(EndOfFrame(action));

    private static IEnumerator<Wait> EndOfFrame(Action action)
    {
        yield return Wait.EndOfFrame;
        action();
    }
}
