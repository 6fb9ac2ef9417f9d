using System.Numerics;
using ComicReader.Core;
using Engine.Audio;
using Engine.Core;
using Engine.UI;

namespace ComicReader.Menu;

/// <summary>
/// A volume slider for one mix bus: press or drag along the track to set it, the wheel steps it. The bus
/// follows at once while the pointer moves; the settings store the value when the pointer lets go (and
/// at each wheel step), so a drag is one write, not one a frame.
/// </summary>
public sealed class VolumeSlider : Behaviour, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public const float WheelStep = 0.05f;

    public AudioGroup group;
    public RectTransform? track;
    public RectTransform? fill;
    public RectTransform? knob;
    public Text? valueText;

    private float shown = -1f;
    private bool held;

    /// <summary>The value on the slider (the setting's, or the one being dragged to).</summary>
    public float Value { get; private set; } = 1f;

    protected override void OnEnable() => Show(Stored());

    protected override void Update()
    {
        // The setting may change elsewhere (another window of the app's settings, a reset): follow it.
        if (!held && Math.Abs(Stored() - Value) > 0.0001f)
        {
            Show(Stored());
        }
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        // The arrows go on from where the pointer left it.
        if (Object.RectTransform is { } rect)
        {
            Object.GetComponentInParent<KeyboardFocus>()?.Focus(rect);
        }

        held = true;
        SetFromPointer(eventData);
    }

    public void OnBeginDrag(PointerEventData eventData) => held = true;

    public void OnDrag(PointerEventData eventData) => SetFromPointer(eventData);

    public void OnEndDrag(PointerEventData eventData) => Commit();

    public void OnPointerUp(PointerEventData eventData) => Commit();

    public void OnScroll(PointerEventData eventData)
    {
        if (eventData.ScrollDelta.Y == 0)
        {
            return;
        }

        Show(Math.Clamp(Value + (Math.Sign(eventData.ScrollDelta.Y) * WheelStep), 0f, 1f));
        Store(Value);
    }

    /// <summary>Sets the slider and the setting (keyboard, tests and the gallery use it).</summary>
    public void SetValue(float value)
    {
        Show(Math.Clamp(value, 0f, 1f));
        Store(Value);
    }

    private void Commit()
    {
        if (!held)
        {
            return;
        }

        held = false;
        Store(Value);
    }

    private void SetFromPointer(PointerEventData eventData)
    {
        var area = track ?? Object.RectTransform;
        if (area is null || !UiSystem.ScreenToLocal(area, eventData.Position, out var local))
        {
            return;
        }

        var rect = area.Rect;
        if (rect.Width <= 0)
        {
            return;
        }

        Show(Math.Clamp((local.X - rect.X) / rect.Width, 0f, 1f));
        AudioSystem.Of(Runtime.Current).SetGroupVolume(group, Value);
    }

    private float Stored()
    {
        var settings = Game.Settings;
        return settings is null ? 1f : group == AudioGroup.Music ? settings.MusicVolume : settings.EffectsVolume;
    }

    private void Store(float value)
    {
        if (Game.Settings is not { } settings)
        {
            return;
        }

        if (group == AudioGroup.Music)
        {
            settings.MusicVolume = value;
        }
        else
        {
            settings.EffectsVolume = value;
        }
    }

    private void Show(float value)
    {
        Value = (float)Math.Round(value, 2);
        if (Value == shown)
        {
            return;
        }

        shown = Value;
        if (fill is not null)
        {
            fill.AnchorMax = new Vector2(Value, fill.AnchorMax.Y);
        }

        if (knob is not null)
        {
            knob.AnchorMin = knob.AnchorMax = new Vector2(Value, 0.5f);
        }

        if (valueText is not null)
        {
            valueText.Content = $"{Math.Round(Value * 100)}%";
        }
    }
}
