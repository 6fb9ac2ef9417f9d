using System.Diagnostics;
using System.Globalization;
using Engine.Imaging;
using Engine.RaylibBackend;
using Engine.UI;
using EngineTexture = Engine.Rendering.Texture2D;

namespace ComicReader.Bench.Window;

/// <summary>
/// The main thread's cost of putting a picture on the device in a real window: each size uploaded whole
/// (what one frame paid before) against the longest single band when it goes up in bands of
/// <see cref="TextureUploadQueue.UploadBytesPerFrame"/> (what a frame pays now). Median of the repetitions.
/// A mipmapped page is timed twice: with its levels built by GL on the main thread, and with them made
/// beside the decode (the worker's time is printed apart) and copied in the same bands.
/// </summary>
internal static class UploadFrames
{
    private static readonly (int Width, int Height, bool Mipmaps, bool Chain, string What)[] Sizes =
    [
        (800, 1280, false, false, "a 1600x2560 page at half size (1920x1080 window)"),
        (1600, 2560, false, false, "a 1600x2560 page at full size"),
        (1600, 2560, true, false, "a 1600x2560 page at full size with mipmaps built by GL on the main thread"),
        (1600, 2560, true, true, "a 1600x2560 page at full size with mipmaps made beside the decode"),
        (1440, 2160, false, false, "a background layer at full size"),
    ];

    public static int Run(int width, int height, int repetitions)
    {
        using var host = new RaylibHost(new RaylibHostOptions { Width = width, Height = height, VSync = false, TargetFps = 0 });
        var device = (RaylibGraphicsDevice)host.Graphics;
        foreach (var (w, h, mipmaps, withChain, what) in Sizes)
        {
            var pixels = new byte[w * h * 4];
            Random.Shared.NextBytes(pixels);
            var chain = Array.Empty<byte>();
            var builtBefore = device.MipmapsBuilt;
            var made = new List<double>();
            for (var r = 0; withChain && r < repetitions; r++)
            {
                var making = Stopwatch.StartNew();
                chain = MipChainBuilder.Build(pixels, w, h);
                made.Add(making.Elapsed.TotalMilliseconds);
            }

            var whole = new List<double>();
            var band = new List<double>();
            var bands = 0;
            for (var r = 0; r < repetitions; r++)
            {
                var a = WithChain(new EngineTexture(w, h, pixels, "whole") { KeepPixels = true, Mipmaps = mipmaps }, withChain ? chain : null);
                var watch = Stopwatch.StartNew();
                device.Upload(a);
                whole.Add(watch.Elapsed.TotalMilliseconds);
                device.Free(a);

                var b = WithChain(new EngineTexture(w, h, pixels, "bands") { KeepPixels = true, Mipmaps = mipmaps }, withChain ? chain : null);
                var longest = 0.0;
                bands = 0;
                bool done;
                do
                {
                    watch.Restart();
                    done = device.UploadPart(b, TextureUploadQueue.UploadBytesPerFrame);
                    longest = Math.Max(longest, watch.Elapsed.TotalMilliseconds);
                    bands++;
                }
                while (!done);

                band.Add(longest);
                device.Free(b);
            }

            var m = Median(whole);
            var n = Median(band);
            var worker = made.Count > 0 ? string.Create(CultureInfo.InvariantCulture, $"; the levels took {Median(made):0.00} ms on the worker") : string.Empty;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"UploadFrames: {w}x{h} ({what}): whole {m:0.00} ms in one frame; in {bands} band(s) of at most {TextureUploadQueue.UploadBytesPerFrame / (1024 * 1024)} MiB the longest {n:0.00} ms; ratio {n / m:0.00} (median of {repetitions}){worker}"));
            if (device.MipmapsBuilt > builtBefore && withChain)
            {
                Console.WriteLine("UploadFrames: the device built mipmaps itself: GL's level writes were not reachable");
            }
        }

        return 0;
    }

    /// <summary>A texture given the levels made beside its decode (the benchmark keeps the pixels, so the chain is kept too).</summary>
    private static EngineTexture WithChain(EngineTexture texture, byte[]? chain) => chain is null ? texture : texture.WithMipChain(chain);

    private static double Median(List<double> values)
    {
        var v = values.Order().ToArray();
        return v[v.Length / 2];
    }
}
