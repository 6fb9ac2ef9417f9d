using System.Numerics;
using ComicReader.Core;
using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace ComicReader.Menu;

/// <summary>
/// Keyboard use of a screen's or popup's controls: Tab and Shift+Tab (or Down and Up) move a ring from
/// control to control in <see cref="order"/>; Left and Right step a focused volume slider by 5 % and move
/// between the controls of one <see cref="rows"/> row; Enter or Space presses the focused control (or flips
/// a switch), or the <see cref="defaultButton"/> while none has focus. Keys count only while
/// <see cref="mode"/> is in front (a loading screen or a generic popup over it takes them), and not in the frame it
/// came to front: that press belongs to whatever brought it there. The ring shows once a key was used and
/// hides when the pointer is used; a screen that comes to front while the keyboard is in use shows it at
/// once, on its default button when nothing had focus. Lists made on demand override the hooks below.
/// </summary>
public class KeyboardFocus : Behaviour
{
    /// <summary>The controls in focus order: buttons and volume sliders (or objects holding one).</summary>
    public RectTransform[] order = [];

    /// <summary>The ring drawn around the focused control (hidden while nothing has focus).</summary>
    public RectTransform? ring;

    /// <summary>How far the ring stands out around the control.</summary>
    public float ringPadding = 14f;

    /// <summary>
    /// For each place in <see cref="order"/>, the row it stands in: Left and Right move to the next place of
    /// the same row (stopping at its ends). Null: Left and Right only step a focused volume.
    /// </summary>
    public int[]? rows;

    public Mode mode = Mode.None;

    /// <summary>What Enter presses while no control has focus, and what gets the focus when the screen comes to front by keyboard.</summary>
    public Button? defaultButton;

    private int focused = -1;
    private bool wasInFront;

    /// <summary>The focused control, or null.</summary>
    public RectTransform? Focused => focused >= 0 && focused < Count ? ControlAt(focused) : null;

    /// <summary>The focused place in the order, or -1.</summary>
    public int FocusedIndex => focused;

    /// <summary>Whether the ring is on screen.</summary>
    public bool RingShown => ring is not null && ring.Object.ActiveSelf;

    /// <summary>How many places the focus can take.</summary>
    protected virtual int Count => order.Length;

    /// <summary>Whether Tab and the arrows go round from the last place to the first (a long list stops at its ends).</summary>
    protected virtual bool Wraps => true;

    /// <summary>Whether this screen takes the keys now.</summary>
    protected virtual bool InFront => Game.MenuRoot is { } root && root.Mode == mode && Game.UiManager is not { HoldsBackKey: true };

    private static KeyboardUse Use => Runtime.Current.Services.GetOrAdd(() => new KeyboardUse());

    /// <summary>A key was used outside any focus (the back key, answered by the menu root): the next screen in front shows its ring.</summary>
    public static void NoteKeyUsed() => Use.Active = true;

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

    /// <summary>Nothing has focus any more.</summary>
    protected void ClearFocus()
    {
        focused = -1;
        HideRing();
    }

    /// <summary>The control at a place, as it stands (without scrolling it into view), or null.</summary>
    protected virtual RectTransform? ControlAt(int index) => index >= 0 && index < order.Length ? order[index] : null;

    /// <summary>The focus moves to a place: makes its control and brings it into view when needed; false when it cannot take the focus.</summary>
    protected virtual bool Reveal(int index) => ControlAt(index) is { } c && c.Object.ActiveInHierarchy;

    /// <summary>Where the focus starts when it has none and moves by <paramref name="step"/>.</summary>
    protected virtual int FirstPlace(int step) => step > 0 ? 0 : Count - 1;

    /// <summary>Enter or Space on the focused control.</summary>
    protected virtual void Press(RectTransform control)
    {
        if (control.Object.GetComponent<Button>() is { } button && button.IsInteractable())
        {
            button.Click();
        }
        else if (control.Object.GetComponent<ComicReader.UI.MyToggleController>() is { } toggle)
        {
            toggle.Flip();
        }
    }

    /// <summary>Enter or Space while nothing has focus.</summary>
    protected virtual void PressDefault()
    {
        if (defaultButton is { } button && button.Object.ActiveInHierarchy && button.IsInteractable())
        {
            button.Click();
        }
    }

    /// <summary>Left or Right (<paramref name="step"/> -1 or 1); true when it did something.</summary>
    protected virtual bool StepSideways(int step)
    {
        if (Focused?.Object.GetComponent<VolumeSlider>() is { } slider)
        {
            slider.SetValue(slider.Value + (step * VolumeSlider.WheelStep));
            return true;
        }

        if (rows is null || rows.Length != Count)
        {
            return false;
        }

        if (focused < 0)
        {
            Move(step);
            return true;
        }

        // The nearest place of the same row that can take the focus; none past the row's end.
        for (var at = focused + step; at >= 0 && at < Count; at += step)
        {
            if (rows[at] == rows[focused] && Reveal(at))
            {
                focused = at;
                break;
            }
        }

        return true;
    }

