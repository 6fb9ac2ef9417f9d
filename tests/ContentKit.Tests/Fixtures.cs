/*
 * Builds the small inputs that tests share: page images on disk and a catalog that is valid in
 * memory. Images.Folder picks a format from each file name and calls Page to draw and encode the
 * picture. Catalogs.Valid assembles its books through Titles and Chapter, which both walk the same
 * Languages list, so each title and chapter covers the same languages. The catalog helpers build
 * new objects on each call, so a test may break its copy without touching another's.
 */
using ContentKit.Catalog;
using SkiaSharp;

namespace ContentKit.Tests;

internal static class Images
{
    /// <summary>A real JPEG (or PNG) of the given size, its colour derived from the seed.</summary>
    public static byte[] Page(int width, int height, int seed, SKEncodedImageFormat format = SKEncodedImageFormat.Jpeg)
    {
        using var bitmap = new SKBitmap(width, height);
        using (var canvas = new SKCanvas(bitmap))
        {
            // The seed sets all three channels: seed 1 gives (40, 225, 70) and seed 2 gives (80,
            // 195, 140).
            canvas.Clear(new SKColor((byte)(seed * 40), (byte)(255 - (seed * 30)), (byte)(seed * 70)));
            using var paint = new SKPaint { Color = SKColors.Black };
            // The radius shrinks as the seed grows, so the shape changes along with the colour: a
            // 48 by 64 page with seed 1 gets 48 / 4 = 12.
            canvas.DrawCircle(width / 2f, height / 2f, Math.Min(width, height) / (3f + seed), paint);
        }

        using var data = bitmap.Encode(format, 90);
        return data.ToArray();
    }

    /// <summary>Writes page files into a folder; returns the folder.</summary>
    public static string Folder(string folder, params string[] names)
    {
        Directory.CreateDirectory(folder);
        for (var i = 0; i < names.Length; i++)
        {
            // The match is case-sensitive, so any name not ending in lower-case ".png" is written
            // as JPEG.
            var format = names[i].EndsWith(".png", StringComparison.Ordinal) ? SKEncodedImageFormat.Png : SKEncodedImageFormat.Jpeg;
            // Width and seed both follow the position, so pages differ in size and content: the
            // first is 48 by 64 with seed 1, the second 49 by 64 with seed 2.
            System.IO.File.WriteAllBytes(System.IO.Path.Combine(folder, names[i]), Page(48 + i, 64, i + 1, format));
        }

        return folder;
    }
}

internal static class Catalogs
{
    /// <summary>
    /// Chapter cuts the first two letters of each name for its file names, so a name needs at least
    /// two letters and a start that no other name shares.
    /// </summary>
    public static readonly string[] Languages = ["English", "Russian", "Ukrainian"];

    /// <summary>A valid published catalog: book 1 with a preloaded and a downloadable chapter, book 2 with one not yet available.</summary>
    public static CatalogDocument Valid() => new()
    {
        Arcs =
        [
            new CatalogArc
            {
                Name = "First",
                Books =
                [
                    new CatalogBook
                    {
                        Number = 1,
                        Names = Titles("Book one"),
                        Cover = "covers/book1.png",
                        Chapters =
                        [
                            Chapter(1, "b1c1", preloaded: true),
                            Chapter(2, "b1c2", preloaded: false),
                        ],
                    },
                    new CatalogBook
                    {
                        Number = 2,
                        Names = Titles("Book two"),
                        Chapters = [Chapter(1, string.Empty, preloaded: false, withPackages: false)],
                    },
                ],
            },
        ],
    };

    public static Dictionary<string, string> Titles(string title) => Languages.ToDictionary(l => l, l => $"{title} ({l})");

    /// <summary>
    /// Key "b1c1" in English gives package "chapters/b1c1_en.pkg" and asset "b1c1_English". A
    /// preloaded chapter has a package but an empty manifest; without packages, all three strings
    /// are empty.
    /// </summary>
    public static CatalogChapter Chapter(int number, string key, bool preloaded, bool withPackages = true) => new()
    {
        Number = number,
        Key = key,
        Preloaded = preloaded,
        Languages = Languages.ToDictionary(l => l, l => new CatalogChapterLanguage
        {
            Name = $"Chapter {number} ({l})",
            Package = withPackages ? $"chapters/{key}_{l[..2].ToLowerInvariant()}.pkg" : string.Empty,
            Manifest = withPackages && !preloaded ? $"chapters/{key}_{l[..2].ToLowerInvariant()}.manifest" : string.Empty,
            Asset = withPackages ? $"{key}_{l}" : string.Empty,
        }),
    };
}
