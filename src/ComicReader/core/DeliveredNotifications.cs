using Engine.Platform;

namespace ComicReader.Core;

/// <summary>
/// Release notifications the app has delivered and the window has not shown yet, oldest first. Those
/// that fell due while the app was closed are delivered before the menu exists, so they wait here for
/// its toast.
/// </summary>
public sealed class DeliveredNotifications
{
    private readonly Queue<PendingNotification> unshown = new();

    public int Count => unshown.Count;

    public void Add(PendingNotification notification) => unshown.Enqueue(notification);

    public bool TryTake(out PendingNotification notification) => unshown.TryDequeue(out notification!);

    /// <summary>Takes every waiting one.</summary>
    public IReadOnlyList<PendingNotification> TakeAll()
    {
        var all = unshown.ToArray();
        unshown.Clear();
        return all;
    }
}
