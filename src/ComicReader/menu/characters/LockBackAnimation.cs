using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Rendering;
using Engine.Routines;
using Engine.UI;

namespace ComicReader.Menu;

/// <summary>
/// The overlay behind the frog while something loads. It takes no lock despite its name. Whoever shows it
/// may offer a cancel button on it (a download can be left at any time), and may keep one rectangle out
/// of the dimming (the downloading row, whose bar must stay readable): the full-size veil then only takes
/// the taps, and four plain pieces dim everything around that rectangle.
/// </summary>
public class LockBackAnimation : Behaviour
{
    public AnimationClip? showAnimation;
    public AnimationClip? hideAnimation;
    public Button? cancelButton;

    /// <summary>The full-size dimming picture; it takes every tap whether it is seen or not.</summary>
    public Image? veil;

    /// <summary>Four plain pieces (above, below, left, right) that dim around a rectangle kept clear.</summary>
    public Image[] veilPieces = [];

    /// <summary>Drawn over the kept-clear rectangle: rounds its corners in the veil's shade.</summary>
    public Image? holeEdge;

    private Color veilColor = Color.White;
    private bool veilColorKept;
    private Rect? clearRect;

    private ClipPlayer? anim;
    private Action? onCancel;

    public bool OffersCancel => onCancel is not null;

    /// <summary>What holds the cancel button (moved as one by whoever arranges the screen).</summary>
    public RectTransform? CancelHolder => cancelButton?.Object.Parent?.RectTransform;

    /// <summary>The rectangle kept out of the dimming, in this object's space, or null.</summary>
    public Rect? ClearRect => clearRect;

    /// <summary>
    /// Keeps <paramref name="hole"/> (in this object's local space) out of the dimming, or dims the whole
    /// screen again when null. Taps are taken everywhere either way.
    /// </summary>
    public void KeepClear(Rect? hole)
    {
        if (veil is null || veilPieces.Length < 4 || Object.RectTransform is not { } rt)
        {
            return;
        }

        if (!veilColorKept)
        {
            veilColor = veil.Color;
            veilColorKept = true;
        }

        if (hole is not { } h)
        {
            if (clearRect is not null)
            {
                clearRect = null;
                veil.Color = veilColor;
                foreach (var piece in veilPieces)
                {
                    piece.Object.SetActive(false);
                }

                holeEdge?.Object.SetActive(false);
            }

            return;
        }

        var all = rt.Rect;
        var left = Math.Clamp(h.X, all.X, all.XMax);
        var right = Math.Clamp(h.XMax, left, all.XMax);
        var bottom = Math.Clamp(h.Y, all.Y, all.YMax);
        var top = Math.Clamp(h.YMax, bottom, all.YMax);
        clearRect = Rect.FromMinMax(new Vector2(left, bottom), new Vector2(right, top));
        veil.Color = veilColor.WithAlpha(0f);
        Place(veilPieces[0], new Vector2(all.X, top), new Vector2(all.XMax, all.YMax));
        Place(veilPieces[1], new Vector2(all.X, all.Y), new Vector2(all.XMax, bottom));
        Place(veilPieces[2], new Vector2(all.X, bottom), new Vector2(left, top));
        Place(veilPieces[3], new Vector2(right, bottom), new Vector2(all.XMax, top));
        if (holeEdge is not null)
        {
            Place(holeEdge, new Vector2(left, bottom), new Vector2(right, top));
        }
    }

    private static void Place(Image piece, Vector2 min, Vector2 max)
    {
        var rt = piece.Object.RectTransform!;
        var size = Vector2.Max(Vector2.Zero, max - min);
        piece.Object.SetActive(size.X > 0.5f && size.Y > 0.5f);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.LocalPosition = new Vector3((min + max) / 2f, 0f);
    }

    protected override void Awake() => anim = GetComponent<ClipPlayer>();

    /// <summary>Shows the cancel button, which calls <paramref name="cancel"/> once when pressed.</summary>
    public void OfferCancel(Action cancel)
    {
        onCancel = cancel;
        cancelButton?.Object.SetActive(true);
    }

    /// <summary>The cancel button's press.</summary>
    public void Cancel()
    {
        var cancel = onCancel;
        onCancel = null;
        cancelButton?.Object.SetActive(false);
        cancel?.Invoke();
    }

    public void Show()
    {
        Object.SetActive(true);
        cancelButton?.Object.SetActive(onCancel is not null);
        if (showAnimation is not null)
        {
            anim?.Play(showAnimation);
        }
    }

    public void Hide()
    {
        onCancel = null;
        cancelButton?.Object.SetActive(false);
        if (!Object.ActiveInHierarchy)
        {
            // Nothing on screen to animate: just make sure it stays hidden.
            Object.SetActive(false);
            return;
        }

        StartRoutine(HideRoutine());
    }

    private IEnumerator<Wait> HideRoutine()
    {
        if (hideAnimation is not null && anim is not null)
        {
            anim.Play(hideAnimation);
            while (anim.IsPlaying())
            {
                yield return Wait.NextFrame;
            }
        }

        Object.SetActive(false);
    }
}
