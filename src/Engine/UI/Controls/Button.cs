using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A pressable control: a press and release on it invokes <see cref="OnClick"/> (bindings made with
/// <see cref="PersistentEvent.Bind{T}"/> follow the button into clones). While pressed it tints its
/// target graphic with <see cref="PressedColor"/> and scales by <see cref="PressedScale"/>; when not
/// interactable (itself or through a canvas group above) it ignores presses and shows
/// <see cref="DisabledColor"/>. A drag taken by a scroll view above it cancels the press.
/// </summary>
public class Button : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public readonly PersistentEvent OnClick = new();

    /// <summary>The graphic tinted for feedback; the graphic on the button's own object when not set.</summary>
    public Graphic? TargetGraphic;

    public Color NormalColor = Color.White;

    public Color PressedColor = new(0.78f, 0.78f, 0.78f, 1f);

    public Color DisabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Scale while pressed (1 leaves the size alone).</summary>
    public float PressedScale = 1f;

    [Configured]
    private bool interactable = true;

    private bool pressed;
    private Vector3 restScale;

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            if (!value)
            {
                Release();
            }

            ApplyTint();
        }
    }

    public bool IsPressed => pressed;

    /// <summary>Interactable itself and not inside a non-interactable canvas group.</summary>
    public bool IsInteractable() => interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(Object);

    protected override void Awake() => TargetGraphic ??= GetComponent<Graphic>();

    protected override void OnEnable() => ApplyTint();

    protected override void OnDisable()
    {
        Release();
        if (TargetGraphic is not null)
        {
            TargetGraphic.Tint = Color.White;
        }
    }

    protected override void LateUpdate() => ApplyTint();

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable() || pressed)
        {
            return;
        }

        pressed = true;
        restScale = Transform.LocalScale;
        if (PressedScale != 1f)
        {
            Transform.LocalScale = restScale * PressedScale;
        }

        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData eventData) => Release();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable())
        {
            return;
        }

        Click();
    }

    /// <summary>Invokes the click as a press would.</summary>
    public void Click() => OnClick.Invoke();

    private void Release()
    {
        if (!pressed)
        {
            return;
        }

        pressed = false;
        if (PressedScale != 1f && !IsDestroyed)
        {
            Transform.LocalScale = restScale;
        }

        ApplyTint();
    }

    private void ApplyTint()
    {
        if (TargetGraphic is null || TargetGraphic.IsDestroyed)
        {
            return;
        }

        TargetGraphic.Tint = !IsInteractable() ? DisabledColor : pressed ? PressedColor : NormalColor;
    }
}
