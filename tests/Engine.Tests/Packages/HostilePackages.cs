/*
 * Writes one broken package for each named case and returns what its refusal must say. Tests take
 * a name from Names and pass it to Build with a folder, then open the resulting file and compare
 * the exception and log line with the returned Case. Most files are built by ZipBuilder, and some
 * then have their directory records altered through a callback or their bytes cut. Apart from its
 * one flaw a package is kept sound, so that no other check refuses it first.
 */
using Engine.Packages;

namespace Engine.Tests.Packages;

/// <summary>Packages built to break one limit each, with the entry and the limit the rejection must name.</summary>
internal static class HostilePackages
{
    /// <summary>
    /// Entry must equal the entry named by the rejection, while Limit is only a fragment that its
    /// text and the log line must contain.
    /// </summary>
    public sealed record Case(string Path, string Entry, string Limit);

    /// <summary>
    /// These names feed a theory, and each needs a case in Build, which throws for a name it does
    /// not know.
    /// </summary>
    public static readonly string[] Names =
    [
        "parent directory", "absolute path", "UNC path", "drive path", "device name", "duplicate entry", "overlapping entries",
        "1000 to 1 ratio", "understated size", "bad CRC", "100000 px image header", "65535 px JPEG header", "130 megapixel image header", "truncated image",
        "too many entries", "one image listed 100000 times", "10001-image CBZ", "entry over 256 MiB", "index names a missing entry", "page that is not an image", "not a zip",
        "zip cut short",
    ];

    /// <summary>The cases refused for their size alone, not for damage: fetching them again cannot help.</summary>
    public static readonly HashSet<string> TooLarge = ["too many entries", "one image listed 100000 times", "10001-image CBZ", "entry over 256 MiB"];

