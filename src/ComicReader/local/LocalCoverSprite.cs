using Engine.Core;
using Engine.Diagnostics;
using Engine.Imaging;
using Engine.Rendering;
using SkiaSharp;

namespace ComicReader.Local;

/// <summary>
/// A local book's cover, read only when it is first drawn: from the thumbnail cache when it is kept there,
/// else made from the book's cover page (and kept) off the main thread; a book whose pages cannot be read
/// gets a plain titled cover. A library of hundreds of books so starts without decoding a cover, and holds
/// pixels only for the covers that have been on screen. Its size is known at once from the kept
/// thumbnail's header, or is the usual 2:3 until the cover is made.
/// </summary>
public sealed class LocalCoverSprite : Sprite
{
    public const int PlainWidth = 480;
    public const int PlainHeight = 720;

    private readonly LocalCovers covers;
    private readonly LocalBookSource book;
    private readonly Runtime? runtime;
    private Texture2D? texture;
    private volatile Result? ready;
    private bool requested;

    // Raised by each release, so a cover still being made for a page that has gone is dropped when it arrives.
    private int generation;
    private System.Numerics.Vector2 size;

    public LocalCoverSprite(LocalCovers covers, LocalBookSource book)
        : base(null, "cover " + book.Title)
    {
        this.covers = covers;
        this.book = book;
        runtime = Runtime.HasCurrent ? Runtime.Current : null;
        size = KeptSize(covers.ThumbnailPath(book)) ?? new(PlainWidth, PlainHeight);
    }

    public override System.Numerics.Vector2 Size => size;

    /// <summary>The cover's pixels have arrived (asking for nothing).</summary>
    public bool HasPixels
    {
        get
        {
            TakeUp();
            return texture is not null;
        }
    }

    public override Texture2D? Texture
    {
        get
        {
            TakeUp();
            if (texture is null && !requested)
            {
                Request();
            }

            return texture;
        }

        protected set => texture = value;
    }

    /// <summary>Starts reading or making the cover unless it is there or on its way.</summary>
    public void Request()
    {
        if (requested)
        {
            return;
        }

        requested = true;
        var asked = Volatile.Read(ref generation);
        void Make()
        {
            Result made;
            try
            {
                made = Decode(covers.CoverBytes(book)) ?? Plain(book.Title);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Warning($"The cover of {book.Title} could not be made: {e.Message}");
                made = Plain(book.Title);
            }

            if (Volatile.Read(ref generation) == asked)
            {
                // The cover is drawn smaller in the carousel: its mipmap is made here, not by GL on the main thread.
                ready = made with { MipChain = MipChainBuilder.Build(made.Pixels, made.Width, made.Height) };
            }

            runtime?.Wake.Raise();
        }

        if (runtime is null)
        {
            Make();
            return;
        }

        runtime.Work.Run(Make);
    }

    /// <summary>
    /// Lets go of the cover's texture on the device (its carousel page went back to the pool); the next draw
    /// reads it again, from the small cover kept in the thumbnail cache. The size stays, so layout does not move.
    /// </summary>
    public void ReleaseTexture()
    {
        Interlocked.Increment(ref generation);
        ready = null;
        requested = false;
        if (texture is not { } old)
        {
            return;
        }

        texture = null;
        if (runtime is not null)
        {
            runtime.Host.Graphics.Free(old);
        }
        else
        {
            old.Release();
        }
    }

    /// <summary>The pixels of a finished cover become the texture (main thread).</summary>
    private void TakeUp()
    {
        if (ready is not { } result)
        {
            return;
        }

        ready = null;
        texture = new Texture2D(result.Width, result.Height, result.Pixels, Name) { Mipmaps = true };
        if (result.MipChain is { } chain)
        {
            texture.WithMipChain(chain);
        }

        size = new(result.Width, result.Height);
    }

    private static System.Numerics.Vector2? KeptSize(string path)
    {
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }

