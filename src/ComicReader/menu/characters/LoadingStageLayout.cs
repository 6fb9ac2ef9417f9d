using System.Numerics;
using Engine.Core;

namespace ComicReader.Menu;

/// <summary>
/// Where the loading frog (its rectangle's centre), its caption and the cancel pill stand, in the stage's own
/// space (y up), at what scale, and the bounds of what they draw together.
/// </summary>
public readonly record struct LoadingStagePlacement(Vector2 Frog, Vector2 Caption, Vector2? Cancel, float Scale, Rect Bounds);

/// <summary>
/// Lays out what waits on screen while something loads: the frog, under it the caption and, when the load
/// can be left, the cancel pill. A row that must stay in sight (the downloading chapter, whose bar and
/// percentage tell the progress) is kept clear: the group goes into the largest band beside it (above,
/// below, left or right), stacked or with the caption and pill side by side, whichever lets it be largest.
/// The group only ever shrinks, never grows past its designed size, and keeps off the HUD's top strip.
/// </summary>
public static class LoadingStageLayout
{
    /// <summary>The frog's rectangle; its skeleton stands on the rectangle's centre and is drawn above it.</summary>
    public static readonly Vector2 FrogSize = new(600, 600);

    /// <summary>What the idling frog covers, and how far the middle of that lies above its rectangle's centre.</summary>
    public static readonly Vector2 FrogDrawnSize = new(580, 560);
    public const float FrogDrawnLift = 250f;

    public static readonly Vector2 CaptionSize = new(760, 120);
    public static readonly Vector2 CancelSize = new(420, 120);

    public const float Gap = 24f;
    public const float Margin = 24f;

    /// <summary>Room left around the row kept in sight, so the group does not touch it.</summary>
    public const float ClearPadding = 16f;

    /// <summary>The HUD's round buttons along the top edge, which the group stays below.</summary>
    public const float TopInset = 190f;

    /// <summary>Below this the frog would be a speck: the group then takes the whole stage's best band anyway.</summary>
    private const float MinScale = 0.2f;

    public static LoadingStagePlacement Place(Rect stage, Rect? keepClear, bool withCancel)
    {
        var usable = new Rect(stage.X, stage.Y, stage.Width, MathF.Max(0f, stage.Height - TopInset));
        var bands = keepClear is { } clear ? BandsAround(usable, Grow(clear, ClearPadding)) : [usable];

        LoadingStagePlacement? best = null;
        foreach (var band in bands)
        {
            foreach (var sideBySide in withCancel ? new[] { false, true } : [false])
            {
                var size = GroupSize(withCancel, sideBySide);
                var scale = MathF.Min(1f, MathF.Min((band.Width - 2 * Margin) / size.X, (band.Height - 2 * Margin) / size.Y));
                if (best is null || scale > best.Value.Scale + 1e-4f)
                {
                    best = Arrange(band.Center, MathF.Max(scale, MinScale), withCancel, sideBySide);
                }
            }
        }

        return best ?? Arrange(usable.Center, 1f, withCancel, sideBySide: false);
    }

    private static Vector2 GroupSize(bool withCancel, bool sideBySide)
    {
        if (!withCancel)
        {
            return new Vector2(MathF.Max(FrogDrawnSize.X, CaptionSize.X), FrogDrawnSize.Y + Gap + CaptionSize.Y);
        }

        return sideBySide
            ? new Vector2(MathF.Max(FrogDrawnSize.X, CaptionSize.X + Gap + CancelSize.X), FrogDrawnSize.Y + Gap + MathF.Max(CaptionSize.Y, CancelSize.Y))
            : new Vector2(MathF.Max(FrogDrawnSize.X, MathF.Max(CaptionSize.X, CancelSize.X)), FrogDrawnSize.Y + Gap + CaptionSize.Y + Gap + CancelSize.Y);
    }

    private static LoadingStagePlacement Arrange(Vector2 centre, float scale, bool withCancel, bool sideBySide)
    {
        var size = GroupSize(withCancel, sideBySide) * scale;
        var top = centre.Y + size.Y / 2f;
        var frog = new Vector2(centre.X, top - (FrogDrawnSize.Y / 2f + FrogDrawnLift) * scale);
        var rowY = top - (FrogDrawnSize.Y + Gap) * scale;
        Vector2 caption;
        Vector2? cancel = null;
        if (!withCancel)
        {
            caption = new Vector2(centre.X, rowY - CaptionSize.Y * scale / 2f);
        }
        else if (sideBySide)
        {
            var rowWidth = (CaptionSize.X + Gap + CancelSize.X) * scale;
            var left = centre.X - rowWidth / 2f;
            var rowHeight = MathF.Max(CaptionSize.Y, CancelSize.Y) * scale;
            caption = new Vector2(left + CaptionSize.X * scale / 2f, rowY - rowHeight / 2f);
            cancel = new Vector2(left + (CaptionSize.X + Gap + CancelSize.X / 2f) * scale, rowY - rowHeight / 2f);
        }
        else
        {
            caption = new Vector2(centre.X, rowY - CaptionSize.Y * scale / 2f);
            cancel = new Vector2(centre.X, rowY - (CaptionSize.Y + Gap + CancelSize.Y / 2f) * scale);
        }

        var bounds = new Rect(centre.X - size.X / 2f, centre.Y - size.Y / 2f, size.X, size.Y);
        return new LoadingStagePlacement(frog, caption, cancel, scale, bounds);
    }

    private static Rect[] BandsAround(Rect stage, Rect hole)
    {
        var left = MathF.Max(stage.X, hole.X);
        var right = MathF.Min(stage.XMax, hole.XMax);
        var bottom = MathF.Max(stage.Y, hole.Y);
        var top = MathF.Min(stage.YMax, hole.YMax);
        return
        [
            Rect.FromMinMax(new Vector2(stage.X, top), new Vector2(stage.XMax, MathF.Max(top, stage.YMax))),
            Rect.FromMinMax(new Vector2(stage.X, stage.Y), new Vector2(stage.XMax, MathF.Max(stage.Y, bottom))),
            Rect.FromMinMax(new Vector2(stage.X, stage.Y), new Vector2(MathF.Max(stage.X, left), stage.YMax)),
            Rect.FromMinMax(new Vector2(MathF.Min(right, stage.XMax), stage.Y), new Vector2(stage.XMax, stage.YMax)),
        ];
    }

    private static Rect Grow(Rect r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);
}
