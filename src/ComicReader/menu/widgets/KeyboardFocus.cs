using System.Numerics;
using ComicReader.Core;
using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace ComicReader.Menu;

/// <summary>
/// Keyboard use of a popup's controls: Tab and Shift+Tab (or Down and Up) move a ring from control to
/// control in <see cref="order"/>; Left and Right step a focused volume slider by 5 %; Enter or Space
/// presses a focused button. Pressing a slider with the pointer focuses it too, so the arrows go on from
/// there. Keys count only while the popup's own mode is in front (a loading screen over it takes none).
/// </summary>
public sealed class KeyboardFocus : Behaviour
{
    /// <summary>The controls in focus order: buttons and volume sliders (or objects holding one).</summary>
    public RectTransform[] order = [];

    /// <summary>The ring drawn around the focused control (hidden while nothing has focus).</summary>
    public RectTransform? ring;

    /// <summary>How far the ring stands out around the control.</summary>
    public float ringPadding = 14f;

    public Mode mode = Mode.None;

    private int focused = -1;

    /// <summary>The focused control, or null.</summary>
    public RectTransform? Focused => focused >= 0 && focused < order.Length ? order[focused] : null;

    /// <summary>Gives <paramref name="control"/> the focus (a control outside the order is ignored).</summary>
    public void Focus(RectTransform control)
    {
        var index = Array.IndexOf(order, control);
        if (index >= 0)
        {
            focused = index;
            PlaceRing();
        }
    }

    protected override void OnEnable()
    {
        focused = -1;
        ring?.Object.SetActive(false);
    }

    protected override void Update()
    {
        if (order.Length == 0 || Game.MenuRoot is not { } root || root.Mode != mode)
        {
            return;
        }

        var input = Runtime.Current.Input;
        var back = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        if (input.GetKeyDown(Key.Tab))
        {
            Move(back ? -1 : 1);
        }
        else if (input.GetKeyDown(Key.Down))
        {
            Move(1);
        }
        else if (input.GetKeyDown(Key.Up))
        {
            Move(-1);
        }
        else if (Focused is { } control)
        {
            if (control.Object.GetComponent<VolumeSlider>() is { } slider)
            {
                if (input.GetKeyDown(Key.Left))
                {
                    slider.SetValue(slider.Value - VolumeSlider.WheelStep);
                }
                else if (input.GetKeyDown(Key.Right))
                {
                    slider.SetValue(slider.Value + VolumeSlider.WheelStep);
                }
            }
            else if ((input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space))
                && control.Object.GetComponent<Button>() is { } button && button.IsInteractable())
            {
                button.Click();
            }
        }

        PlaceRing();
    }

    private void Move(int step)
    {
        var n = order.Length;
        for (var tries = 0; tries < n; tries++)
        {
            focused = focused < 0 ? (step > 0 ? 0 : n - 1) : (((focused + step) % n) + n) % n;
            if (order[focused] is { } c && c.Object.ActiveInHierarchy)
            {
                return;
            }
        }
    }

    /// <summary>The ring follows its control, which may move or scale with the popup.</summary>
    private void PlaceRing()
    {
        if (ring is null)
        {
            return;
        }

        if (Focused is not { } control || !control.Object.ActiveInHierarchy || ring.Parent is not RectTransform space)
        {
            ring.Object.SetActive(false);
            return;
        }

        var toSpace = control.LocalToWorld * space.WorldToLocal;
        var r = control.Rect;
        var min = Vector2.Transform(r.Min, toSpace);
        var max = Vector2.Transform(r.Max, toSpace);
        var lo = Vector2.Min(min, max) - new Vector2(ringPadding);
        var hi = Vector2.Max(min, max) + new Vector2(ringPadding);
        ring.AnchorMin = ring.AnchorMax = ring.Pivot = new Vector2(0.5f, 0.5f);
        ring.SizeDelta = hi - lo;
        ring.LocalPosition = new Vector3((lo + hi) / 2f, 0f);
        ring.Object.SetActive(true);
    }
}
