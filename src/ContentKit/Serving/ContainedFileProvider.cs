using ContentKit.Files;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Primitives;

namespace ContentKit.Serving;

/// <summary>
/// The files of a folder, where a file that a symbolic link carries outside the folder does not exist:
/// a link inside a published tree must never serve a file from elsewhere on the machine. Links that stay
/// inside the folder are served as usual.
/// </summary>
internal sealed class ContainedFileProvider : IFileProvider, IDisposable
{
    private readonly PhysicalFileProvider inner;
    private readonly string realRoot;
    private readonly Action<string>? refused;

    public ContainedFileProvider(string root, Action<string>? refused)
    {
        inner = new PhysicalFileProvider(root);
        realRoot = RealPath.Resolve(root);
        this.refused = refused;
    }

    public IFileInfo GetFileInfo(string subpath)
    {
        var info = inner.GetFileInfo(subpath);
        if (!info.Exists || info.PhysicalPath is null)
        {
            return info;
        }

        string real;
        try
        {
            real = RealPath.Resolve(info.PhysicalPath);
        }
        catch (IOException)
        {
            return new NotFoundFileInfo(subpath);
        }

        if (!RealPath.IsInside(real, realRoot))
        {
            refused?.Invoke($"Refused {subpath}: it is a link to a file outside {realRoot}");
            return new NotFoundFileInfo(subpath);
        }

        // A link's own length is that of the path it holds; the response must carry the target's.
        return real == info.PhysicalPath ? info : new LinkedFileInfo(info.Name, new FileInfo(real));
    }

    public IDirectoryContents GetDirectoryContents(string subpath)
    {
        var contents = inner.GetDirectoryContents(subpath);
        if (!contents.Exists)
        {
            return contents;
        }

        var path = Path.Combine(inner.Root, subpath.TrimStart('/'));
        return RealPath.IsInside(path, realRoot) ? contents : NotFoundDirectoryContents.Singleton;
    }

    public IChangeToken Watch(string filter) => inner.Watch(filter);

    public void Dispose() => inner.Dispose();

    /// <summary>A file reached through a link inside the folder: the link's name, the target's bytes.</summary>
    private sealed class LinkedFileInfo(string name, FileInfo target) : IFileInfo
    {
        public bool Exists => target.Exists;

        public long Length => target.Length;

        public string PhysicalPath => target.FullName;

        public string Name => name;

        public DateTimeOffset LastModified => target.LastWriteTimeUtc;

        public bool IsDirectory => false;

        public Stream CreateReadStream() =>
            new FileStream(target.FullName, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
    }
}
