/*
 * Checks where the loading group goes, first as plain arithmetic on rectangles through
 * LoadingStageLayout.Place, then on a live menu scene measured in screen pixels. The arithmetic
 * tests use canvas units with the origin at the stage's centre and y pointing up. The live test
 * shows the veil and the frog, hands the veil and the row to LoadingStage.Present, and runs frames
 * before it measures anything. Box and ScreenBox turn centres and transforms into rectangles that
 * Overlaps can compare.
 */
using System.Numerics;
using ComicReader.Menu;
using ComicReader.Scenes;
using Engine.Core;
using Engine.Hosting;
using Engine.UI;

namespace ComicReader.Tests.Menu;

/// <summary>
/// The loading screen for a download: the frog, caption and cancel pill stay inside the window, off the
/// HUD's strip and off the downloading row, which the veil leaves undimmed so its bar can be read.
/// </summary>
public sealed class LoadingStageTests
{
    /// <summary>Stages in canvas units (a 540x960 window is 1080x1920, 1920x1080 and 2560x1440 are 1920x1080), rows high, low and in the middle.</summary>
    public static TheoryData<float, float, float, float> Rows() => new()
    {
        { 1080, 1920, 0.55f, 190 },
        { 1080, 1920, 0.25f, 190 },
        { 1080, 1920, 0.80f, 190 },
        { 1920, 1080, 0.35f, 180 },
        { 1920, 1080, 0.70f, 180 },
        { 1920, 1080, 0.50f, 300 },
        { 1280, 1024, 0.45f, 180 },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void The_group_fits_the_window_below_the_hud_and_never_touches_the_row_kept_in_sight(float width, float height, float rowFromTop, float rowHeight)
    {
        var stage = new Rect(-width / 2, -height / 2, width, height);
        // Rows are given as a fraction down from the top, while y grows upwards. For 1080x1920 and
        // 0.55 the row's top is 960 - 1056 = -96 and its bottom -286; it spans x from -432 to 432.
        var rowTop = stage.YMax - rowFromTop * height;
        var row = new Rect(stage.X + 0.1f * width, rowTop - rowHeight, 0.8f * width, rowHeight);

        foreach (var withCancel in new[] { true, false })
        {
            var p = LoadingStageLayout.Place(stage, row, withCancel);
            var b = p.Bounds;
            // The group may shrink to make room beside the row, but not below 0.3, and it never
            // grows past its designed size.
            Assert.InRange(p.Scale, 0.3f, 1f);
            Assert.True(b.X >= stage.X && b.XMax <= stage.XMax && b.Y >= stage.Y, $"{b} leaves {stage}");
            Assert.True(b.YMax <= stage.YMax - LoadingStageLayout.TopInset + 0.01f, $"{b} reaches into the HUD's strip");
            Assert.False(Overlaps(b, row), $"{b} covers the row {row}");

            // The frog stands on its rectangle's centre and draws above it: the part drawn is inside the group.
            var drawn = new Vector2(p.Frog.X, p.Frog.Y + LoadingStageLayout.FrogDrawnLift * p.Scale);
            Assert.True(drawn.Y + LoadingStageLayout.FrogDrawnSize.Y * p.Scale / 2 <= b.YMax + 0.01f);
            Assert.Equal(withCancel, p.Cancel is not null);
            if (p.Cancel is { } cancel)
            {
                // Placements are centres and the size constants are unscaled, so both boxes need
                // the group's scale before they can be compared.
                var captionBox = Box(p.Caption, LoadingStageLayout.CaptionSize * p.Scale);
                Assert.False(Overlaps(captionBox, Box(cancel, LoadingStageLayout.CancelSize * p.Scale)), "the cancel pill sits on the caption");
            }
        }
    }

    [Fact]
    public void Without_a_row_the_group_is_centred_below_the_hud_and_is_never_larger_than_designed()
    {
        var wide = LoadingStageLayout.Place(new Rect(-960, -540, 1920, 1080), null, withCancel: false);
        // 540 is the stage's top edge, half of its 1080 height.
        Assert.True(wide.Bounds.YMax <= 540 - LoadingStageLayout.TopInset + 0.01f, "the frog's head reaches the top edge");
        Assert.InRange(wide.Scale, 0.5f, 1f);
        Assert.Equal(0f, wide.Bounds.Center.X, 3);

        // A 6000-unit stage has room for a larger group, so a scale of exactly 1 shows the cap at
        // work.
        var huge = LoadingStageLayout.Place(new Rect(-3000, -3000, 6000, 6000), null, withCancel: true);
        Assert.Equal(1f, huge.Scale);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    public void A_download_dims_everything_but_its_row_and_places_the_frog_caption_and_cancel_pill_clear_of_it(int width, int height)
    {
        using var f = new MenuFixture();
        var host = (HeadlessHost)f.Runtime.Host;
        // The frames after the resize let the layout take the new window size before the row and
        // veil are added.
        host.Resize(new Vector2(width, height), f.Runtime.RawInput);
        f.Frames(2);

        var row = UiLayout.Anchored(f.Context.Screens, "DownloadingRow", new Vector2(0.5f, 0.5f), new Vector2(900, 200), new Vector2(0, -60));
        var veil = SceneObject.Instantiate(MenuPopupsBuilder.LockBackTemplate(f.Context.Theme), f.Hud.Object);
        veil.OfferCancel(() => { });
        veil.Show();
        // The lookup comes before the frog is shown, so it has to accept inactive objects.
        var stage = f.Frog.Object.GetComponentInParent<LoadingStage>(includeInactive: true);
        Assert.NotNull(stage);
        f.Frog.Show();
        stage.Present(veil, row.RectTransform);
        f.Frames(30);

        var rowBox = ScreenBox(row.RectTransform!);
        var pieces = veil.veilPieces.Where(p => p.Object.ActiveInHierarchy).Select(p => ScreenBox(p.Object.RectTransform!)).ToList();
        Assert.NotEmpty(pieces);
        Assert.DoesNotContain(pieces, p => Overlaps(p, rowBox));
        // The pieces do the dimming around the row. The full-window veil must be fully transparent
        // meanwhile, or it would darken the row as well.
        Assert.Equal(0f, veil.veil!.Color.A);
        var dimmed = pieces.Sum(p => p.Width * p.Height);
        // No piece touches the row, so the areas must add up to the window less the row: a gap
        // makes the sum too small, pieces lying over each other make it too large. At 1920x1080
        // one canvas unit is one pixel, which gives 2073600 - 900 * 200 = 1893600.
        Assert.Equal((width * height) - (rowBox.Width * rowBox.Height), dimmed, 0);

        var frogRect = f.Frog.Object.RectTransform!;
        var drawnSize = LoadingStageLayout.FrogDrawnSize;
        // The frog is drawn above its rectangle's centre, so the box is built from the drawn size
        // and lift in the frog's local space. ScreenBox then applies the scale that the stage gave
        // it.
        var frogBox = ScreenBox(frogRect, new Rect(frogRect.Rect.Center.X - drawnSize.X / 2, frogRect.Rect.Center.Y + LoadingStageLayout.FrogDrawnLift - drawnSize.Y / 2, drawnSize.X, drawnSize.Y));
        var cancelBox = ScreenBox(veil.CancelHolder!);
        var captionBox = ScreenBox(f.Find("LoadingPopup").FindDeep("Caption")!.RectTransform!);
        foreach (var (name, box) in new[] { ("cancel", cancelBox), ("caption", captionBox) })
        {
            Assert.False(Overlaps(box, rowBox), $"the {name} covers the row");
            Assert.True(box.X >= 0 && box.Y >= 0 && box.XMax <= width && box.YMax <= height, $"the {name} leaves the window: {box}");
        }

        Assert.False(Overlaps(cancelBox, captionBox));
        Assert.True(frogBox.X >= 0 && frogBox.Y >= 0 && frogBox.XMax <= width && frogBox.YMax <= height, $"the frog is cut off: {frogBox}");
        // Being clear on one axis is enough, so the frog may stand above, below or beside the row.
        // Touching edges pass.
        Assert.True(frogBox.YMax <= rowBox.Y || frogBox.Y >= rowBox.YMax || frogBox.XMax <= rowBox.X || frogBox.X >= rowBox.XMax, "the frog stands on the row");

        // When the download ends the veil goes, and the next loading screen dims the whole window again.
        veil.KeepClear(null);
        Assert.All(veil.veilPieces, p => Assert.False(p.Object.ActiveSelf));
        Assert.True(veil.veil.Color.A > 0.5f);
    }

    private static Rect Box(Vector2 centre, Vector2 size) => new(centre.X - size.X / 2, centre.Y - size.Y / 2, size.X, size.Y);

    /// <summary>
    /// Boxes overlap only if they cross by more than half a unit on both axes, so edges that meet
    /// or differ by rounding do not count. With a right edge at 10.5 and a left edge at 10 the
    /// result is false.
    /// </summary>
    private static bool Overlaps(Rect a, Rect b) =>
        a.X < b.XMax - 0.5f && b.X < a.XMax - 0.5f && a.Y < b.YMax - 0.5f && b.Y < a.YMax - 0.5f;

    private static Rect ScreenBox(RectTransform rt, Rect? local = null)
    {
        // There is no screen transform for a rectangle outside a canvas, and the test stops here
        // instead of measuring nonsense.
        var m = UiSystem.LocalToScreen(rt) ?? throw new InvalidOperationException("not on a canvas");
        var r = local ?? rt.Rect;
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        // The transform may flip an axis, so the corners are sorted again into minimum and
        // maximum. Two opposite corners are enough as long as nothing is rotated.
        return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }
}
