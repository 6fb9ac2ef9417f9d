using Engine.Audio;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Imaging;
using Engine.Packages;
using Engine.Rendering;

namespace Engine.Resources;

/// <summary>
/// Things loaded by path: files under a list of root folders (searched in order; the first root that has a
/// path wins) and templates registered by path in code. A path uses '/' and may leave out the extension;
/// it names a file or a folder. Loaded assets are cached, so loading the same path twice gives the same
/// object. Missing or unreadable files are logged and give null (or nothing, for a folder).
/// </summary>
public sealed class Resources
{
    private static readonly string[] AudioExtensions = [".wav", ".ogg"];
    private static readonly string[] ImageExtensions = [".png", ".jpg", ".jpeg", ".webp"];
    private static readonly string[] TextExtensions = [".txt", ".json", ".csv"];

    private readonly List<string> roots = [];
    private readonly Dictionary<(Type, string), object> cache = [];
    private readonly Dictionary<string, SceneObject> templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<SceneObject>> unbuiltTemplates = new(StringComparer.Ordinal);

    private readonly Hosting.BackgroundWork work;

    private Resources(Hosting.BackgroundWork work)
    {
        this.work = work;
    }

    public static Resources Of(Runtime runtime) => runtime.Services.GetOrAdd(() => new Resources(runtime.Work));

    /// <summary>The running engine's resources.</summary>
    public static Resources Current => Of(Runtime.Current);

    public IReadOnlyList<string> Roots => roots;

    /// <summary>Adds a folder to search after the ones already added (a folder that does not exist yet is kept).</summary>
    public void AddRoot(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        var full = Path.GetFullPath(folder);
        if (!roots.Contains(full, StringComparer.Ordinal))
        {
            roots.Add(full);
        }
    }

    /// <summary>
    /// Loads one asset: <see cref="AudioClip"/> (WAV, OGG), <see cref="Texture2D"/> or <see cref="Sprite"/>
    /// (PNG, JPEG, WebP), <c>string</c> (text) or <c>byte[]</c> (any file, named with its extension).
    /// </summary>
    public T? Load<T>(string path)
        where T : class
    {
        var file = ResolveFile(path, ExtensionsFor(typeof(T)));
        if (file is null)
        {
            Log.Warning($"Resources: nothing at \"{path}\" for {typeof(T).Name}.");
            return null;
        }

        return LoadFile(typeof(T), file) as T;
    }

    /// <summary>
    /// Every asset of a type in a folder (not its subfolders), in name order; a path that names a single
    /// file gives that file. Nothing there gives an empty array.
    /// </summary>
    public T[] LoadAll<T>(string path)
        where T : class
    {
        var result = new List<T>();
        foreach (var file in FilesOf(roots, path, ExtensionsFor(typeof(T))))
        {
            if (LoadFile(typeof(T), file) is T asset)
            {
                result.Add(asset);
            }
        }

        return result.ToArray();
    }

