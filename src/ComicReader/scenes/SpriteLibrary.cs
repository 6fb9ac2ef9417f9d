using System.Collections.Concurrent;
using System.Numerics;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Imaging;
using Engine.Rendering;
using Engine.UI;

namespace ComicReader.Scenes;

/// <summary>
/// Loads the app's generated pictures (PNG) as sprites by path, once each. A missing picture is logged
/// once and answered with null, so a screen still builds. Pictures can be decoded ahead, off the main
/// thread (<see cref="Prefetch"/>), so building a screen only wraps pixels that are already there; a
/// picture asked for with <see cref="GetDeferred"/> is decoded in the background only when it is
/// first needed.
/// </summary>
public sealed class SpriteLibrary
{
    private readonly string root;
    private readonly Dictionary<string, Sprite?> cache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ShownSizePicture?> shownSize = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, DecodedImage?> decoded = new(StringComparer.Ordinal);
    private readonly List<Task> prefetches = [];

    public SpriteLibrary(string root)
    {
        this.root = root;
        RunInline = Engine.Core.Runtime.HasCurrent && Engine.Core.Runtime.Current.Host.IsHeadless;
        Work = BackgroundWork.Current;
    }

    /// <summary>Where decodes run off the main thread: the running app's background work (so its idle wait ends when they do).</summary>
    internal BackgroundWork Work { get; }

    public string Root => root;

    /// <summary>Decode on the calling thread instead (a host without a window: its frames take no real time, so tests wait on nothing).</summary>
    public bool RunInline { get; set; }

    /// <summary>True once every picture asked for with <see cref="Prefetch"/> has been decoded (or failed).</summary>
    public bool PrefetchDone
    {
        get
        {
            lock (prefetches)
            {
                return prefetches.TrueForAll(t => t.IsCompleted);
            }
        }
    }

