/*
 * Checks how textures reach the graphics device over several frames. They wait in the runtime's
 * TextureUploadQueue, filled by a direct Enqueue or by drawing an Image, and stepping frames works
 * it off. The first class covers textures that go up whole; the second sets SpreadsUploads on the
 * headless device, so a large one goes up in bands. The tests count frames exactly, so an added or
 * dropped Frames call changes what they assert.
 */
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
        // Each is 1001 * 1000 * 4 = 4,004,000 bytes, against 16,384 for an icon.
        var large = Enumerable.Range(0, 3).Select(i => Make(1001, 1000, $"page{i}")).ToArray();
        var small = Enumerable.Range(0, 2).Select(i => Make(64, 64, $"icon{i}")).ToArray();
        foreach (var t in large.Concat(small))
        {
            queue.Enqueue(t);
        }

        // Queued again while still pending; the total of five uploads below shows that it goes up
        // only once.
        queue.Enqueue(large[0]);
        var device = (HeadlessGraphicsDevice)f.Host.Graphics;

        f.Frames();
        Assert.True(small.All(t => t.IsUploaded));
        Assert.Equal([true, false, false], large.Select(t => t.IsUploaded));
        // Two icons and one page; the next two frames add a page each, which makes five.
        Assert.Equal(3, device.Uploads);
        f.Frames();
        Assert.Equal([true, true, false], large.Select(t => t.IsUploaded));
        f.Frames();
        Assert.Equal(5, device.Uploads);
        Assert.Equal(0, queue.PendingCount);
        // The pixel array is let go once the texture is on the device.
        Assert.Null(large[2].Pixels);
    }

    [Fact]
    public void An_image_queues_its_texture_and_draws_once_it_is_on_the_device()
    {
        using var f = new EngineFixture();
        var canvas = UiTestKit.MakeCanvas();
        var texture = Make(4, 4, "tile");
        UiTestKit.MakeImage("Tile", canvas.Object, 0, 0, 100, 100).Sprite = new Sprite(texture, "tile");

        // This frame finds the texture missing and queues it; the next uploads it before drawing,
        // so the quad appears there.
        f.Frames();
        Assert.DoesNotContain(f.Host.LastFrame, c => c.Kind == DrawCommandKind.Quad);
        f.Frames();
        Assert.Single(f.Host.LastFrame, c => c.Kind == DrawCommandKind.Quad && c.Texture == texture);
    }
}

public class TextureUploadBandTests
{
    private static Texture2D Make(int w, int h, string name) => new(w, h, new byte[w * h * 4], name);

    [Fact]
    public void A_large_texture_goes_up_in_bands_within_the_frame_budget_and_is_drawn_only_once_whole()
    {
        using var f = new EngineFixture();
        var device = (HeadlessGraphicsDevice)f.Host.Graphics;
        device.SpreadsUploads = true;
        var canvas = UiTestKit.MakeCanvas();
        var page = Make(1600, 2560, "page");
        var icon = Make(64, 64, "icon");
        UiTestKit.MakeImage("Page", canvas.Object, 0, 0, 100, 100).Sprite = new Sprite(page, "page");
        UiTestKit.MakeImage("Icon", canvas.Object, 0, 0, 10, 10).Sprite = new Sprite(icon, "icon");
        // 16,384,000 bytes divided by the frame budget, rounded up for a last partial band.
        var frames = (int)Math.Ceiling(4.0 * 1600 * 2560 / TextureUploadQueue.UploadBytesPerFrame);
        // With a single band the loop below would not run, and the partial state would go
        // unchecked.
        Assert.True(frames > 1);

        // The first frame draws and queues both; the icon goes up whole at the next, the page band by band.
        f.Frames(2);
        Assert.True(icon.IsUploaded);
        // One band is already up, so frames - 1 steps remain: for a count of 4, bands 2, 3 and 4.
        for (var i = 1; i < frames; i++)
        {
            Assert.False(page.IsUploaded, $"whole after {i} band(s)");
            Assert.DoesNotContain(f.Host.LastFrame, c => c.Texture == page);
            f.Frames();
        }

        Assert.True(page.IsUploaded);
        Assert.True(device.LargestBand <= TextureUploadQueue.UploadBytesPerFrame, $"a band of {device.LargestBand} bytes");
        f.Frames();
        Assert.Single(f.Host.LastFrame, c => c.Kind == DrawCommandKind.Quad && c.Texture == page);
        Assert.Equal(0, TextureUploadQueue.Of(f.Runtime).PendingCount);
    }

    [Fact]
    public void A_texture_freed_half_way_up_leaves_nothing_on_the_device()
    {
        using var f = new EngineFixture();
        var device = (HeadlessGraphicsDevice)f.Host.Graphics;
        device.SpreadsUploads = true;
        var queue = TextureUploadQueue.Of(f.Runtime);
        var page = Make(1600, 2560, "page");
        queue.Enqueue(page);
        f.Frames();
        Assert.Equal(1, device.PartlyUploaded);

        // The checks come a frame later, when both the queue entry and the partial upload have to
        // be gone.
        page.Release();
        f.Frames();

        Assert.Equal(0, device.PartlyUploaded);
        Assert.Equal(0, queue.PendingCount);
        Assert.False(page.IsUploaded);
    }
}