    /// <summary>Every place in one row, for a popup's few buttons: Left and Right walk them all.</summary>
    public static int[] OneRow(int count) => new int[count];

    /// <summary>
    /// The screen came to front (<paramref name="byKeyboard"/> when the keyboard is in use): the focus
    /// goes straight to the default button, where Enter would act, when nothing had it.
    /// </summary>
    protected virtual void CameToFront(bool byKeyboard)
    {
        if (byKeyboard && focused < 0 && defaultButton?.Object.RectTransform is { } d && Array.IndexOf(order, d) is var at and >= 0)
        {
            focused = at;
        }
    }

    /// <summary>Gives the focus to a place.</summary>
    protected void FocusAt(int index) => focused = index;

    /// <summary>The rectangle the ring goes round, in the control's own space.</summary>
    protected virtual Rect RectOf(RectTransform control) => control.Rect;

    protected override void OnDisable() => wasInFront = false;

    protected override void Update()
    {
        var use = Use;
        var input = Runtime.Current.Input;
        if (input.LeftButtonPressed || input.Wheel != 0 || input.TouchCount > 0)
        {
            use.Active = false;
        }
        else if (input.GetKeyDown(Key.Escape))
        {
            // Escape is the popups' and screens' own; it only says the keyboard is in use (seen by every
            // focus, as the one in front may step back in this frame before it looks).
            use.Active = true;
        }

        if (Count == 0 || !InFront)
        {
            wasInFront = false;
            HideRing();
            return;
        }

        if (!wasInFront)
        {
            wasInFront = true;
            CameToFront(use.Active);
            PlaceRing();
            return;
        }

        // A popup shows its ring while it opens, but its keys act only once it is open and stop as soon as it
        // begins to close: a quick Escape then Enter must not answer a question the user has just put away.
        if (GetComponent<PopupController>() is { IsOpen: false })
        {
            PlaceRing();
            return;
        }

        var back = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        if (input.GetKeyDown(Key.Tab))
        {
            Move(back ? -1 : 1);
            use.Active = true;
        }
        else if (input.GetKeyDown(Key.Down))
        {
            Move(1);
            use.Active = true;
        }
        else if (input.GetKeyDown(Key.Up))
        {
            Move(-1);
            use.Active = true;
        }
        else if (input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.Right))
        {
            use.Active |= StepSideways(input.GetKeyDown(Key.Left) ? -1 : 1);
        }
        else if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space))
        {
            use.Active = true;
            if (Focused is { } control)
            {
                Press(control);
            }
            else
            {
                PressDefault();
            }
        }

        PlaceRing();
    }

    private void Move(int step)
    {
        var n = Count;
        var at = focused;
        for (var tries = 0; tries < n; tries++)
        {
            if (at < 0 || at >= n)
            {
                at = FirstPlace(step);
            }
            else if (Wraps)
            {
                at = (((at + step) % n) + n) % n;
            }
            else
            {
                at = Math.Clamp(at + step, 0, n - 1);
            }

            if (Reveal(at))
            {
                focused = at;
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

        if (!Use.Active || Focused is not { } control || !control.Object.ActiveInHierarchy || ring.Parent is not RectTransform space)
        {
            HideRing();
            return;
        }

        var toSpace = control.LocalToWorld * space.WorldToLocal;
        var r = RectOf(control);
        var min = Vector2.Transform(r.Min, toSpace);
        var max = Vector2.Transform(r.Max, toSpace);
        var lo = Vector2.Min(min, max) - new Vector2(ringPadding);
        var hi = Vector2.Max(min, max) + new Vector2(ringPadding);
        ring.AnchorMin = ring.AnchorMax = ring.Pivot = new Vector2(0.5f, 0.5f);
        ring.SizeDelta = hi - lo;
        ring.LocalPosition = new Vector3((lo + hi) / 2f, 0f);
        if (!ring.Object.ActiveSelf)
        {
            ring.Object.SetActive(true);
        }
    }

    private void HideRing()
    {
        if (ring is not null && ring.Object.ActiveSelf)
        {
            ring.Object.SetActive(false);
        }
    }

    /// <summary>Whether the keyboard is the one in use (the last input was a key, not the pointer); one per runtime.</summary>
    private sealed class KeyboardUse
    {
        public bool Active;
    }
}
