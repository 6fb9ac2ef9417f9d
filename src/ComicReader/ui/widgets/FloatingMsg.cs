using System.Numerics;
using ComicReader.Core;
using Engine.Core;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;

namespace ComicReader.UI;

/// <summary>
/// A pooled message that pops up at its parent, rises and fades, then goes back to its pool
/// (<see cref="ObjectPoolName.AFlotingMsg"/>). The fade starts after half of <see cref="showTime"/> and
/// ends at <see cref="showTime"/>.
/// </summary>
public sealed class FloatingMsg : APoolable
{
#pragma warning disable IDE1006 // the framework's own lower-case names
    public CanvasGroup? canvasGroup;

    public Text? TextField;

    public float showTime = 2f;

    public Canvas? canvas;

    public RectTransform? myRect;

    public SceneObject? msgLocation;
#pragma warning restore IDE1006

    private List<Tween> tweens = [];
    private TimerManager.Timer? hideTimer;

    public IReadOnlyList<Tween> Tweens => tweens;

    protected override void Awake()
    {
        myRect ??= Object.RectTransform;
        canvasGroup ??= GetComponent<CanvasGroup>();
    }

    /// <summary>
    /// Shows <paramref name="text"/> under <paramref name="customParent"/>, or under <see cref="msgLocation"/>
    /// when none is given. The text keeps the colour configured on <see cref="TextField"/>.
    /// </summary>
    public void Show(string text, Color textColor, SceneObject? customParent)
    {
        _ = textColor;
        tweens = [];
        Object.SetSiblingIndex(int.MaxValue);
        if (TextField is not null)
        {
            TextField.Content = text;
        }

        var parent = customParent ?? msgLocation;
        if (parent is not null)
        {
            Object.SetParent(parent, worldPositionStays: false);
        }

        Transform.LocalRotation = 0f;
        Transform.LocalPosition = Vector3.Zero;
        ShowAnimation();
    }

    public override void OnPop() => Object.SetActive(true);

    public override void OnReturnedToPool()
    {
        foreach (var t in tweens)
        {
            t.Kill();
        }

        // A message sent back early must not be sent back again by its pending fade.
        hideTimer?.Stop();
        hideTimer = null;
    }

    private void ShowAnimation()
    {
        Transform.LocalScale = new Vector3(0.4f);
        if (canvasGroup is not null)
        {
            var group = canvasGroup;
            group.Alpha = 1f;
            tweens.Add(TransformTweenExtensions.DoFade(group, () => group.Alpha, a => group.Alpha = a, 1f, 0.3f));
        }

        tweens.Add(Transform.DoScale(1f, 0.15f).SetEase(Ease.OutBack));
        tweens.Add(Transform.DoLocalMove(new Vector3(0f, 140f, 0f), showTime * 0.9f).SetEase(Ease.OutBack));
        hideTimer = Game.TimerManager?.Start(showTime * 0.5f, HideAnimation, TimeScaleLayer.Common);
    }

    private void HideAnimation()
    {
        hideTimer = null;
        if (canvasGroup is null)
        {
            ReturnToPool();
            return;
        }

        var group = canvasGroup;
        tweens.Add(TransformTweenExtensions.DoFade(group, () => group.Alpha, a => group.Alpha = a, 0f, showTime * 0.5f)
            .OnComplete(ReturnToPool));
    }
}
