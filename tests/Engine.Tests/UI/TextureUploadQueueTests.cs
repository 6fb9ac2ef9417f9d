using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class TextureUploadQueueTests
{
    private static Texture2D Make(int w, int h, string name) => new(w, h, new byte[w * h * 4], name);

    [Fact]
    public void Small_textures_go_at_once_and_large_ones_one_a_frame()
    {
        using var f = new EngineFixture();
        var queue = TextureUploadQueue.Of(f.Runtime);
        var large = Enumerable.Range(0, 3).Select(i => Make(1001, 1000, $"page{i}")).ToArray();
        var small = Enumerable.Range(0, 2).Select(i => Make(64, 64, $"icon{i}")).ToArray();
        foreach (var t in large.Concat(small))
        {
            queue.Enqueue(t);
        }

        queue.Enqueue(large[0]);
        var device = (HeadlessGraphicsDevice)f.Host.Graphics;

        f.Frames();
        Assert.True(small.All(t => t.IsUploaded));
        Assert.Equal([true, false, false], large.Select(t => t.IsUploaded));
        Assert.Equal(3, device.Uploads);
        f.Frames();
        Assert.Equal([true, true, false], large.Select(t => t.IsUploaded));
        f.Frames();
        Assert.Equal(5, device.Uploads);
        Assert.Equal(0, queue.PendingCount);
        Assert.Null(large[2].Pixels);
    }

    [Fact]
    public void An_image_queues_its_texture_and_draws_once_it_is_on_the_device()
    {
        using var f = new EngineFixture();
        var canvas = UiTestKit.MakeCanvas();
        var texture = Make(4, 4, "tile");
        UiTestKit.MakeImage("Tile", canvas.Object, 0, 0, 100, 100).Sprite = new Sprite(texture, "tile");

        f.Frames();
        Assert.DoesNotContain(f.Host.LastFrame, c => c.Kind == DrawCommandKind.Quad);
        f.Frames();
        Assert.Single(f.Host.LastFrame, c => c.Kind == DrawCommandKind.Quad && c.Texture == texture);
    }
}
