/*
 * Checks the list of draw commands that a frame of UI produces: their order, clip boxes, colours,
 * pixel corners and texture coordinates. The tests build canvases and images, run a frame and read
 * the host's last frame. Commands are picked by position, so adding an image or changing the order
 * of siblings shifts the expected indexes.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class DrawTests
{
    [Fact]
    public void Canvases_draw_by_sort_order_then_hierarchy_with_masks_clipping_and_group_alpha()
    {
        using var f = new EngineFixture(new Vector2(540, 960));
        // Made first but sorted last: its overlay must come out after everything on the bottom
        // canvas.
        var top = UiTestKit.MakeCanvas("Top", sortOrder: 1);
        UiTestKit.MakeImage("Overlay", top.Object, 0, 0, 100, 100).Color = new Color(0, 0, 1);
        var bottom = UiTestKit.MakeCanvas("Bottom");
        var panel = UiTestKit.MakeImage("Panel", bottom.Object, 0, 0, 400, 400);
        panel.Object.AddComponent<RectMask>();
        panel.Object.AddComponent<CanvasGroup>(g => g.Alpha = 0.5f);
        UiTestKit.MakeImage("Inside", panel.Object, 0, 0, 100, 100).Color = new Color(1, 0, 0, 0.8f);
        // Starts at 600 inside a panel 400 wide, so it lies wholly outside the mask and must add
        // no quad.
        UiTestKit.MakeImage("Culled", panel.Object, 600, 600, 100, 100);
        f.Frames();

        var kinds = f.Host.LastFrame.Select(c => c.Kind).ToArray();
        Assert.Equal([DrawCommandKind.PushClip, DrawCommandKind.Quad, DrawCommandKind.Quad, DrawCommandKind.PopClip, DrawCommandKind.Quad], kinds);
        // The 400-unit panel is 200 pixels at scale 0.5. Its bottom edge is the screen's bottom,
        // so in y-down pixels its top is 960 − 200 = 760.
        Assert.Equal(new Rect(0, 760, 200, 200), f.Host.LastFrame[0].Box);
        // The image's own alpha 0.8 times the parent group's 0.5.
        Assert.Equal(0.4f, f.Host.LastFrame[2].Color.A, 4);
        Assert.Equal(new Color(0, 0, 1), f.Host.LastFrame[4].Color);
    }

    [Fact]
    public void Sliced_image_keeps_its_corners_and_preserve_aspect_centres_the_sprite()
    {
        // At the reference size the scale is 1, so units and pixels are the same number below.
        using var f = new EngineFixture(new Vector2(1080, 1920));
        var canvas = UiTestKit.MakeCanvas();
        var texture = new Texture2D(30, 30, null, "frame");
        texture.MarkUploaded(new object());
        var frame = new Sprite(texture, "frame") { Border = new Vector4(10, 10, 10, 10) };
        UiTestKit.MakeImage("Frame", canvas.Object, 0, 0, 300, 200).Object.GetComponent<Image>()!.Sprite = frame;
        canvas.Object.Find("Frame")!.GetComponent<Image>()!.Type = ImageType.Sliced;
        f.Frames();

        var quads = f.Host.LastFrame.Where(c => c.Kind == DrawCommandKind.Quad).ToArray();
        Assert.Equal(9, quads.Length);

        // Bottom-left corner: 10 x 10 units on screen with the texture's bottom-left third.
        var corner = quads[0];
        Assert.Equal(new Vector2(0, 1910), corner.TopLeft);
        Assert.Equal(new Vector2(10, 1920), corner.BottomRight);
        Assert.Equal(0f, corner.UvMin.X, 5);
        Assert.Equal(20f / 30f, corner.UvMin.Y, 5);
        Assert.Equal(10f / 30f, corner.UvMax.X, 5);
        Assert.Equal(1f, corner.UvMax.Y, 5);

        var wide = new Texture2D(200, 100, null, "wide");
        wide.MarkUploaded(new object());
        var image = UiTestKit.MakeImage("Photo", canvas.Object, 0, 0, 400, 400);
        image.Sprite = new Sprite(wide, "wide");
        image.PreserveAspect = true;
        f.Frames();
        // The later sibling draws last. A 2:1 sprite in a 400 x 400 box becomes 400 x 200, which
        // leaves 100 above and 100 below.
        var photo = f.Host.LastFrame.Last(c => c.Kind == DrawCommandKind.Quad);
        Assert.Equal(new Vector2(0, 1920 - 300), photo.TopLeft);
        Assert.Equal(new Vector2(400, 1920 - 100), photo.BottomRight);
    }
}
