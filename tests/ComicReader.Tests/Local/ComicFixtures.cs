using System.IO.Compression;
using SkiaSharp;

namespace ComicReader.Tests.Local;

/// <summary>Comics of a user's own, written by the test: JPEG pages drawn with SkiaSharp, CBZ archives, folders.</summary>
public sealed class ComicFixtures : IDisposable
{
    public ComicFixtures() => Directory.CreateDirectory(Root);

    /// <summary>The test's own folder.</summary>
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "comic-fixtures-" + Guid.NewGuid().ToString("N"));

    /// <summary>A JPEG page, its colour set by <paramref name="seed"/> so pages of different comics differ.</summary>
    public static byte[] Page(int seed, int width = 300, int height = 450)
    {
        using var bitmap = new SKBitmap(width, height);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(new SKColor((byte)(seed * 37 % 256), (byte)(seed * 71 % 256), (byte)(seed * 113 % 256)));
            using var paint = new SKPaint { Color = SKColors.White };
            canvas.DrawRect(width / 4f, height / 4f, width / 2f, height / 2f, paint);
        }

        using var data = bitmap.Encode(SKEncodedImageFormat.Jpeg, 80);
        return data.ToArray();
    }

    /// <summary>A CBZ of <paramref name="pages"/> pages named so only natural order reads them right (1, 2, 10).</summary>
    /// <param name="comicInfo">The text of a ComicInfo.xml to put beside the pages, if any.</param>
    public string Cbz(string relativePath, int pages, int seed = 1, string? comicInfo = null)
    {
        var path = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        if (comicInfo is not null)
        {
            using var info = new StreamWriter(zip.CreateEntry("ComicInfo.xml").Open());
            info.Write(comicInfo);
        }

        for (var i = 1; i <= pages; i++)
        {
            var entry = zip.CreateEntry($"page {i}.jpg", CompressionLevel.NoCompression);
            using var stream = entry.Open();
            stream.Write(Page(seed * 1000 + i));
        }

        return path;
    }

    /// <summary>A CBT (tar) of <paramref name="pages"/> pages.</summary>
    public string Cbt(string relativePath, int pages, int seed = 1)
    {
        var path = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var file = File.Create(path);
        using var tar = new System.Formats.Tar.TarWriter(file);
        for (var i = 1; i <= pages; i++)
        {
            var entry = new System.Formats.Tar.PaxTarEntry(System.Formats.Tar.TarEntryType.RegularFile, $"page {i}.jpg") { DataStream = new MemoryStream(Page(seed * 1000 + i)) };
            tar.WriteEntry(entry);
        }

        return path;
    }

    /// <summary>A folder of <paramref name="pages"/> images, with the junk a real folder collects.</summary>
    public string ImageFolder(string relativePath, int pages, int seed = 2)
    {
        var path = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(path);
        for (var i = 1; i <= pages; i++)
        {
            File.WriteAllBytes(Path.Combine(path, $"{i}.jpg"), Page(seed * 1000 + i));
        }

        File.WriteAllText(Path.Combine(path, "Thumbs.db"), "not a page");
        File.WriteAllBytes(Path.Combine(path, "._1.jpg"), [0, 1, 2]);
        return path;
    }

    /// <summary>A ComicInfo.xml naming only what is given.</summary>
    public static string ComicInfo(string? series = null, string? number = null, string? title = null) =>
        "<?xml version=\"1.0\"?><ComicInfo>"
        + (series is null ? string.Empty : $"<Series>{System.Security.SecurityElement.Escape(series)}</Series>")
        + (number is null ? string.Empty : $"<Number>{System.Security.SecurityElement.Escape(number)}</Number>")
        + (title is null ? string.Empty : $"<Title>{System.Security.SecurityElement.Escape(title)}</Title>")
        + "</ComicInfo>";

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A file still open by a run being torn down: the temporary folder is left to the system.
        }
    }
}
