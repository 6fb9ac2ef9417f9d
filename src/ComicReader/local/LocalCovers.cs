using Engine.Diagnostics;
using Engine.Imaging;
using SkiaSharp;

namespace ComicReader.Local;

/// <summary>
/// Local books' covers: the cover page (ComicInfo's front cover, else the first page), made small once and kept as a PNG in the cache folder's
/// thumbnails, keyed by the book's content, so later starts decode a few kilobytes instead of a page.
/// </summary>
public sealed class LocalCovers
{
    public const string ThumbnailsFolderName = "thumbnails";

    /// <summary>Height the covers are kept at: the carousel shows them at most about this tall.</summary>
    public const int CoverHeight = 720;

    private readonly string folder;

    public LocalCovers(string cacheFolder) => folder = Path.Combine(cacheFolder, ThumbnailsFolderName);

    public string ThumbnailPath(LocalBookSource book) => Path.Combine(folder, book.Key + ".png");

    /// <summary>The cover's image bytes (a PNG), made when missing; null when the book has no readable first page.</summary>
    public byte[]? CoverBytes(LocalBookSource book)
    {
        var path = ThumbnailPath(book);
        try
        {
            if (File.Exists(path))
            {
                return File.ReadAllBytes(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The cover kept in {path} could not be read: {e.Message}");
        }

        var page = book.Chapters.Select(LocalChapterFiles.CoverPageBytes).FirstOrDefault(b => b is not null);
        if (page is null)
        {
            return null;
        }

        var png = MakeThumbnail(page, book.Title);
        if (png is not null)
        {
            Keep(path, png);
        }

        return png;
    }

    /// <summary>The page scaled to <see cref="CoverHeight"/> (never enlarged), as PNG bytes; null when it does not decode.</summary>
    public static byte[]? MakeThumbnail(byte[] page, string name)
    {
        var info = ImageDecoder.TryReadInfo(page);
        if (info is null)
        {
            return null;
        }

        var scale = Math.Min(1.0, CoverHeight / (double)Math.Max(1, info.Value.Height));
        var shown = new PixelSize(Math.Max(1, (int)Math.Round(info.Value.Width * scale)), Math.Max(1, (int)Math.Round(info.Value.Height * scale)));
        try
        {
            using var decoded = ImageDecoder.Decode(page, name, shown: shown);
            var imageInfo = new SKImageInfo(decoded.Width, decoded.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            using var source = new SKBitmap(imageInfo);
            decoded.PixelSpan.CopyTo(source.GetPixelSpan());
            using var scaled = decoded.Width == shown.Width && decoded.Height == shown.Height
                ? source.Copy()
                : source.Resize(new SKImageInfo(shown.Width, shown.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul), new SKSamplingOptions(SKCubicResampler.Mitchell));
            using var data = scaled.Encode(SKEncodedImageFormat.Png, 100);
            return data.ToArray();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning($"The cover of {name} could not be made: {e.Message}");
            return null;
        }
    }

    private static void Keep(string path, byte[] png)
    {
        var temporary = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(temporary, png);
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The cover is still shown this run; it is only made again next time.
            Log.Warning($"The cover could not be kept in {path}: {e.Message}");
            try
            {
                File.Delete(temporary);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"{temporary} could not be removed: {again.Message}");
            }
        }
    }
}