            using var stream = File.OpenRead(path);
            var header = new byte[64];
            var read = stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
            return ImageDecoder.TryReadInfo(header.AsSpan(0, read)) is { } info ? new(info.Width, info.Height) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static Result? Decode(byte[]? png)
    {
        if (png is null)
        {
            return null;
        }

        using var image = ImageDecoder.TryDecode(png, "cover");
        if (image is null)
        {
            return null;
        }

        var pixels = image.PixelSpan.ToArray();
        MarkAsOwn(pixels, image.Width, image.Height);
        return new Result(image.Width, image.Height, pixels);
    }

    /// <summary>
    /// What sets a book of the user's own apart on the shelf: a thin paper frame round the cover and a
    /// folder badge in its top right corner, drawn into the cover itself so the carousel needs no change.
    /// </summary>
    internal static void MarkAsOwn(byte[] pixels, int width, int height)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap();
        var handle = System.Runtime.InteropServices.GCHandle.Alloc(pixels, System.Runtime.InteropServices.GCHandleType.Pinned);
        try
        {
            bitmap.InstallPixels(info, handle.AddrOfPinnedObject(), info.RowBytes);
            using var canvas = new SKCanvas(bitmap);
            var unit = Math.Max(2f, Math.Min(width, height) / 100f);
            using (var frame = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = unit * 1.6f, Color = new SKColor(0xFB, 0xF1, 0xDC) })
            {
                canvas.DrawRect(new SKRect(unit * 0.8f, unit * 0.8f, width - (unit * 0.8f), height - (unit * 0.8f)), frame);
            }

