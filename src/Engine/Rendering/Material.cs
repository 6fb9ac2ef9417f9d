namespace Engine.Rendering;

/// <summary>A shader by name with float properties. The backend knows the shaders; unknown ones draw plainly.</summary>
public sealed class Material
{
    public Material(string shader, string name = "")
    {
        Shader = shader;
        Name = string.IsNullOrEmpty(name) ? shader : name;
    }

    /// <summary>Shader names the backends understand.</summary>
    public static class Shaders
    {
        public const string Default = "default";

        /// <summary>Gaussian-like blur of the sprite; float "radius" in texture pixels.</summary>
        public const string Blur = "blur";
    }

    public string Name { get; }

    public string Shader { get; }

    public Dictionary<string, float> Floats { get; } = [];

    public float GetFloat(string key, float fallback = 0f) => Floats.TryGetValue(key, out var v) ? v : fallback;

    public Material SetFloat(string key, float value)
    {
        Floats[key] = value;
        return this;
    }
}
