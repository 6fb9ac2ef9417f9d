/*
 * Opens a real raylib window for tests and reads its pixels back. The fixture builds a host, then
 * a runtime on top of it; Frames drives the runtime, whose render phase calls the current Draw
 * callback to fill the draw list. Screenshot passes the picture through a PNG file and returns it
 * as a Shot, whose helpers read and compare pixels. Dispose takes down the runtime and the host,
 * then deletes the screenshot folder.
 */
using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Imaging;
using Engine.Rendering;

namespace Engine.RaylibBackend.Tests;

/// <summary>A test that opens a real window: it needs an X display (CI runs the suite under xvfb-run).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        // An empty DISPLAY counts as unset. Setting Skip makes xUnit report the test as skipped,
        // so its body never tries to open a window.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "No DISPLAY: window tests run under xvfb-run";
        }
    }
}

/// <summary>A small real window with an engine runtime on it; the test fills the draw list each frame.</summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 400;
    public const int Height = 300;
    public const string Title = "Окно теста";

    public static readonly string FontPath = Path.Combine(AppContext.BaseDirectory, "Fonts", "DejaVuSans.ttf");

    private readonly string dir = TestRun.NewFolderPath("raylib-tests");

    public WindowFixture(Action<DrawList>? draw = null, IReadOnlyList<GlyphAtlasKey>? atlasesAhead = null)
    {
        Log.SetConsoleEnabled(false);
        Host = new RaylibHost(new RaylibHostOptions { Width = Width, Height = Height, Title = Title, TargetFps = 0, VSync = false, DefaultFontPath = FontPath, AtlasesAhead = atlasesAhead ?? [] });
        Runtime = new Runtime(Host);
        // The lambda reads Draw anew in each render phase, so a test can swap the callback between
        // frames; a null Draw adds nothing to the list.
        Runtime.AddPhaseHandler(FramePhase.Render, () => Draw?.Invoke(Runtime.DrawList));
        Draw = draw;
        Directory.CreateDirectory(dir);
    }

    public RaylibHost Host { get; }

    public Runtime Runtime { get; }

    public Action<DrawList>? Draw { get; set; }

    public Font Font { get; } = new(FontPath);

    public void Frames(int n) => Runtime.RunFrames(n);

    /// <summary>Saves a screenshot and decodes it back from the PNG file.</summary>
    public Shot Screenshot(string name)
    {
        var path = Path.Combine(dir, name);
        Assert.True(Host.SaveScreenshot(path));
        if (Environment.GetEnvironmentVariable("RAYLIB_TEST_SHOTS") is { Length: > 0 } keep)
        {
            // For a person to look at: RAYLIB_TEST_SHOTS=dir keeps a copy of every screenshot.
            Directory.CreateDirectory(keep);
            File.Copy(path, Path.Combine(keep, name), overwrite: true);
        }

        using var image = ImageDecoder.Decode(File.ReadAllBytes(path), name);
        // ToArray copies the pixels out because the decoded image is disposed on return, while the
        // Shot lives on. The file behind Path lasts only until the fixture is disposed.
        return new Shot(image.Width, image.Height, image.PixelSpan.ToArray(), path);
    }

    public static Texture2D MakeTexture(int w, int h, Func<int, int, (byte R, byte G, byte B, byte A)> pixel, bool mipmaps = false)
    {
        var data = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var (r, g, b, a) = pixel(x, y);
                // Pixels are packed row by row, four bytes each: with w = 4, pixel (1, 2) starts
                // at byte (2 * 4 + 1) * 4 = 36.
                var i = ((y * w) + x) * 4;
                data[i] = r;
                data[i + 1] = g;
                data[i + 2] = b;
                data[i + 3] = a;
            }
        }

        return new Texture2D(w, h, data, "test") { Mipmaps = mipmaps };
    }

    public static void Quad(DrawList list, Texture2D? texture, float x, float y, float w, float h, Color color, Material? material = null) =>
        list.AddQuad(texture, new Vector2(x, y), new Vector2(x + w, y), new Vector2(x + w, y + h), new Vector2(x, y + h), Vector2.Zero, Vector2.One, color, material);

    public void Dispose()
    {
        // The runtime was built on the host, so it goes first. An IOException from the delete is
        // swallowed, so a folder that can't be removed doesn't fail the test.
        Runtime.Dispose();
        Host.Dispose();
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A decoded screenshot with region helpers.</summary>
public sealed record Shot(int Width, int Height, byte[] Rgba, string Path)
{
    public (int R, int G, int B) At(int x, int y)
    {
        // Needs 0 <= x < Width: x equal to Width would land on the first pixel of the next row.
        var i = ((y * Width) + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
    }

    public int Gray(int x, int y)
    {
        var (r, g, b) = At(x, y);
        return (r + g + b) / 3;
    }

    /// <summary>Grey values of a rectangle (x, y inclusive, exclusive ends).</summary>
    public IEnumerable<int> Grays(int x0, int y0, int x1, int y1)
    {
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                yield return Gray(x, y);
            }
        }
    }

    public static void Near((int R, int G, int B) expected, (int R, int G, int B) actual, int tolerance = 6)
    {
        // Channels are checked one by one, so errors can't average out: at tolerance 6, a
        // difference of 7 in one channel fails.
        var ok = Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance;
        Assert.True(ok, $"expected about {expected}, got {actual}");
    }
}
