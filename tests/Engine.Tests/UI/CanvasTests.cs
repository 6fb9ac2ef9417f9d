/*
 * Checks how a canvas turns the screen size into a scale, a size in canvas units and the pixel
 * boxes of its quads. The tests build a fixture of a given screen size, make a canvas, run a frame
 * so that scaling and layout take effect, then read the canvas or the draw commands of the last
 * frame. The expected numbers rest on a reference layout of 1080 x 1920.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class CanvasTests
{
    /// <summary>
    /// The scale is (w / 1080)^(1 − match) × (h / 1920)^match, and the canvas size is the screen
    /// divided by it. For 1920 x 1080 at match 0.5 this gives sqrt(1.778 × 0.5625) = 1, so canvas
    /// and screen agree.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 0.5f, 1080, 1920)]
    [InlineData(1080, 1920, 0.5f, 1f, 1080, 1920)]
    [InlineData(1920, 1080, 0f, 1920f / 1080f, 1080, 607.5f)]
    [InlineData(1920, 1080, 1f, 1080f / 1920f, 3413.333f, 1920)]
    [InlineData(1920, 1080, 0.5f, 1f, 1920, 1080)]
    public void Scaler_fits_the_reference_layout_to_the_screen(float w, float h, float match, float scale, float canvasW, float canvasH)
    {
        using var f = new EngineFixture(new Vector2(w, h));
        var canvas = UiTestKit.MakeCanvas();
        canvas.Object.GetComponent<CanvasScaler>()!.MatchWidthOrHeight = match;
        f.Frames();
        Assert.Equal(scale, canvas.ScaleFactor, 3);
        Assert.Equal(canvasW, canvas.Size.X, 1);
        Assert.Equal(canvasH, canvas.Size.Y, 1);
    }

    [Fact]
    public void Resize_relays_the_canvas_and_stretched_children_in_the_same_frame()
    {
        using var f = new EngineFixture(new Vector2(540, 960));
        var canvas = UiTestKit.MakeCanvas();
        var panel = new Engine.Core.SceneObject("Panel", canvas.Object, rect: true);
        panel.RectTransform!.Stretch();
        var image = panel.AddComponent<Image>();
        f.Frames();
        Assert.Equal(new Vector2(540, 960), f.Host.LastFrame.Single(c => c.Kind == DrawCommandKind.Quad).BottomRight);

        f.Host.Resize(new Vector2(1280, 720), f.Runtime.RawInput);
        // A single frame runs after the resize, so a scale or a stretched child updated one frame
        // late would fail the checks below.
        f.Frames();

        // Landscape 1280 x 720 against 1080 x 1920 with match 0.5: scale = sqrt(1280/1080 * 720/1920).
        var expected = MathF.Sqrt(1280f / 1080f * (720f / 1920f));
        Assert.Equal(expected, canvas.ScaleFactor, 4);
        Assert.Equal(1280f / expected, canvas.Size.X, 2);
        var quad = f.Host.LastFrame.Single(c => c.Kind == DrawCommandKind.Quad);
        Assert.Equal(new Vector2(0, 0), quad.TopLeft);
        Assert.Equal(1280f, quad.BottomRight.X, 2);
        Assert.Equal(720f, quad.BottomRight.Y, 2);
    }

    [Fact]
    public void Canvas_units_map_y_up_to_y_down_pixels()
    {
        using var f = new EngineFixture(new Vector2(540, 960));
        var canvas = UiTestKit.MakeCanvas();
        UiTestKit.MakeImage("Box", canvas.Object, 100, 200, 300, 400).Color = Color.FromRgb(255, 0, 0);
        f.Frames();
        var quad = f.Host.LastFrame.Single(c => c.Kind == DrawCommandKind.Quad);

        // Canvas (100, 200)-(400, 600) at scale 0.5 on a 960-pixel-high screen.
        Assert.Equal(new Vector2(50, 960 - 300), quad.TopLeft);
        Assert.Equal(new Vector2(200, 960 - 100), quad.BottomRight);
        Assert.Equal(new Color(1, 0, 0, 1), quad.Color);
    }
}
