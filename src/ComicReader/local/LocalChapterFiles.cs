using Engine.Diagnostics;
using Engine.Packages;

namespace ComicReader.Local;

/// <summary>Opens the user's files as a chapter's package, read in place: an archive, or image files in the order given.</summary>
public static class LocalChapterFiles
{
    /// <summary>The paths a chapter is read from.</summary>
    public static IReadOnlyList<string> Paths(LocalChapterSource chapter) =>
        chapter.ArchivePath is { } archive ? [archive] : chapter.ImagePaths;

    /// <summary>Opens the chapter; throws <see cref="ContentRejectedException"/> or <see cref="IOException"/> with a message naming the file.</summary>
    public static ContentPackage Open(LocalChapterSource chapter) => ContentPackage.OpenBook(Paths(chapter));

    /// <summary>The bytes of a chapter's cover page (the one its ComicInfo names, else the first), or null when it has none that can be read.</summary>
    public static byte[]? CoverPageBytes(LocalChapterSource chapter)
    {
        try
        {
            using var package = Open(chapter);
            var pages = package.Assets.SelectMany(a => a.Pages).ToList();
            if (pages.Count == 0)
            {
                return null;
            }

            var cover = Math.Clamp(package.Metadata.CoverIndex, 0, pages.Count - 1);
            return package.ReadEntry(pages[cover].Entry);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ContentRejectedException or InvalidDataException)
        {
            Log.Warning($"The cover of {chapter.Origin} could not be read: {e.Message}");
            return null;
        }
    }
}
