using System.IO.Compression;
using System.Text;
using ComicReader.Launch;
using ContentKit.Catalog;
using Engine.Imaging;
using Engine.Packages;
using Engine.PageSources;

namespace ComicReader.Fuzz;

/// <summary>
/// The readers of untrusted input, each as one call on fuzzer-made bytes. A refusal the reader promises
/// (a rejected package, a catalog that is not valid) is the expected outcome; any other exception, a hang
/// or a crash is a fault.
/// </summary>
public static class FuzzTargets
{
    public static readonly IReadOnlyDictionary<string, Action<byte[]>> All = new Dictionary<string, Action<byte[]>>
    {
        ["package"] = Package,
        ["index"] = Index,
        ["catalog"] = Catalog,
        ["image"] = ImageHeader,
        ["archive"] = Archive,
        ["comicinfo"] = ComicInfo,
        ["instance"] = Instance,
        ["bands"] = Bands,
    };

    /// <summary>Bytes as a whole package file: opened, every indexed entry checked, each asset's first page decoded.</summary>
    public static void Package(byte[] data)
    {
        var path = Path.Combine(Path.GetTempPath(), $"fuzz-{Environment.ProcessId}.pkg");
        File.WriteAllBytes(path, data);
        try
        {
            using var package = ContentPackage.Open(path, "fuzz");
            package.VerifyEntries();
            package.VerifyFirstPages();
        }
        catch (ContentRejectedException)
        {
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Bytes as the package index, in a package whose one page is a real image.</summary>
    public static void Index(byte[] data)
    {
        var zip = new MemoryStream();
        using (var archive = new ZipArchive(zip, ZipArchiveMode.Create, leaveOpen: true))
        {
            Write(archive, PackageIndex.EntryName, data, CompressionLevel.Optimal);
            Write(archive, "1.png", OnePixelPng, CompressionLevel.NoCompression);
        }

        Package(zip.ToArray());
    }

    /// <summary>Bytes as a catalog: read and validated as the app reads a served one, and when sound its addresses resolved.</summary>
    public static void Catalog(byte[] data)
    {
        var read = CatalogReader.Read(data, out var problem);
        if ((read is null) == (problem is null))
        {
            throw new InvalidOperationException($"a catalog came back {(read is null ? "missing with no reason" : "with a refusal")}: {problem}");
        }

        if (read?.Document is { } catalog)
        {
            _ = CatalogValidator.Warnings(catalog);
            _ = CatalogAddresses.ResolveAll(catalog, new Uri("http://127.0.0.1/content/"));
        }
    }

    /// <summary>
    /// Bytes as a comic archive of the user's (7z, RAR, tar, zip: the kind is sniffed from the bytes, as for
    /// a file on disk): opened, then every page read whole. A refusal naming the file is the promised outcome.
    /// </summary>
    public static void Archive(byte[] data)
    {
        var path = Path.Combine(Path.GetTempPath(), $"fuzz-{Environment.ProcessId}.cbr");
        File.WriteAllBytes(path, data);
        try
        {
            using var source = PageSource.Open(path);
            foreach (var page in source.Pages)
            {
                using var stream = source.OpenPage(page);
                stream.CopyTo(Stream.Null);
            }
        }
        catch (ContentRejectedException)
        {
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Bytes as a ComicInfo.xml: read, then applied to a book of ten pages.</summary>
    public static void ComicInfo(byte[] data)
    {
        var parsed = BookMetadataReader.Read(new MemoryStream(data), "fuzz");
        var (pages, metadata) = parsed.Apply(Enumerable.Range(0, 10).ToList());
        if (pages.Count > 10 || pages.Distinct().Count() != pages.Count || metadata.CoverIndex < 0 || metadata.CoverIndex >= Math.Max(1, pages.Count))
        {
            throw new InvalidOperationException($"the page list broke the book: {pages.Count} pages, cover {metadata.CoverIndex}");
        }
    }

    /// <summary>Bytes as a page image: its header read both ways, then decoded.</summary>
    public static void ImageHeader(byte[] data)
    {
        _ = ImageDecoder.TryReadInfo(data);
        _ = ImageHeaderSize.TryRead(data, out _, out _);
        _ = ImageDecoder.RefusalOfUnopenable(data);
        try
        {
            using var image = ImageDecoder.Decode(data, "page", pooled: true);
        }
        catch (ContentRejectedException)
        {
        }
    }

    /// <summary>
    /// Bytes as a message from a second start: parsed; a message taken must be one this app would have sent
    /// for the paths it yields (encoding them again gives the same bytes), each path absolute and clean.
    /// </summary>
    public static void Instance(byte[] data)
    {
        var paths = RunningInstanceMessage.Parse(data, out var problem);
        if ((paths is null) == (problem is null))
        {
            throw new InvalidOperationException($"a message came back {(paths is null ? "refused with no reason" : "taken with a refusal")}: {problem}");
        }

        if (paths is null)
        {
            return;
        }

        if (paths.Count > RunningInstanceMessage.MaxPaths || paths.Any(p => p.Length > RunningInstanceMessage.MaxPathLength || p.Any(char.IsControl) || !Path.IsPathFullyQualified(p)))
        {
            throw new InvalidOperationException("a message was taken with a path it should refuse");
        }

        var again = RunningInstanceMessage.Encode(paths, out problem);
        if (again is null || !again.AsSpan().SequenceEqual(data))
        {
            throw new InvalidOperationException($"a message taken does not encode back to itself: {problem}");
        }
    }

    /// <summary>
    /// Bytes as a page of a strip: cut into bands of rows (their heights and the size shown taken from the
    /// first two bytes, the image from the rest) and decoded band by band, as tall pages are drawn. Every band
    /// asked for must arrive in order, as wide as the image and as tall as asked within it.
    /// </summary>
    public static void Bands(byte[] data)
    {
        if (data.Length < 2)
        {
            return;
        }

        var image = data[2..];
        if (ImageDecoder.TryReadInfo(image) is not { } info || info.Width <= 0 || info.Height <= 0)
        {
            return;
        }

        var shown = new PixelSize(Math.Max(1, info.Width / (1 + (data[0] & 3))), Math.Max(1, info.Height / (1 + ((data[0] >> 2) & 3))));
        var size = DecodeScale.For(info, shown);
        var step = 1 + (data[1] & 31);
        var skip = (data[1] >> 5) & 3;
        var bands = new List<RowBand>();
        for (var top = 0; top < size.Height && bands.Count < 64; top += step * (1 + skip))
        {
            bands.Add(new RowBand(top, Math.Min(step, size.Height - top)));
        }

        var next = 0;
        int? width = null;
        try
        {
            ImageBands.Decode(image, "page", "fuzz", shown, bands, (index, band) =>
            {
                using (band)
                {
                    if (index != next++ || band.Width <= 0 || (width ??= band.Width) != band.Width || band.Height > bands[index].Rows)
                    {
                        throw new InvalidOperationException($"band {index} came {band.Width}x{band.Height} after {next - 1} bands, {bands[index].Rows} rows asked");
                    }
                }
            });
        }
        catch (ContentRejectedException)
        {
            return;
        }

        if (next != bands.Count)
        {
            throw new InvalidOperationException($"{next} of {bands.Count} bands came back with no refusal");
        }
    }

    private static readonly byte[] OnePixelPng = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==");

    private static void Write(ZipArchive archive, string name, byte[] data, CompressionLevel level)
    {
        using var stream = archive.CreateEntry(name, level).Open();
        stream.Write(data);
    }
}