    /// <summary>The picture files under a folder of the library ("UI"), as library paths.</summary>
    public IEnumerable<string> PathsUnder(string folder)
    {
        var dir = Path.Combine(root, folder);
        if (!Directory.Exists(dir))
        {
            return [];
        }

        return Directory.EnumerateFiles(dir, "*.png", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Select(p => p[..^4])
            .Order(StringComparer.Ordinal)
            .ToArray();
    }

    /// <summary>
    /// Of pictures that come in a version per language ("UI/title", "UI/title_ru"), only the one the
    /// language <paramref name="suffix"/> shows; every other picture as it is.
    /// </summary>
    public static IEnumerable<string> ForLanguage(IEnumerable<string> paths, string suffix, IReadOnlyList<string> suffixes)
    {
        var all = paths.ToHashSet(StringComparer.Ordinal);
        return all.Where(p =>
        {
            var own = suffixes.FirstOrDefault(x => p.EndsWith(x, StringComparison.Ordinal));
            return own is not null ? own == suffix : suffix.Length == 0 || !all.Contains(p + suffix);
        }).Order(StringComparer.Ordinal);
    }

    /// <summary>
    /// Lets go of decoded pictures nobody took (once the screens are built): they are decoded again should
    /// they ever be asked for, instead of holding their pixels for the whole run.
    /// </summary>
    public int DropUntaken()
    {
        var dropped = 0;
        foreach (var key in decoded.Keys)
        {
            if (decoded.TryRemove(key, out var image))
            {
                image?.Dispose();
                dropped++;
            }
        }

        return dropped;
    }

    /// <summary>Starts decoding pictures on a background thread; <see cref="Get"/> then finds their pixels ready.</summary>
    public void Prefetch(IEnumerable<string> paths)
    {
        var list = paths.Where(p => !decoded.ContainsKey(p)).ToArray();
        if (list.Length == 0)
        {
            return;
        }

        if (RunInline)
        {
            foreach (var p in list)
            {
                decoded.TryAdd(p, Decode(p));
            }

            return;
        }

        var task = Work.Run(() => Parallel.ForEach(list, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 4) }, p => decoded.TryAdd(p, Decode(p))));
        lock (prefetches)
        {
            prefetches.RemoveAll(t => t.IsCompleted);
            prefetches.Add(task);
        }
    }

    /// <summary>A sprite from "UI/Icons/back" (extension optional), with an optional nine-patch border (left, bottom, right, top).</summary>
    public Sprite? Get(string path, Vector4 border = default, bool mipmaps = false)
    {
        var key = path + "|" + border;
        if (cache.TryGetValue(key, out var hit))
        {
            return hit;
        }

        var sprite = Load(path, border, mipmaps);
        cache[key] = sprite;
        return sprite;
    }

    /// <summary>
    /// A picture decoded off the main thread at the size it is drawn and shrunk to a small stand-in while
    /// it is off screen (<see cref="ShownSizePicture"/>), once each; null when the file is missing or unreadable.
    /// </summary>
    public ShownSizePicture? GetShownSize(string path)
    {
        if (shownSize.TryGetValue(path, out var hit))
        {
            return hit;
        }

        var file = FileOf(path);
        ShownSizePicture? picture = null;
        try
        {
            using var stream = File.OpenRead(file);
            var header = new byte[64];
            var read = stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
            picture = ShownSizePicture.From(header[..read], path, () => ReadAgain(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Picture {path} is missing from {root}.");
        }

        shownSize[path] = picture;
        return picture;
    }

    /// <summary>
    /// Frees a sprite this library made (its texture leaves the device) and forgets it, so asking for it
    /// again decodes it afresh.
    /// </summary>
    public void Release(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        foreach (var key in cache.Where(e => e.Value == sprite).Select(e => e.Key).ToArray())
        {
            cache.Remove(key);
        }

        if (sprite.Texture is { } texture && Engine.Core.Runtime.HasCurrent)
        {
            Engine.Core.Runtime.Current.Host.Graphics.Free(texture);
        }
    }

    /// <summary>
    /// A sprite whose pixels are decoded in the background the first time it is drawn or <see cref="DeferredPicture.Request"/>ed;
    /// null when the file is missing. Until its pixels arrive it draws nothing.
    /// </summary>
    public DeferredPicture? GetDeferred(string path, Action? arrived = null)
    {
        var file = FileOf(path);
        return File.Exists(file) ? new DeferredPicture(this, path, arrived) : null;
    }

    /// <summary>The prefetched pixels of a picture (taken, so held once), else a decode now on the calling thread.</summary>
    internal DecodedImage? TakeOrDecode(string path) => decoded.TryRemove(path, out var image) && image is not null ? image : Decode(path);

    /// <summary>Decodes one picture now, on the calling thread (any thread); null when it cannot be read.</summary>
    internal DecodedImage? Decode(string path)
    {
        var file = FileOf(path);
        if (!File.Exists(file))
        {
            return null;
        }

        try
        {
            return ImageDecoder.Decode(File.ReadAllBytes(file), Path.GetFileName(file));
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or Engine.Packages.ContentRejectedException)
        {
            Log.Error($"Picture {path} could not be read: {e.Message}");
            return null;
        }
    }

    private static byte[]? ReadAgain(string file)
    {
        try
        {
            return File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Picture {file} could not be read: {e.Message}");
            return null;
        }
    }

    private string FileOf(string path) => Path.Combine(root, path.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? path : path + ".png");

    private Sprite? Load(string path, Vector4 border, bool mipmaps)
    {
        var file = FileOf(path);
        if (!File.Exists(file))
        {
            Log.Warning($"Picture {path} is missing from {root}.");
            return null;
        }

        // A prefetched picture is taken once; a second sprite of the same file (another border) decodes its own.
        var image = TakeOrDecode(path);
        if (image is null)
        {
            return null;
        }

        var texture = new Texture2D(image.Width, image.Height, image.Pixels, path) { Mipmaps = mipmaps };
        if (mipmaps)
        {
            // The levels come with the pixels (a few milliseconds here): a software GL driver takes a tenth of a second to build them.
            texture.WithMipChain(MipChainBuilder.Build(image.Pixels, image.Width, image.Height));
        }

        return new Sprite(texture, Path.GetFileNameWithoutExtension(file)) { Border = border };
    }
}