            // The badge: a deep teal disc with a light folder, as the app's round buttons are drawn.
            var radius = unit * 9f;
            var centre = new SKPoint(width - (unit * 4f) - radius, (unit * 4f) + radius);
            using (var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0x3A, 0x2E, 0x4D, 90) })
            {
                canvas.DrawCircle(centre.X, centre.Y + (unit * 0.8f), radius, shadow);
            }

            using (var disc = new SKPaint { IsAntialias = true, Color = new SKColor(0x1D, 0x69, 0x61) })
            {
                canvas.DrawCircle(centre, radius, disc);
            }

            using (var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = unit * 0.8f, Color = new SKColor(0xFB, 0xF1, 0xDC) })
            {
                canvas.DrawCircle(centre, radius, rim);
            }

            using var folder = new SKPaint { IsAntialias = true, Color = new SKColor(0xFB, 0xF1, 0xDC) };
            var w = radius * 1.05f;
            var h = radius * 0.75f;
            var left = centre.X - (w / 2);
            var top = centre.Y - (h / 2);
            canvas.DrawRoundRect(new SKRect(left, top - (h * 0.18f), left + (w * 0.45f), top + (h * 0.2f)), unit * 0.6f, unit * 0.6f, folder);
            canvas.DrawRoundRect(new SKRect(left, top, left + w, top + h), unit * 0.8f, unit * 0.8f, folder);
            canvas.Flush();
        }
        finally
        {
            handle.Free();
        }
    }

    /// <summary>
    /// A cover for a book whose cover page cannot be read, so it still has its place on the shelf: a page
    /// with a crack through it over the slate of an empty shelf, and the book's name in the app's title face.
    /// </summary>
    internal static Result Plain(string title)
    {
        var info = new SKImageInfo(PlainWidth, PlainHeight, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            using (var background = new SKPaint())
            {
                background.Shader = SKShader.CreateLinearGradient(
                    new SKPoint(0, 0), new SKPoint(0, PlainHeight), [new SKColor(0x4A, 0x51, 0x5D), new SKColor(0x2C, 0x31, 0x3A)], SKShaderTileMode.Clamp);
                canvas.DrawRect(0, 0, PlainWidth, PlainHeight, background);
            }

            DrawCrackedPage(canvas, PlainWidth / 2f, PlainHeight * 0.36f);
            using var typeface = TitleTypeface();
            using var font = new SKFont(typeface, 40);
            using var paint = new SKPaint { Color = new SKColor(0xFB, 0xF1, 0xDC), IsAntialias = true };
            var lines = Wrap(string.IsNullOrWhiteSpace(title) ? "?" : title.Trim(), font, PlainWidth - 96);
            if (lines.Count > 4)
            {
                lines = [.. lines.Take(3), lines[3] + "…"];
            }

            for (var i = 0; i < lines.Count; i++)
            {
                canvas.DrawText(lines[i], PlainWidth / 2f, (PlainHeight * 0.66f) + (i * 52), SKTextAlign.Center, font, paint);
            }
        }

        var pixels = bitmap.GetPixelSpan().ToArray();
        MarkAsOwn(pixels, PlainWidth, PlainHeight);
        return new Result(PlainWidth, PlainHeight, pixels);
    }

    /// <summary>A sheet with a folded corner and a zigzag crack from top to bottom, centred on (x, y).</summary>
    private static void DrawCrackedPage(SKCanvas canvas, float x, float y)
    {
        const float w = 150;
        const float h = 196;
        const float fold = 40;
        var (left, top) = (x - (w / 2), y - (h / 2));
        using var sheet = new SKPath();
        sheet.MoveTo(left, top);
        sheet.LineTo(left + w - fold, top);
        sheet.LineTo(left + w, top + fold);
        sheet.LineTo(left + w, top + h);
        sheet.LineTo(left, top + h);
        sheet.Close();
        using (var paper = new SKPaint { Color = new SKColor(0xFB, 0xF1, 0xDC, 0xE6), IsAntialias = true })
        {
            canvas.DrawPath(sheet, paper);
        }

        using var corner = new SKPath();
        corner.MoveTo(left + w - fold, top);
        corner.LineTo(left + w - fold, top + fold);
        corner.LineTo(left + w, top + fold);
        corner.Close();
        using (var shade = new SKPaint { Color = new SKColor(0xC9, 0xBE, 0xA8), IsAntialias = true })
        {
            canvas.DrawPath(corner, shade);
        }

        using var crack = new SKPath();
        crack.MoveTo(x - 6, top);
        crack.LineTo(x + 14, top + (h * 0.22f));
        crack.LineTo(x - 12, top + (h * 0.45f));
        crack.LineTo(x + 10, top + (h * 0.7f));
        crack.LineTo(x - 4, top + h);
        using var line = new SKPaint { Color = new SKColor(0x3A, 0x40, 0x4A), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 9, StrokeJoin = SKStrokeJoin.Round };
        canvas.DrawPath(crack, line);
    }

    /// <summary>Words in lines no wider than <paramref name="width"/>; a word too long alone is cut with an ellipsis.</summary>
    private static List<string> Wrap(string text, SKFont font, float width)
    {
        var lines = new List<string>();
        var line = string.Empty;
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var joined = line.Length == 0 ? word : line + " " + word;
            if (font.MeasureText(joined) <= width || line.Length == 0)
            {
                line = joined;
                continue;
            }

            lines.Add(line);
            line = word;
        }

        lines.Add(line);
        for (var i = 0; i < lines.Count; i++)
        {
            while (lines[i].Length > 1 && font.MeasureText(lines[i]) > width)
            {
                lines[i] = lines[i][..^2] + "…";
            }
        }

        return lines;
    }

    /// <summary>The app's rounded title face; the system's default when the fonts folder cannot be read.</summary>
    private static SKTypeface TitleTypeface()
    {
        var path = Path.Combine(Launch.AppLauncher.FontsFolder, "Comfortaa-Bold.ttf");
        return (File.Exists(path) ? SKTypeface.FromFile(path) : null) ?? SKTypeface.CreateDefault();
    }

    internal sealed record Result(int Width, int Height, byte[] Pixels)
    {
        /// <summary>The mipmap's levels below the first, made with the pixels.</summary>
        public byte[]? MipChain { get; init; }
    }
}
