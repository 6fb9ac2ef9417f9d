using System.Numerics;
using Engine.Diagnostics;
using Engine.Imaging;
using Engine.Rendering;

namespace ComicReader.Scenes;

/// <summary>
/// Loads the app's generated pictures (PNG) as sprites by path, once each. A missing picture is logged
/// once and answered with null, so a screen still builds.
/// </summary>
public sealed class SpriteLibrary
{
    private readonly string root;
    private readonly Dictionary<string, Sprite?> cache = new(StringComparer.Ordinal);

    public SpriteLibrary(string root) => this.root = root;

    public string Root => root;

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

    private Sprite? Load(string path, Vector4 border, bool mipmaps)
    {
        var file = Path.Combine(root, path.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? path : path + ".png");
        if (!File.Exists(file))
        {
            Log.Warning($"Picture {path} is missing from {root}.");
            return null;
        }

        try
        {
            var decoded = ImageDecoder.Decode(File.ReadAllBytes(file), Path.GetFileName(file));
            var texture = new Texture2D(decoded.Width, decoded.Height, decoded.Pixels, path) { Mipmaps = mipmaps };
            return new Sprite(texture, Path.GetFileNameWithoutExtension(file)) { Border = border };
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            Log.Error($"Picture {path} could not be read: {e.Message}");
            return null;
        }
    }
}
