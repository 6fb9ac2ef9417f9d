using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Watches the <see cref="ShownSizePicture"/>s that have been drawn: at the end of a frame, one not
/// drawn for <see cref="ShownSizePicture.LetGoAfterSeconds"/> shrinks to its stand-in. It asks for a
/// frame when one that left the screen is due, so a screen left at rest still lets go of what it no
/// longer shows; pictures still on screen ask for none (a screen at rest draws no frames).
/// </summary>
public sealed class ShownSizePictureKeeper
{
    private readonly Runtime runtime;
    private readonly List<ShownSizePicture> watched = [];
    private readonly List<ShownSizePicture> settling = [];

    private ShownSizePictureKeeper(Runtime runtime)
    {
        this.runtime = runtime;
        runtime.AddPhaseHandler(FramePhase.EndOfFrame, EndOfFrame);
        runtime.AddFrameDemand(SecondsUntilDue);
    }

    public static ShownSizePictureKeeper Of(Runtime runtime) => runtime.Services.GetOrAdd(() => new ShownSizePictureKeeper(runtime));

    /// <summary>Pictures drawn and not yet let go.</summary>
    public int WatchedCount => watched.Count;

    /// <summary>Whether every picture being drawn is on the device at the size it is drawn (a screen that waits to show whole asks).</summary>
    public bool AllSharp => watched.TrueForAll(p => p.IsSharp);

    internal void Watch(ShownSizePicture picture)
    {
        if (!watched.Contains(picture))
        {
            watched.Add(picture);
        }

        settling.Remove(picture);
    }

    private void EndOfFrame()
    {
        var now = runtime.Time.UnscaledTime;
        for (var i = watched.Count - 1; i >= 0; i--)
        {
            var picture = watched[i];
            if (now - picture.LastDrawn >= ShownSizePicture.LetGoAfterSeconds)
            {
                watched.RemoveAt(i);
                picture.LetGo();
                settling.Add(picture);
            }
        }

        // A picture drawn in this frame swaps in its own successor as it is drawn; one off screen swaps here.
        settling.RemoveAll(p => p.Settle());
    }

    private double SecondsUntilDue()
    {
        if (settling.Count > 0)
        {
            return 0;
        }

        var due = double.PositiveInfinity;
        var now = runtime.Time.UnscaledTime;
        var frame = runtime.Time.FrameCount;
        foreach (var picture in watched)
        {
            if (picture.LastDrawnFrame != frame)
            {
                due = Math.Min(due, Math.Max(0, picture.LastDrawn + ShownSizePicture.LetGoAfterSeconds - now));
            }
        }

        return due;
    }
}
