using System.Numerics;
using Engine.Core;

namespace Engine.Tweening;

/// <summary>
/// Moves, scales and rotations of transforms and UI rectangles. Every move of an object claims its
/// "position" (one-axis moves claim "position.x" or "position.y"), so a new move replaces a running one
/// while a scale or rotation tween runs beside it.
/// </summary>
public static class TransformTweenExtensions
{
    public const string PositionKey = "position";
    public const string PositionXKey = "position.x";
    public const string PositionYKey = "position.y";
    public const string ScaleKey = "scale";
    public const string RotationKey = "rotation";

    /// <summary>Moves to a world position.</summary>
    public static PropertyTween<Vector3> DoMove(this Transform t, Vector3 end, float duration) =>
        Tween.To(() => t.Position, v => t.Position = v, end, duration).SetProperty(t, PositionKey);

    public static PropertyTween<float> DoMoveX(this Transform t, float end, float duration) =>
        Tween.To(() => t.Position.X, v => t.Position = t.Position with { X = v }, end, duration).SetProperty(t, PositionXKey);

    public static PropertyTween<float> DoMoveY(this Transform t, float end, float duration) =>
        Tween.To(() => t.Position.Y, v => t.Position = t.Position with { Y = v }, end, duration).SetProperty(t, PositionYKey);

    public static PropertyTween<Vector3> DoLocalMove(this Transform t, Vector3 end, float duration) =>
        Tween.To(() => t.LocalPosition, v => t.LocalPosition = v, end, duration).SetProperty(t, PositionKey);

    public static PropertyTween<float> DoLocalMoveX(this Transform t, float end, float duration) =>
        Tween.To(() => t.LocalPosition.X, v => t.LocalPosition = t.LocalPosition with { X = v }, end, duration).SetProperty(t, PositionXKey);

    public static PropertyTween<float> DoLocalMoveY(this Transform t, float end, float duration) =>
        Tween.To(() => t.LocalPosition.Y, v => t.LocalPosition = t.LocalPosition with { Y = v }, end, duration).SetProperty(t, PositionYKey);

    public static PropertyTween<Vector2> DoAnchorPos(this RectTransform t, Vector2 end, float duration) =>
        Tween.To(() => t.AnchoredPosition, v => t.AnchoredPosition = v, end, duration).SetProperty(t, PositionKey);

    public static PropertyTween<float> DoAnchorPosX(this RectTransform t, float end, float duration) =>
        Tween.To(() => t.AnchoredPosition.X, v => t.AnchoredPosition = t.AnchoredPosition with { X = v }, end, duration).SetProperty(t, PositionXKey);

    public static PropertyTween<float> DoAnchorPosY(this RectTransform t, float end, float duration) =>
        Tween.To(() => t.AnchoredPosition.Y, v => t.AnchoredPosition = t.AnchoredPosition with { Y = v }, end, duration).SetProperty(t, PositionYKey);

    public static PropertyTween<Vector3> DoScale(this Transform t, Vector3 end, float duration) =>
        Tween.To(() => t.LocalScale, v => t.LocalScale = v, end, duration).SetProperty(t, ScaleKey);

    public static PropertyTween<Vector3> DoScale(this Transform t, float end, float duration) => t.DoScale(new Vector3(end), duration);

    /// <summary>Rotates about z to <paramref name="endDegrees"/> (local rotation), the short or long way as the numbers say.</summary>
    public static PropertyTween<float> DoRotate(this Transform t, float endDegrees, float duration) =>
        Tween.To(() => t.LocalRotation, v => t.LocalRotation = v, endDegrees, duration).SetProperty(t, RotationKey);

    /// <summary>Moves the world position through <paramref name="waypoints"/>, starting from where it is.</summary>
    public static PathTween DoPath(this Transform t, IReadOnlyList<Vector3> waypoints, float duration, PathType pathType = PathType.Linear, int resolution = 10)
    {
        var tween = new PathTween(() => t.Position, v => t.Position = v, waypoints, duration, pathType, resolution);
        return tween.SetProperty(t, PositionKey);
    }

    public static PathTween DoLocalPath(this Transform t, IReadOnlyList<Vector3> waypoints, float duration, PathType pathType = PathType.Linear, int resolution = 10)
    {
        var tween = new PathTween(() => t.LocalPosition, v => t.LocalPosition = v, waypoints, duration, pathType, resolution);
        return tween.SetProperty(t, PositionKey);
    }

    /// <summary>Kills every tween on this transform.</summary>
    public static int DoKill(this Transform t, bool complete = false) => TweenManager.Of(Runtime.Current).KillTarget(t, complete);

    /// <summary>A fade of anything with an alpha, for graphics that have no dedicated overload.</summary>
    public static PropertyTween<float> DoFade(object target, Func<float> get, Action<float> set, float end, float duration) =>
        Tween.To(get, set, end, duration).SetProperty(target, "alpha");
}
