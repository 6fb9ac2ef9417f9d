using System.Numerics;
using ComicReader.Core;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Tweening;
using Engine.UI;

namespace ComicReader.UI;

/// <summary>
/// A button that lifts, tilts and grows while it is dragged and settles back when dropped. It stays where
/// it lifted during the drag, and cannot be grabbed again until <see cref="ReturnTime"/> + 0.2 s after the drop.
/// </summary>
public sealed class ATargetingButton : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public float FloatUpTime = 0.15f;
    public float ReturnTime = 0.12f;
    public float YMove = 0.9f;
    public float UpYmove;
    public float BackYmove;

#pragma warning disable IDE1006 // the framework's own lower-case names
    public Vector3 myUpRotation = Vector3.Zero;
#pragma warning restore IDE1006

    private RectTransform? myRectTransform;
    private Vector3 myInitialPosition;
    private float myInitialRotation;
    private Vector3 myInitialScale;
    private Image? myClickImage;
    private List<Tween> tweens = [];

    /// <summary>Whether a drag can start on the button now.</summary>
    public bool CanBeGrabbed => myClickImage is { RaycastTarget: true };

    protected override void Awake()
    {
        myRectTransform = Object.RectTransform;
        myInitialPosition = Transform.LocalPosition;
        myInitialRotation = Transform.LocalRotation;
        myInitialScale = Transform.LocalScale;
        UpYmove = YMove;
        BackYmove = Transform.LocalPosition.Y;
        myClickImage = GetComponent<Image>();
        if (myClickImage is null)
        {
            Log.Error("ATargetingButton got null for ClickImage.");
        }
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (myClickImage is not null)
        {
            myClickImage.RaycastTarget = false;
        }

        // The old tweens are forgotten, not stopped: each new tween replaces the one on its property.
        tweens = [];
        tweens.Add(Transform.DoLocalMoveY(UpYmove, FloatUpTime));
        tweens.Add(Transform.DoRotate(myUpRotation.Z, FloatUpTime));
        tweens.Add(Transform.DoScale(1.2f, FloatUpTime));
    }

    public void OnDrag(PointerEventData eventData)
    {
        // The button stays where it lifted.
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        Log.Info("ATargetingButton " + Object.Name + " dropped.");
        KillTweens();
        Transform.LocalRotation = myInitialRotation;
        Transform.LocalScale = myInitialScale;
        tweens.Add(Transform.DoLocalMoveY(BackYmove, ReturnTime));
        tweens.Add(Transform.DoScale(myInitialScale, ReturnTime));
        Game.TimerManager?.Start(ReturnTime + 0.2f, Settle, TimeScaleLayer.Common);
    }

    public void EnableGrab(bool enable)
    {
        if (myClickImage is not null)
        {
            myClickImage.RaycastTarget = enable;
        }
    }

    private void Settle()
    {
        if (IsDestroyed)
        {
            return;
        }

        KillTweens();
        Transform.LocalPosition = myInitialPosition;
        EnableGrab(true);
    }

    private void KillTweens()
    {
        foreach (var t in tweens)
        {
            t.Kill();
        }

        tweens.Clear();
    }
}
