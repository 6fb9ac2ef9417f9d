using System.IO.Compression;
using System.Text;
using ContentKit.Files;
using Engine.Imaging;
using Engine.Packages;
using Engine.PageSources;

namespace ContentKit.Packaging;

/// <summary>
/// Writes content packages: a zip archive whose "bundle.json" index names ChapterSettings assets and
/// their page entries in reading order. Pages are stored (images do not shrink, and stored entries are
/// read without inflating); the index is deflated. Output is deterministic, so the same pages always
/// give the same version hash, and written atomically, so a package on disk is never half-written.
/// Every page is checked the way the reader will check it, so the writer never makes a package the
/// app would reject.
/// </summary>
public sealed class PackageWriter
{
    public const string ManifestExtension = ".manifest";

    /// <summary>Fixed entry time: timestamps would otherwise change the hash of identical content.</summary>
    private static readonly DateTimeOffset EntryTime = new(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);


    private readonly List<(string Name, List<PageImage> Pages)> chapters = [];

    public int AssetCount => chapters.Count;

    /// <summary>Adds a ChapterSettings asset with its pages in reading order.</summary>
    public PackageWriter AddChapter(string assetName, IEnumerable<PageImage> pages)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetName);
        ArgumentNullException.ThrowIfNull(pages);
        if (chapters.Exists(c => c.Name == assetName))
        {
            throw new ArgumentException($"The package already has an asset named '{assetName}'.", nameof(assetName));
        }

        chapters.Add((assetName, pages.ToList()));
        return this;
    }

    /// <summary>Adds a ChapterSettings asset whose pages are image files, in the order given.</summary>
    public PackageWriter AddChapter(string assetName, IEnumerable<string> imageFiles) =>
        AddChapter(assetName, imageFiles.Select(PageImage.FromFile));

    /// <summary>Writes the package and returns its version hash.</summary>
    public VersionHash WriteTo(string packagePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(packagePath);
        var index = new PackageIndex();
        var entries = new List<(string Entry, byte[] Data)>();
        long total = 0;
        for (var a = 0; a < chapters.Count; a++)
        {
            var (name, pages) = chapters[a];
            var asset = new PackageIndexAsset { Name = name, Type = PackageAsset.ChapterSettingsType };
            for (var p = 0; p < pages.Count; p++)
            {
                var page = pages[p];
                var info = CheckPage(page);
                var entry = $"asset{a + 1}/page{p + 1:D3}{Extension(info.Format)}";
                asset.Pages.Add(entry);
                entries.Add((entry, page.Data));
                total += page.Data.Length;
            }

            index.Assets.Add(asset);
        }

        if (entries.Count + 1 > PackageLimits.MaxEntries)
        {
            throw new InvalidDataException($"{entries.Count} pages are more than a package may hold ({PackageLimits.MaxEntries - 1}).");
        }

        if (total > PackageLimits.MaxPackageBytes)
        {
            throw new InvalidDataException($"The pages are over the {PackageLimits.PackageLimitText} package limit.");
        }

        var folder = Path.GetDirectoryName(Path.GetFullPath(packagePath))!;
        Directory.CreateDirectory(folder);
        var temporary = Path.Combine(folder, $".{Path.GetFileName(packagePath)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var file = new FileStream(temporary, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None))
            {
                using (var zip = new ZipArchive(file, ZipArchiveMode.Create, leaveOpen: true, Encoding.UTF8))
                {
                    Add(zip, PackageIndex.EntryName, index.ToUtf8Json(), CompressionLevel.Optimal);
                    foreach (var (entry, data) in entries)
                    {
                        Add(zip, entry, data, CompressionLevel.NoCompression);
                    }
                }

                file.Flush(flushToDisk: true);
            }

            File.Move(temporary, packagePath, overwrite: true);
        }
        finally
        {
            File.Delete(temporary);
        }

        return VersionHash.FromFileSha256(packagePath);
    }

    /// <summary>Writes a manifest: its whole body is the version's text.</summary>
    public static void WriteManifest(string manifestPath, VersionHash version) =>
        AtomicFile.WriteAllBytes(manifestPath, Encoding.ASCII.GetBytes(version.ToString()));

    /// <summary>
    /// The image files of a folder and its subfolders, relative to it with '/' separators, in reading order
    /// (natural order folder by folder: page2 before page10, a folder's own pages before its subfolders'),
    /// junk skipped ("__MACOSX", "Thumbs.db", dot-files). A page that is a link to a file outside the folder
    /// is refused: packing must not carry a file from elsewhere on the machine into a package that is then published.
    /// </summary>
    public static IReadOnlyList<string> ListImages(string folder)
    {
        using var source = FolderPageSource.Open(folder);
        var images = source.Pages.Select(p => p.Name).ToList();
        var realFolder = RealPath.Resolve(folder);
        var outside = images.FirstOrDefault(f => !RealPath.IsInside(Path.Combine(folder, f), realFolder));
        if (outside is not null)
        {
            throw new InvalidDataException(
                $"Page '{outside}' in {folder} is a link to a file outside that folder; copy the file into the folder instead.");
        }

        return images;
    }

    /// <summary>A 7z, RAR or tar archive by its name (a zip, CBZ or package is read as a package).</summary>
    private static bool IsOtherArchive(string path) =>
        PageSource.IsArchiveName(path) && !path.EndsWith(".cbz", StringComparison.OrdinalIgnoreCase) && !path.EndsWith(".zip", StringComparison.OrdinalIgnoreCase);

    /// <summary>The pages of a folder of images or of a CBZ (or package), in reading order.</summary>
    public static IReadOnlyList<PageImage> ReadPages(string source)
    {
        if (Directory.Exists(source))
        {
            return ListImages(source).Select(name => new PageImage(name, File.ReadAllBytes(Path.Combine(source, name)))).ToList();
        }

        if (!File.Exists(source))
        {
            throw new FileNotFoundException($"'{source}' is neither a folder of images nor a CBZ file.", source);
        }

        // An archive from elsewhere is untrusted input: it goes through the same checks as a downloaded package.
        using var package = IsOtherArchive(source) ? ContentPackage.OpenBook(source) : ContentPackage.Open(source);
        var asset = package.Assets.FirstOrDefault(a => a.Type == PackageAsset.ChapterSettingsType)
            ?? throw new InvalidDataException($"'{source}' holds no pages.");
        return asset.Pages.Select(p => new PageImage(p.Entry, package.ReadEntry(p.Entry))).ToList();
    }

    /// <summary>
    /// Packs a folder of images or a CBZ into OUTPUT/NAME.pkg with its manifest OUTPUT/NAME.manifest.
    /// NAME defaults to the source's name; the chapter asset is named <paramref name="assetName"/> or NAME.
    /// </summary>
    public static PackResult Pack(string source, string outputDirectory, string? name = null, string? assetName = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(source);
        ArgumentException.ThrowIfNullOrEmpty(outputDirectory);
        name ??= Directory.Exists(source)
            ? Path.GetFileName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(source)))
            : Path.GetFileNameWithoutExtension(source);
        assetName ??= name;
        var pages = ReadPages(source);
        if (pages.Count == 0)
        {
            throw new InvalidDataException($"'{source}' holds no JPEG, PNG, WebP, GIF, BMP or AVIF pages.");
        }

        // A page cut short passes every header check and is refused only when a reader shows it: find it
        // here, before it is published. Headers that fail are left to the writer, which names their reason.
        foreach (var page in pages)
        {
            if (ImageDecoder.TryReadInfo(page.Data) is { } info && ImageLimits.Check(info.Width, info.Height) is null)
            {
                try
                {
                    ImageDecoder.VerifyDecodes(page.Data, page.Name, name);
                }
                catch (ContentRejectedException rejected)
                {
                    throw new InvalidDataException($"Page '{page.Name}' cannot be shown: {rejected.Limit}.", rejected);
                }
            }
        }

        var packagePath = Path.Combine(outputDirectory, name + VersionedCache.PackageExtension);
        var manifestPath = Path.Combine(outputDirectory, name + ManifestExtension);
        var version = new PackageWriter().AddChapter(assetName, pages).WriteTo(packagePath);
        WriteManifest(manifestPath, version);
        return new PackResult(packagePath, manifestPath, version, assetName, pages.Count);
    }

    private static ImageInfo CheckPage(PageImage page)
    {
        var info = ImageDecoder.TryReadInfo(page.Data)
            ?? throw new InvalidDataException(ImageDecoder.OversizeOf(page.Data) is { } oversize
                ? $"Page '{page.Name}': {oversize}."
                : $"Page '{page.Name}' is not a JPEG, PNG, WebP, GIF, BMP or AVIF image.");
        var problem = ImageLimits.Check(info.Width, info.Height);
        if (problem is not null)
        {
            throw new InvalidDataException($"Page '{page.Name}': {problem}.");
        }

        if (page.Data.LongLength > PackageLimits.MaxEntryBytes)
        {
            throw new InvalidDataException($"Page '{page.Name}' is over the {PackageLimits.EntryLimitText} entry limit.");
        }

        return info;
    }

    private static string Extension(ImageFormat format) => format switch
    {
        ImageFormat.Png => ".png",
        ImageFormat.Webp => ".webp",
        _ => ".jpg",
    };

    private static void Add(ZipArchive zip, string name, byte[] data, CompressionLevel level)
    {
        var entry = zip.CreateEntry(name, level);
        entry.LastWriteTime = EntryTime;
        using var stream = entry.Open();
        stream.Write(data);
    }
}
