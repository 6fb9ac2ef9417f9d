using Engine.Rendering;
using Engine.UI;

namespace Engine.Tweening;

/// <summary>Fades and colour tweens of UI graphics (images, texts) and canvas groups.</summary>
public static class UiTweenExtensions
{
    public const string AlphaKey = "alpha";

    /// <summary>Fades the graphic's colour alpha, keeping its colour.</summary>
    public static PropertyTween<float> DoFade(this Graphic graphic, float end, float duration) =>
        Tween.To(() => graphic.Color.A, a => graphic.Color = graphic.Color.WithAlpha(a), end, duration).SetProperty(graphic, AlphaKey);

    public static PropertyTween<float> DoFade(this CanvasGroup group, float end, float duration) =>
        Tween.To(() => group.Alpha, a => group.Alpha = a, end, duration).SetProperty(group, AlphaKey);

    /// <summary>Tweens the whole colour; it replaces a running fade of the same graphic.</summary>
    public static PropertyTween<Color> DoColor(this Graphic graphic, Color end, float duration) =>
        Tween.To(() => graphic.Color, c => graphic.Color = c, end, duration).SetProperty(graphic, AlphaKey);
}
