/*
 * Feeds zip archives to StreamingEntryChecker in pieces, as a download would arrive, and checks
 * what it learns about each entry. The first test compares its CRCs and sizes with those
 * ZipArchive reads from the same bytes. The second hands its entries to VerifyEntries on a package
 * whose directory was altered.
 */
using System.IO.Compression;
using Engine.Packages;

namespace Engine.Tests.Packages;

public sealed class StreamingEntryCheckerTests
{
    /// <summary>
    /// A zip local header has a 30-byte fixed part, so 29 and 31 split just around it, while 1
    /// splits every multi-byte field.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(29)]
    [InlineData(31)]
    [InlineData(4096)]
    [InlineData(int.MaxValue)]
    public void Every_entry_is_followed_and_its_crc_computed_whatever_the_chunk_size(int chunk)
    {
        var zip = new ZipBuilder().AddIndex("c", "1.jpg", "2.png")
            .Add("1.jpg", TestImages.NoisyJpeg(120, 90))
            .Add("2.png", TestImages.Png(), deflate: true)
            .Add("empty.txt", [])
            .Build();
        var checker = new StreamingEntryChecker();

        // The step is capped at what is left, so int.MaxValue sends the whole archive in one
        // piece.
        for (var at = 0; at < zip.Length; at += Math.Min(chunk, zip.Length - at))
        {
            checker.Append(zip.AsSpan(at, Math.Min(chunk, zip.Length - at)));
        }

        using var archive = new ZipArchive(new MemoryStream(zip), ZipArchiveMode.Read);
        // Both sides are sorted, so the order in which entries are listed does not matter.
        Assert.Equal(
            archive.Entries.Select(e => (e.Crc32, e.Length, e.CompressedLength)).Order(),
            checker.Entries.Values.Select(e => (e.Crc, e.Size, e.CompressedSize)).Order());
    }

    [Fact]
    public void A_tampered_directory_crc_is_refused_by_a_download_check_as_by_a_read()
    {
        var path = TestRun.NewFolderPath("stream") + ".pkg";
        try
        {
            // Entry 0 is the index, so entry 1 is the page; one flipped bit in its recorded CRC
            // leaves the page data itself intact.
            new ZipBuilder().AddIndex("c", "p1.jpg").Add("p1.jpg", TestImages.NoisyJpeg(200, 200)).WriteTo(path, entries => entries[1].Crc ^= 0x10);
            var checker = new StreamingEntryChecker();
            checker.Append(File.ReadAllBytes(path));
            using var package = ContentPackage.Open(path);

            var rejected = Assert.Throws<ContentRejectedException>(() => package.VerifyEntries(checker.Entries));

            Assert.Equal("p1.jpg", rejected.Entry);
            Assert.Contains("CRC-32 mismatch", rejected.Limit, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
