/*
 * Checks that broken, oversized or locked books are refused with a ContentRejectedException that
 * says why. Build writes one bad file for each case name and returns the entry and reason to
 * expect; the test then opens the book and reads its pages. Password-protected archives have a
 * theory of their own, which expects an exact message.
 */
using System.Text;
using Engine.Packages;
using Engine.Tests.Packages;
using static Engine.Tests.PageSources.BookFixtures;

namespace Engine.Tests.PageSources;

/// <summary>Archives of the other formats built to break one limit each, with the entry and the reason the refusal must name.</summary>
public sealed class HostileBookTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Each name must have a matching case in Build, which throws for a name it does not know.
    /// </summary>
    public static TheoryData<string> Cases => new(
        "7z parent directory", "tar parent directory", "RAR 4 parent directory", "RAR 5 absolute path",
        "RAR 4 bad CRC", "RAR 5 bad CRC", "RAR 4 password-protected", "7z 1000 to 1 ratio",
        "tar entry claiming 300 MB past the end", "tar duplicate entry", "truncated 7z", "not an archive",
        "CBZ page claiming 65535 x 65535", "7z page claiming 65535 x 65535");

    [Theory]
    [MemberData(nameof(Cases))]
    public void Hostile_archive_is_refused_naming_the_entry_and_the_reason(string name)
    {
        var (path, entry, reason) = Build(name);

        // Opening and reading both happen inside the lambda, so a refusal counts whether it comes
        // from the listing or only once an entry's data is read.
        var rejected = Assert.Throws<ContentRejectedException>(() =>
        {
            using var package = ContentPackage.OpenBook(path);
            foreach (var page in package.Assets.Single().Pages)
            {
                package.ReadEntry(page.Entry);
            }
        });

        Assert.True(rejected.IsBook);
        // The reason need only be part of the limit text, while the entry name must match exactly.
        Assert.Contains(reason, rejected.Limit, StringComparison.Ordinal);
        Assert.Equal(entry, rejected.Entry);
        Assert.Contains($"'{Path.GetFileNameWithoutExtension(path)}'", rejected.Message, StringComparison.Ordinal);
    }

    /// <summary>7z archives made with 7-Zip 26.02 ("7zz a -pSECRET", and with "-mhe=on"): two 1-pixel PNG pages.</summary>
    private const string SevenZipEncryptedEntries =
        "N3q8ryccAASsG9fNyQAAAAAAAAAhAAAAAAAAAAjAePZCQYTz5pMsej2MszzRQfWhazE3y+8IMybKjIsc1svs3seEMruVeJn+aIiSMbboNwJYqPsqteFjfTk+fT3eEgNxeCsc4sE87cF3EOsRVb9yiwAAgTMHrg/SwW/9QLuUZDs5pHrnaiJtNWciAlXxMItLrhlDnHX0LdclcDRqYyHTGyX+Ds5eyJCCFAKRiKxaPtwbBGZtVU48untOyoUFaUsvFXwsnqmf8VvhuicZ3/X0NPoMix0QVamGnjF8PYYrfG/domaIfatNAAAXBlABCXkABwsBAAEjAwEBBV0AEAAADICOCgGn+QQGAAA=";

    private const string SevenZipEncryptedHeaders =
        "N3q8ryccAASaa5Tp0AAAAAAAAAA9AAAAAAAAAJh6961wPtG//ZbJ+SAM9k1y3rCBj993Bx+Xme+XszJRZpAIFjFZ/fPPWQ40D6jn71DqrNXEIiZQ1aiyMRqYpWAWpWSKNqdkxEcyhD6rxpL8xgnnkDJbzHrx+k/zxM1+Wtl/7d9GryxtOT14b/XUm9MhVLs1oQINaJrCCNKKoAVr/Z+E9bPcIEJp786JmA4MD7HTMYzzsA9ObSY+fcYSOj6GbHV+rBI2uoeH7VuAWIjg8+JJN79gBApT2xhkNRpFdG7GIXtOwZrjOg6YpMALXFl6eXRYFwZQAQmAgAAHCwEAAiQG8QcBElMPC5KoV7OcEfRlueHSAdgBYSMDAQEFXQAQAAABAAx5gI4KAXPi+PwAAA==";

    [Theory]
    [InlineData("7z, pages encrypted", "7z")]
    [InlineData("7z, headers encrypted", "7z")]
    [InlineData("RAR 5, pages encrypted", "RAR")]
    [InlineData("RAR 5, headers encrypted", "RAR")]
    public void A_password_protected_archive_is_refused_as_such_without_asking_for_a_password(string name, string label)
    {
        // The extension .cbx names no format, so the 7z or RAR in the message has to come from the
        // file's content.
        var path = temp.File("Locked Book.cbx");
        File.WriteAllBytes(path, name switch
        {
            "7z, pages encrypted" => Convert.FromBase64String(SevenZipEncryptedEntries),
            "7z, headers encrypted" => Convert.FromBase64String(SevenZipEncryptedHeaders),
            "RAR 5, pages encrypted" => RarWriter.Stored([("1.jpg", TestImages.Jpeg(16, 16))], rar5: true, encrypted: true),
            _ => RarWriter.Rar5EncryptedHeaders(),
        });

        // The pages are read as well as listed, so that a refusal raised at either step is caught.
        var rejected = Assert.Throws<ContentRejectedException>(() =>
        {
            using var package = ContentPackage.OpenBook(path);
            foreach (var page in package.Assets.Single().Pages)
            {
                package.ReadEntry(page.Entry);
            }
        });

        Assert.True(rejected.IsBook);
        Assert.Equal($"this {label} is password-protected", rejected.Limit);
        Assert.Contains("'Locked Book'", rejected.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Writes the file for one case and returns its path, the entry the refusal must name and a
    /// piece of its reason. "(archive)" is expected where the archive as a whole is refused and no
    /// single entry is to blame.
    /// </summary>
    private (string Path, string Entry, string Reason) Build(string name)
    {
        var jpeg = TestImages.Jpeg(16, 16);
        var path = temp.File("hostile.cbx");
        switch (name)
        {
            case "7z parent directory":
                // A good page comes first, so the refusal has to pick out the second entry and not
                // just the first one it meets.
                WriteArchive(path, ArchiveKind.SevenZip, [("1.jpg", jpeg), ("../evil.jpg", jpeg)]);
                return (path, "../evil.jpg", "parent directory ('..')");
            case "tar parent directory":
                // The path starts inside pages and climbs out with two parent steps, so looking
                // only at the start of the name would miss it.
                WriteArchive(path, ArchiveKind.Tar, [("1.jpg", jpeg), ("pages/../../evil.jpg", jpeg)]);
                return (path, "pages/../../evil.jpg", "parent directory ('..')");
            case "RAR 4 parent directory":
                WriteArchive(path, ArchiveKind.Rar4, [("../evil.jpg", jpeg)]);
                return (path, "../evil.jpg", "parent directory ('..')");
            case "RAR 5 absolute path":
                WriteArchive(path, ArchiveKind.Rar5, [("/etc/evil.jpg", jpeg)]);
                return (path, "/etc/evil.jpg", "absolute path");
            case "RAR 4 bad CRC":
                // The page data itself is a valid JPEG; only the stored checksum is wrong, so the
                // refusal must come from the CRC.
                File.WriteAllBytes(path, RarWriter.Stored([("1.jpg", jpeg)], rar5: false, wrongCrc: true));
                return (path, "1.jpg", "CRC");
            case "RAR 5 bad CRC":
                File.WriteAllBytes(path, RarWriter.Stored([("1.jpg", jpeg)], rar5: true, wrongCrc: true));
                return (path, "1.jpg", "CRC");
            case "RAR 4 password-protected":
                File.WriteAllBytes(path, RarWriter.Stored([("1.jpg", jpeg)], rar5: false, encrypted: true));
                return (path, "(archive)", "this RAR is password-protected");
            case "7z 1000 to 1 ratio":
                // Twenty million zero bytes shrink to very little under LZMA2, far past the 100:1
                // limit, while the small first page stays acceptable.
                WriteArchive(path, ArchiveKind.SevenZip, [("1.jpg", jpeg), ("2.jpg", new byte[20_000_000])]);
                return (path, "2.jpg", "inflates over 100:1");
            case "tar entry claiming 300 MB past the end":
                // The writer is closed by the end of this block, and the file with it, before
                // ClaimTarSize reads and rewrites the same path.
                using (var tar = new System.Formats.Tar.TarWriter(File.Create(path), System.Formats.Tar.TarEntryFormat.Ustar))
                {
                    tar.WriteEntry(new System.Formats.Tar.UstarTarEntry(System.Formats.Tar.TarEntryType.RegularFile, "1.jpg") { DataStream = new MemoryStream(jpeg) });
                }

                // The header now promises 300,000,000 bytes, though the file holds only one small
                // JPEG.
                ClaimTarSize(path, 300_000_000);
                return (path, "(archive)", "damaged tar archive");
            case "tar duplicate entry":
                // The two entries share a name but hold different images, so neither could simply
                // stand for the other.
                WriteArchive(path, ArchiveKind.Tar, [("1.jpg", jpeg), ("1.jpg", TestImages.Png(16, 16))]);
                return (path, "1.jpg", "duplicate entry name");
            case "truncated 7z":
                // Random bytes hardly compress, so the archive stays near 300 KB and half of it is
                // a real cut. The fixed seed gives the same bytes on every run. A 7z keeps its
                // list of entries at the end, so the cut removes that list.
                var noise = new byte[300_000];
                new Random(5).NextBytes(noise);
                WriteArchive(path, ArchiveKind.SevenZip, [("1.jpg", jpeg), ("2.jpg", noise)]);
                var whole = File.ReadAllBytes(path);
                File.WriteAllBytes(path, whole[..(whole.Length / 2)]);
                return (path, "(archive)", "damaged 7z archive");
            case "CBZ page claiming 65535 x 65535":
                // Too large is the reason, not "no image": the header is a JPEG's.
                WriteArchive(path, ArchiveKind.Zip, [("1.jpg", TestImages.JpegClaiming(65535, 65535)), ("2.jpg", jpeg)]);
                // The message numbers pages from 1, while the entry gives the file name. The rest
                // of the limit text is left out of the comparison.
                return (path, "1.jpg", "page 1: image 65535 x 65535 over the");
            case "7z page claiming 65535 x 65535":
                WriteArchive(path, ArchiveKind.SevenZip, [("1.jpg", jpeg), ("2.jpg", TestImages.JpegClaiming(65535, 65535))]);
                return (path, "2.jpg", "page 2: image 65535 x 65535 over the");
            case "not an archive":
                // Two thousand letters x: enough bytes to examine for a signature, with none of
                // the known formats in them.
                File.WriteAllBytes(path, Encoding.UTF8.GetBytes(new string('x', 2000)));
                return (path, "(archive)", "not a folder, an image, or a zip, 7z, RAR or tar archive");
            default:
                throw new ArgumentOutOfRangeException(nameof(name));
        }
    }

    /// <summary>Rewrites the first tar header's size field (octal) and its checksum to claim another size.</summary>
    private static void ClaimTarSize(string path, long size)
    {
        var tar = File.ReadAllBytes(path);
        const int header = 0;
        // The size field is 12 bytes: 11 octal digits and a NUL. 300,000,000 is 2170321400 in
        // octal, padded to 02170321400.
        var text = Convert.ToString(size, 8).PadLeft(11, '0') + "\0";
        Encoding.ASCII.GetBytes(text).CopyTo(tar, header + 124);
        // A tar checksum is computed with its own eight bytes taken as spaces, so they are blanked
        // before the sum. The new size must already be in place, or the sum would not match it.
        Encoding.ASCII.GetBytes("        ").CopyTo(tar, header + 148);
        var sum = 0;
        // The sum runs over the whole 512-byte header block and none of the file data.
        for (var i = 0; i < 512; i++)
        {
            sum += tar[header + i];
        }

        // The checksum is stored as six octal digits, a NUL and a space. With a valid sum the
        // header itself is accepted, so the refusal has to come from the claimed size.
        Encoding.ASCII.GetBytes(Convert.ToString(sum, 8).PadLeft(6, '0') + "\0 ").CopyTo(tar, header + 148);
        File.WriteAllBytes(path, tar);
    }
}