    /// <summary>
    /// <see cref="LoadAll{T}"/> for each folder of <paramref name="paths"/>, with the files read and decoded
    /// off the main thread: <paramref name="loaded"/> gets the assets (one array per path, in order) on a
    /// later frame, cached as <see cref="LoadAll{T}"/> would cache them. The frame that asks pays nothing.
    /// </summary>
    public void LoadAllInBackground<T>(IReadOnlyList<string> paths, Action<T[][]> loaded)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(paths);
        ArgumentNullException.ThrowIfNull(loaded);
        var searched = roots.ToArray();
        var extensions = ExtensionsFor(typeof(T));
        var wanted = paths.ToArray();
        work.Run(() =>
        {
            (string File, object? Asset)[][] read;
            try
            {
                read = wanted.Select(p => FilesOf(searched, p, extensions).Select(f => (File: f, Asset: Read(typeof(T), f, null))).ToArray()).ToArray();
            }
            catch (Exception ex)
            {
                // Whoever waits on the assets still hears back, with nothing, so it never waits for ever.
                Log.Error($"Resources: {typeof(T).Name} assets could not be read: {ex.Message}");
                read = wanted.Select(_ => Array.Empty<(string, object?)>()).ToArray();
            }

            work.Post(() => loaded(read.Select(files => files.Select(f => Keep(typeof(T), f.File, f.Asset)).OfType<T>().ToArray()).ToArray()));
        });
    }

    /// <summary>Caches an asset read off the main thread, unless a load on a frame got there first (its object is kept).</summary>
    private object? Keep(Type type, string file, object? asset)
    {
        if (cache.TryGetValue((type, file), out var cached))
        {
            return cached;
        }

        if (asset is null)
        {
            return null;
        }

        if (asset is Sprite { Texture: { } texture })
        {
            cache.TryAdd((typeof(Texture2D), file), texture);
        }

        cache[(type, file)] = asset;
        return asset;
    }

    /// <summary>The files of a type in a folder (not its subfolders), in name order, or the single file the path names.</summary>
    private static List<string> FilesOf(IReadOnlyList<string> searched, string path, string[] extensions)
    {
        var relative = Normalise(path);
        if (relative is null)
        {
            return [];
        }

        var byName = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var root in searched)
        {
            var dir = Path.Combine(root, relative);
            if (!Directory.Exists(dir))
            {
                continue;
            }

            foreach (var file in Directory.EnumerateFiles(dir))
            {
                var ext = Path.GetExtension(file).ToLowerInvariant();
                if (extensions.Length > 0 && !extensions.Contains(ext))
                {
                    continue;
                }

                byName.TryAdd(Path.GetFileName(file), file);
            }
        }

        if (byName.Count == 0)
        {
            return Resolve(searched, relative, extensions) is { } single ? [single] : [];
        }

        return byName.Values.ToList();
    }

    public Sprite? LoadSprite(string path) => Load<Sprite>(path);

    public string? LoadText(string path) => Load<string>(path);

    /// <summary>The file a path names, searching the roots in order, or null.</summary>
    public string? ResolveFile(string path, IReadOnlyList<string>? extensions = null)
    {
        var relative = Normalise(path);
        return relative is null ? null : Resolve(roots, relative, extensions);
    }

    private static string? Resolve(IReadOnlyList<string> searched, string relative, IReadOnlyList<string>? extensions)
    {
        foreach (var root in searched)
        {
            var candidate = Path.Combine(root, relative);
            if (File.Exists(candidate))
            {
                return candidate;
            }

            foreach (var ext in extensions ?? [])
            {
                if (File.Exists(candidate + ext))
                {
                    return candidate + ext;
                }
            }
        }

        return null;
    }

    /// <summary>Drops cached assets (templates stay registered).</summary>
    public void ClearCache() => cache.Clear();

    /// <summary>Registers a template under a path, replacing what was there.</summary>
    public void RegisterTemplate(string path, SceneObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        var key = Normalise(path) ?? throw new ArgumentException($"\"{path}\" is not a resource path.", nameof(path));
        unbuiltTemplates.Remove(key);
        templates[key] = template;
    }

    /// <summary>
    /// Registers a template that is built the first time it is loaded (or looked for): a screen a run may
    /// never show costs its start nothing.
    /// </summary>
    public void RegisterTemplate(string path, Func<SceneObject> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        var key = Normalise(path) ?? throw new ArgumentException($"\"{path}\" is not a resource path.", nameof(path));
        templates.Remove(key);
        unbuiltTemplates[key] = build;
    }

    public SceneObject? LoadTemplate(string path)
    {
        var key = Normalise(path);
        if (key is not null && TryTemplate(key, out var template))
        {
            return template;
        }

        Log.Warning($"Resources: no template registered at \"{path}\".");
        return null;
    }

    /// <summary>The component <typeparamref name="T"/> on the root of the template at a path, or null.</summary>
    public T? LoadTemplate<T>(string path)
        where T : class => LoadTemplate(path)?.GetComponent<T>();

    /// <summary>Components <typeparamref name="T"/> on the roots of the templates under a folder ("" for all), in path order.</summary>
    public IReadOnlyList<T> FindTemplatesWith<T>(string folder = "")
        where T : class
    {
        var prefix = Normalise(folder) ?? string.Empty;
        bool Inside(string key) => prefix.Length == 0 || key == prefix || key.StartsWith(prefix + "/", StringComparison.Ordinal);
        foreach (var key in unbuiltTemplates.Keys.Where(Inside).ToList())
        {
            TryTemplate(key, out _);
        }

        var found = new List<T>();
        foreach (var (key, template) in templates.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            var inside = Inside(key);
            if (inside && !template.IsDestroyed && template.GetComponent<T>() is { } component)
            {
                found.Add(component);
            }
        }

        return found;
    }

    /// <summary>The registered template paths (built or not), in order.</summary>
    public IReadOnlyList<string> TemplatePaths => templates.Keys.Concat(unbuiltTemplates.Keys).Order(StringComparer.Ordinal).ToArray();

    private bool TryTemplate(string key, out SceneObject template)
    {
        if (templates.TryGetValue(key, out template!) && !template.IsDestroyed)
        {
            return true;
        }

        if (unbuiltTemplates.Remove(key, out var build))
        {
            template = build();
            templates[key] = template;
            return true;
        }

        return false;
    }

    private object? LoadFile(Type type, string file)
    {
        var key = (type, file);
        if (cache.TryGetValue(key, out var cached))
        {
            return cached;
        }

        var asset = Read(type, file, this);
        if (asset is not null)
        {
            cache[key] = asset;
        }

        return asset;
    }

    /// <summary>Reads one asset; without <paramref name="cached"/> (off the main thread) a sprite reads its own texture.</summary>
    private static object? Read(Type type, string file, Resources? cached)
    {
        if (type == typeof(AudioClip))
        {
            return AudioClip.Load(file);
        }

        if (type == typeof(Sprite))
        {
            var texture = (cached is null ? Read(typeof(Texture2D), file, null) : cached.LoadFile(typeof(Texture2D), file)) as Texture2D;
            return texture is null ? null : new Sprite(texture, Path.GetFileNameWithoutExtension(file));
        }

        try
        {
            if (type == typeof(Texture2D))
            {
                using var image = ImageDecoder.Decode(File.ReadAllBytes(file), Path.GetFileName(file));
                return new Texture2D(image.Width, image.Height, image.PixelSpan.ToArray(), Path.GetFileNameWithoutExtension(file));
            }

            if (type == typeof(string))
            {
                return File.ReadAllText(file);
            }

            if (type == typeof(byte[]))
            {
                return File.ReadAllBytes(file);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ContentRejectedException)
        {
            Log.Error($"Resources: {file} could not be loaded: {ex.Message}");
            return null;
        }

        Log.Error($"Resources: {type.Name} is not a loadable asset type.");
        return null;
    }

    private static string[] ExtensionsFor(Type type) =>
        type == typeof(AudioClip) ? AudioExtensions
        : type == typeof(Texture2D) || type == typeof(Sprite) ? ImageExtensions
        : type == typeof(string) ? TextExtensions
        : [];

    /// <summary>A relative path with '/' separators, or null when it is rooted or climbs out of the roots.</summary>
    private static string? Normalise(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var p = path.Replace('\\', '/').Trim('/');
        if (Path.IsPathRooted(path) || p.Split('/').Any(s => s == ".."))
        {
            Log.Error($"Resources: \"{path}\" is not a path inside the resource folders.");
            return null;
        }

        return p;
    }
}
