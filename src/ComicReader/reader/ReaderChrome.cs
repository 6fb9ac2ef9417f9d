using Engine.Core;
using Engine.UI;

namespace ComicReader.Reader;

/// <summary>
/// The reader's chrome: the back and sound buttons, the title and the counter. It tells the page layout
/// where each piece stands (so no page goes under one), and fades them all out after
/// <see cref="IdleSeconds"/> without pointer movement, a click, a key or a touch, bringing them back on
/// the next one; a faded piece lets clicks through to the page below. Leaving the reader shows them again.
/// Over a scrolled view (<see cref="OverScrolledView"/>, the strip) the wheel, keys and drags scroll the pages
/// under the chrome, so they do not wake it and a scroll hides it (<see cref="Conceal"/>); moving the
/// pointer or a click brings it back.
/// </summary>
public sealed class ReaderChrome : Behaviour
{
    public const float IdleSeconds = 3f;
    public const float FadeSeconds = 0.35f;

    [Configured]
    internal RectTransform[] pieces = [];

    private readonly Dictionary<RectTransform, CanvasGroup> groups = [];
    private double lastActivity;
    private float alpha = 1f;

    public IReadOnlyList<RectTransform> Pieces => pieces;

    /// <summary>Set while the chrome stands over pages that scroll under it (the strip).</summary>
    public bool OverScrolledView { get; set; }

    /// <summary>Fades the chrome out now (the view under it scrolled); the pointer's next movement brings it back.</summary>
    public void Conceal() => lastActivity = double.NegativeInfinity;

    /// <summary>Shows the chrome again, fading after the usual idle time.</summary>
    public void Reveal() => lastActivity = Runtime.Current.Time.UnscaledTime;

    /// <summary>1 while the chrome shows, 0 once it has faded.</summary>
    public float Alpha => alpha;

    /// <summary>The shown pieces' rectangles in the coordinates of <paramref name="box"/> (from its lower left corner, y up).</summary>
    public List<Rect> RectsIn(RectTransform box)
    {
        ArgumentNullException.ThrowIfNull(box);
        var frame = box.WorldRect;
        var rects = new List<Rect>(pieces.Length);
        if (frame.Width <= 0 || frame.Height <= 0)
        {
            return rects;
        }

        // World units to the box's own units (the canvas scale).
        var scale = new System.Numerics.Vector2(box.Rect.Width / frame.Width, box.Rect.Height / frame.Height);
        foreach (var piece in pieces)
        {
            if (piece is null || !piece.Object.ActiveInHierarchy)
            {
                continue;
            }

            var r = piece.WorldRect;
            rects.Add(new Rect((r.X - frame.X) * scale.X, (r.Y - frame.Y) * scale.Y, r.Width * scale.X, r.Height * scale.Y));
        }

        return rects;
    }

    protected override void OnEnable()
    {
        lastActivity = Runtime.Current.Time.UnscaledTime;
        Apply(1f);
    }

    protected override void OnDisable() => Apply(1f);

    protected override void Update()
    {
        var runtime = Runtime.Current;
        var input = runtime.Input;
        var now = runtime.Time.UnscaledTime;
        var woken = OverScrolledView
            ? (input.PointerDelta != System.Numerics.Vector2.Zero && !input.LeftButtonHeld && input.TouchCount == 0) || input.LeftButtonPressed
            : input.PointerDelta != System.Numerics.Vector2.Zero || input.LeftButtonPressed || input.Wheel != 0 || input.TouchCount > 0 || input.KeysPressedThisFrame.Any();
        if (woken)
        {
            lastActivity = now;
        }

        var target = now - lastActivity >= IdleSeconds ? 0f : 1f;
        var step = runtime.Time.UnscaledDeltaTime / FadeSeconds;
        Apply(target > alpha ? Math.Min(target, alpha + (step * 3f)) : Math.Max(target, alpha - step));
    }

    private void Apply(float value)
    {
        alpha = value;
        foreach (var piece in pieces)
        {
            if (piece is null)
            {
                continue;
            }

            if (!groups.TryGetValue(piece, out var group))
            {
                group = piece.Object.AddComponent<CanvasGroup>();
                groups[piece] = group;
            }

            group.Alpha = value;
            group.BlocksRaycasts = value > 0.5f;
        }
    }
}
