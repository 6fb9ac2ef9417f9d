/*
 * Plays weighted random idle animations one after another for as long as the component is enabled.
 * Enabling it picks a name, starts it looping on track 0 and listens for the Complete event; that
 * event drops the subscription and picks again. The subscribed field remembers which animation
 * state carries the handler, so disabling detaches from that same state and at most one
 * subscription exists.
 */
using ComicReader.Core;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Skeletal;

namespace ComicReader.UI;

/// <summary>Idle animation names of a character and their weights, in order.</summary>
[Serializable]
public sealed class SalesmanDictionary : SerializableDictionary<string, int>
{
}

/// <summary>
/// Keeps a skeletal character busy with idle animations picked by weight: each pass of the looping
/// animation may hand over to another one.
/// </summary>
public class SalesmanController : Behaviour
{
    public SalesmanDictionary salesmanIdleWeights = new();

    private SkeletonAnimator? skeleton;
    private Engine.Skeletal.AnimationState? subscribed;

    public SkeletonAnimator? Skeleton => skeleton;

    protected override void OnEnable()
    {
        if (skeleton is null)
        {
            skeleton = GetComponent<SkeletonAnimator>();
            // PlayNextAnimation gives up without an animation state, so an animator that has none
            // yet is initialised first.
            if (skeleton is not null && skeleton.AnimationState is null)
            {
                skeleton.Initialize();
            }
        }

        PlayNextAnimation();
    }

    protected override void OnDisable() => Unsubscribe();

    private void PlayNextAnimation()
    {
        var state = skeleton?.AnimationState;
        if (state is null)
        {
            Log.Error($"SalesmanController on {Object.Name} has no skeleton to animate.");
            return;
        }

        var names = salesmanIdleWeights.Keys.ToArray();
        if (names.Length == 0)
        {
            Log.Error($"SalesmanController on {Object.Name} has no idle animations.");
            return;
        }

        // The index is used on the keys, so keys and values must enumerate in the same order.
        // Weights 3 and 1 draw from 0 to 3, and 0, 1 or 2 picks the first name: 75%.
        var index = Randomizer.GetRandomWeightedIndex(salesmanIdleWeights.Values.ToArray());
        state.SetAnimation(0, names[index], true);
        Unsubscribe();
        state.Complete += OnComplete;
        subscribed = state;
    }

    private void OnComplete(TrackEntry entry)
    {
        Unsubscribe();
        PlayNextAnimation();
    }

    private void Unsubscribe()
    {
        if (subscribed is not null)
        {
            subscribed.Complete -= OnComplete;
            subscribed = null;
        }
    }
}
