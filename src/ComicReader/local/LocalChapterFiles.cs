using System.IO.Compression;
using Engine.Diagnostics;
using Engine.Packages;

namespace ComicReader.Local;

/// <summary>
/// Where a local chapter is read from. An archive is read in place. Loose images are gathered once into
/// an uncompressed pack in the cache folder (keyed by their content), so they are read through the same
/// checked package reader as archives; deleting the chapter removes only that pack, never the user's files.
/// </summary>
public sealed class LocalChapterFiles
{
    public const string PacksFolderName = "local-packs";

    private readonly string packsFolder;

    public LocalChapterFiles(string cacheFolder) => packsFolder = Path.Combine(cacheFolder, PacksFolderName);

    /// <summary>The pack a chapter of loose images is read from (whether or not it exists yet).</summary>
    public string PackPath(LocalChapterSource chapter) => Path.Combine(packsFolder, chapter.Key + ".cbz");

    /// <summary>The file to open for a chapter; loose images are packed first when needed.</summary>
    public string PackageFile(LocalChapterSource chapter)
    {
        if (chapter.ArchivePath is { } archive)
        {
            return archive;
        }

        var pack = PackPath(chapter);
        if (!File.Exists(pack))
        {
            WritePack(chapter.ImagePaths, pack);
        }

        return pack;
    }

    /// <summary>Removes what the app made for a chapter (nothing for an archive); true when something was removed.</summary>
    public bool DeleteCached(LocalChapterSource chapter)
    {
        if (chapter.ArchivePath is not null)
        {
            return false;
        }

        var pack = PackPath(chapter);
        try
        {
            if (File.Exists(pack))
            {
                File.Delete(pack);
                return true;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The pages gathered for {chapter.Origin} could not be removed from {pack}: {e.Message}");
        }

        return false;
    }

    /// <summary>The bytes of a chapter's first page, or null when it has none that can be read.</summary>
    public static byte[]? FirstPageBytes(LocalChapterSource chapter)
    {
        try
        {
            if (chapter.ArchivePath is null)
            {
                return chapter.ImagePaths.Count > 0 ? File.ReadAllBytes(chapter.ImagePaths[0]) : null;
            }

            if (!LocalFiles.IsReadableArchive(chapter.ArchivePath))
            {
                return null;
            }

            using var package = ContentPackage.Open(chapter.ArchivePath);
            var first = package.Assets.SelectMany(a => a.Pages).FirstOrDefault();
            return first is null ? null : package.ReadEntry(first.Entry);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ContentRejectedException or InvalidDataException)
        {
            Log.Warning($"The first page of {chapter.Origin} could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Writes the images, stored as they are, named so their natural order is the order given; whole or not at all.</summary>
    private static void WritePack(IReadOnlyList<string> images, string pack)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(pack)!);
        var temporary = pack + ".tmp";
        try
        {
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var zip = new ZipArchive(stream, ZipArchiveMode.Create))
            {
                var width = Math.Max(4, images.Count.ToString(System.Globalization.CultureInfo.InvariantCulture).Length);
                for (var i = 0; i < images.Count; i++)
                {
                    var name = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture).PadLeft(width, '0') + Path.GetExtension(images[i]).ToLowerInvariant();
                    var entry = zip.CreateEntry(name, CompressionLevel.NoCompression);
                    using var output = entry.Open();
                    using var input = File.OpenRead(images[i]);
                    input.CopyTo(output);
                }
            }

            using (var flush = new FileStream(temporary, FileMode.Open, FileAccess.ReadWrite))
            {
                flush.Flush(flushToDisk: true);
            }

            File.Move(temporary, pack, overwrite: true);
        }
        finally
        {
            if (File.Exists(temporary))
            {
                File.Delete(temporary);
            }
        }
    }
}
