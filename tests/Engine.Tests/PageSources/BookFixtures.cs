using System.IO.Compression;
using SharpCompress.Common;
using SharpCompress.Writers.SevenZip;

namespace Engine.Tests.PageSources;

public enum ArchiveKind
{
    Zip,
    SevenZip,
    Tar,
    Rar4,
    Rar5,
}

/// <summary>Books as users have them, written by the tests: folders of images and archives of each kind.</summary>
internal static class BookFixtures
{
    /// <summary>Writes files (relative paths with '/') under a folder.</summary>
    public static string WriteFolder(string folder, IEnumerable<(string Name, byte[] Data)> files)
    {
        foreach (var (name, data) in files)
        {
            var path = Path.Combine(folder, name.Replace('/', Path.DirectorySeparatorChar));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, data);
        }

        return folder;
    }

    /// <summary>Writes an archive of the kind with the entries in the order given.</summary>
    public static string WriteArchive(string path, ArchiveKind kind, IEnumerable<(string Name, byte[] Data)> files)
    {
        if (kind is ArchiveKind.Rar4 or ArchiveKind.Rar5)
        {
            File.WriteAllBytes(path, RarWriter.Stored(files, kind == ArchiveKind.Rar5));
            return path;
        }

        using var stream = File.Create(path);
        switch (kind)
        {
            // SharpCompress's zip and tar writers cut a name at a colon, so these two come from the runtime's writers.
            case ArchiveKind.Zip:
                using (var zip = new ZipArchive(stream, ZipArchiveMode.Create))
                {
                    foreach (var (name, data) in files)
                    {
                        using var entry = zip.CreateEntry(name, CompressionLevel.NoCompression).Open();
                        entry.Write(data);
                    }
                }

                break;
            case ArchiveKind.Tar:
                using (var tar = new System.Formats.Tar.TarWriter(stream, System.Formats.Tar.TarEntryFormat.Pax))
                {
                    foreach (var (name, data) in files)
                    {
                        tar.WriteEntry(new System.Formats.Tar.PaxTarEntry(System.Formats.Tar.TarEntryType.RegularFile, name) { DataStream = new MemoryStream(data) });
                    }
                }

                break;
            case ArchiveKind.SevenZip:
                using (var writer = new SevenZipWriter(stream, new SevenZipWriterOptions(CompressionType.LZMA2)))
                {
                    foreach (var (name, data) in files)
                    {
                        writer.Write(name, new MemoryStream(data), null);
                    }
                }

                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind));
        }

        return path;
    }

    public static string Extension(ArchiveKind kind) => kind switch
    {
        ArchiveKind.Zip => ".cbz",
        ArchiveKind.SevenZip => ".cb7",
        ArchiveKind.Tar => ".cbt",
        _ => ".cbr",
    };
}