    /// <summary>
    /// The file has the same name in each case, so two cases built in one folder would overwrite
    /// each other.
    /// </summary>
    public static Case Build(string name, string folder)
    {
        var path = System.IO.Path.Combine(folder, "hostile.pkg");
        var jpeg = TestImages.Jpeg();
        switch (name)
        {
            case "parent directory":
                return Single(path, "../evil.jpg", jpeg, "parent directory ('..')");
            case "absolute path":
                return Single(path, "/etc/evil.jpg", jpeg, "absolute path");
            case "UNC path":
                // A UNC path is refused with the same reason as a path that starts with a slash.
                return Single(path, @"\\server\share\evil.jpg", jpeg, "absolute path");
            case "drive path":
                return Single(path, "C:/evil.jpg", jpeg, "drive or device path");
            case "device name":
                // Windows reserves NUL even with an extension and inside a folder, so the check
                // has to look at the last part of the path without its extension.
                return Single(path, "pages/NUL.jpg", jpeg, "device name");
            case "duplicate entry":
                // The two entries share a name but hold different images, so which one a reader
                // got would depend on how it looks names up.
                new ZipBuilder().AddIndex("c", "p1.jpg").Add("p1.jpg", jpeg).Add("p1.jpg", TestImages.Png()).WriteTo(path);
                return new Case(path, "p1.jpg", "duplicate entry name");
            case "overlapping entries":
                // The first entry's directory record claims the second entry's bytes as its own.
                new ZipBuilder().AddIndex("c", "a.jpg", "b.jpg").Add("a.jpg", jpeg).Add("b.jpg", jpeg).WriteTo(path, entries =>
                {
                    // Entry 0 is the index that AddIndex put first, so 1 is a.jpg and 2 is b.jpg.
                    var a = entries[1];
                    // Both sizes grow by the full length of b.jpg's local record, so a.jpg's range
                    // runs to the end of b.jpg. They stay equal, as they must for a stored entry.
                    a.Size = a.CompressedSize = a.Stored.Length + entries[2].LocalLength;
                });
                return new Case(path, "b.jpg", "overlapping entries");
            case "1000 to 1 ratio":
                // Ten million zero bytes deflate to roughly a thousandth of their size. No asset
                // lists zeros.bin, so the ratio limit has to cover entries that are not pages.
                new ZipBuilder().AddIndex("c", "p1.jpg").Add("p1.jpg", jpeg).Add("zeros.bin", new byte[10_000_000], deflate: true).WriteTo(path);
                return new Case(path, "zeros.bin", "over the 100:1 limit");
            case "understated size":
                var noise = new byte[200_000];
                new Random(3).NextBytes(noise);
                // Random bytes hardly shrink when deflated, so the data still unpacks to 200,000
                // bytes while the directory claims 1000.
                new ZipBuilder().AddIndex("c", "p1.jpg").Add("p1.jpg", noise, deflate: true).WriteTo(path, entries => entries[1].Size = 1000);
                return new Case(path, "p1.jpg", "the header understates the entry");
            case "bad CRC":
                // Flips one bit of the recorded checksum and leaves the data intact.
                new ZipBuilder().AddIndex("c", "p1.jpg").Add("p1.jpg", jpeg).WriteTo(path, entries => entries[1].Crc ^= 0x10);
                return new Case(path, "p1.jpg", "CRC-32 mismatch");
            case "100000 px image header":
                return Single(path, "huge.png", TestImages.PngClaiming(100_000, 100_000), "over the 60000 px side limit");
            case "65535 px JPEG header":
                // 65535 is the largest side a JPEG header can state in its 16-bit fields.
                return Single(path, "huge.jpg", TestImages.JpegClaiming(65535, 65535), "over the 60000 px side limit");
            case "130 megapixel image header":
                // 13,000 × 10,000 is 130 million pixels with both sides well under 60,000, so only
                // the area limit can refuse it.
                return Single(path, "wide.png", TestImages.PngClaiming(13_000, 10_000), "over the 120 megapixel limit");
            case "truncated image":
                var whole = TestImages.NoisyJpeg(256, 256);
                return Single(path, "cut.jpg", whole[..(whole.Length / 2)], "truncated image");
            case "too many entries":
                var many = new ZipBuilder();
                // One entry more than the limit of 10,240. No single entry is at fault, so the
                // refusal names the archive.
                for (var i = 0; i < 10_241; i++)
                {
                    many.Add($"e{i}.txt", [1]);
                }

                many.WriteTo(path);
                return new Case(path, "(archive)", "over the 10240 entry limit");
            case "one image listed 100000 times":
                // Stored, so the compression limit does not catch it first.
                var repeated = new PackageIndex { Assets = [new PackageIndexAsset { Name = "c", Pages = [.. Enumerable.Repeat("p1.jpg", 100_000)] }] };
                new ZipBuilder().Add(PackageIndex.EntryName, repeated.ToUtf8Json()).Add("p1.jpg", jpeg).WriteTo(path);
                // The index entry is blamed, since the list inside it is too long while the one
                // image is fine.
                return new Case(path, "bundle.json", "100000 pages over the 10000 page limit");
            case "10001-image CBZ":
                var cbz = new ZipBuilder();
                // There is no index, so the images themselves are counted as pages. In natural
                // order p10001.jpg comes last, which makes it the first page over the limit.
                for (var i = 1; i <= 10_001; i++)
                {
                    cbz.Add($"p{i}.jpg", jpeg);
                }

                cbz.WriteTo(path);
                return new Case(path, "p10001.jpg", "10001 pages over the 10000 page limit");
            case "entry over 256 MiB":
                // Only the recorded sizes say 300,000,000 bytes, above the 268,435,456 of 256 MiB,
                // so the file on disk stays small. Setting both sizes alike keeps the compression
                // ratio at 1:1.
                new ZipBuilder().AddIndex("c", "big.jpg").Add("big.jpg", jpeg).WriteTo(path, entries => entries[1].Size = entries[1].CompressedSize = 300_000_000);
                return new Case(path, "big.jpg", "over the 256 MiB entry limit");
            case "index names a missing entry":
                new ZipBuilder().AddIndex("c", "p1.jpg", "missing.jpg").Add("p1.jpg", jpeg).WriteTo(path);
                return new Case(path, "missing.jpg", "not a file in the archive");
            case "page that is not an image":
                // The name ends in .jpg, so the format has to be judged from the bytes.
                return Single(path, "p1.jpg", "<html>not an image</html>"u8.ToArray(), "not a JPEG, PNG, WebP, GIF, BMP or AVIF image");
            case "not a zip":
                // Longer than the 22 bytes of a zip's closing record, so the file is not refused
                // merely for being too short.
                File.WriteAllBytes(path, "this is plain text, long enough to look for a zip directory in it"u8.ToArray());
                return new Case(path, "(archive)", "not a zip archive");
            case "zip cut short":
                // An unfinished copy: the entries are there, the directory written last is not.
                new ZipBuilder().AddIndex("c", "p1.jpg", "p2.jpg").Add("p1.jpg", jpeg).Add("p2.jpg", TestImages.NoisyJpeg(256, 256)).WriteTo(path);
                var bytes = File.ReadAllBytes(path);
                // The start still looks like a zip, which is why the expected reason differs from
                // that for plain text.
                File.WriteAllBytes(path, bytes[..(bytes.Length * 2 / 3)]);
                return new Case(path, "(archive)", "cut short or damaged");
            default:
                throw new ArgumentOutOfRangeException(nameof(name), name, null);
        }
    }

    /// <summary>
    /// For cases where the name or the data is itself the flaw: the entry is also listed in the
    /// index, so it is treated as a page.
    /// </summary>
    private static Case Single(string path, string entry, byte[] data, string limit)
    {
        new ZipBuilder().AddIndex("c", entry).Add(entry, data).WriteTo(path);
        return new Case(path, entry, limit);
    }
}
