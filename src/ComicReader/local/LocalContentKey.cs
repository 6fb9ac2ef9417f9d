using System.Security.Cryptography;
using System.Text;

namespace ComicReader.Local;

/// <summary>
/// Keys for the user's files made from what they hold, not where they sit: a file's size with its first
/// and last 64 KiB (an archive's directory, naming every entry, lies at its end), or a list of images'
/// names and sizes. Cheap on a file of any size, and unchanged by renaming or moving.
/// </summary>
public static class LocalContentKey
{
    private const int SampleBytes = 64 * 1024;

    public static string OfFile(string path)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.RandomAccess);
            var length = stream.Length;
            hash.AppendData(BitConverter.GetBytes(length));
            var buffer = new byte[SampleBytes];
            hash.AppendData(buffer, 0, stream.ReadAtLeast(buffer, SampleBytes, throwOnEndOfStream: false));
            if (length > SampleBytes)
            {
                stream.Seek(Math.Max(SampleBytes, length - SampleBytes), SeekOrigin.Begin);
                hash.AppendData(buffer, 0, stream.ReadAtLeast(buffer, SampleBytes, throwOnEndOfStream: false));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable now: keyed by its path, so it still has a place on the shelf and its refusal can be shown.
            hash.AppendData(Encoding.UTF8.GetBytes("path:" + Path.GetFullPath(path)));
        }

        return Finish(hash);
    }

    public static string OfImages(IEnumerable<string> paths)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var path in paths)
        {
            long size;
            try
            {
                size = new FileInfo(path).Length;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                size = -1;
            }

            hash.AppendData(Encoding.UTF8.GetBytes($"{Path.GetFileName(path)}\0{size}\n"));
        }

        return Finish(hash);
    }

    public static string OfKeys(IEnumerable<string> keys)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var key in keys)
        {
            hash.AppendData(Encoding.UTF8.GetBytes(key + "\n"));
        }

        return Finish(hash);
    }

    private static string Finish(IncrementalHash hash) => Convert.ToHexStringLower(hash.GetHashAndReset().AsSpan(0, 16));
}
