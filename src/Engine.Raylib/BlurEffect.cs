using System.Numerics;
using Engine.Diagnostics;
using Engine.Rendering;
using Raylib_cs;
using EngineTexture = Engine.Rendering.Texture2D;
using GpuTexture = Raylib_cs.Texture2D;
using Material = Engine.Rendering.Material;

namespace Engine.RaylibBackend;

/// <summary>
/// The blur material: a separable Gaussian run once per (texture, radius) into a cached render texture
/// (through a scratch one for the first pass), then drawn like any texture. A blurred background changes rarely, so the two passes cost
/// nothing on most frames. Large radii blur a smaller copy: the result is smooth anyway and the passes
/// stay cheap even on a software GL.
/// </summary>
internal sealed class BlurEffect : IDisposable
{
    /// <summary>Radii above this (texture pixels) are clamped.</summary>
    public const float MaxRadius = 128f;

    /// <summary>Cached copies not drawn for this many frames are dropped.</summary>
    public const int EvictAfterFrames = 120;

    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        // Blur radius in steps; one step is 'direction' in texture coordinates.
        uniform float radius;
        uniform vec2 direction;
        out vec4 finalColor;
        void main()
        {
            float sigma = max(radius * 0.5, 0.5);
            int taps = int(ceil(radius));
            vec4 sum = vec4(0.0);
            float total = 0.0;
            for (int i = -32; i <= 32; i++)
            {
                if (abs(i) > taps) continue;
                float w = exp(-0.5 * float(i * i) / (sigma * sigma));
                vec4 c = texture(texture0, fragTexCoord + direction * float(i));
                // Weight colour by alpha so transparent texels do not darken the edges.
                sum += vec4(c.rgb * c.a, c.a) * w;
                total += w;
            }
            vec4 avg = sum / total;
            finalColor = avg.a > 0.0 ? vec4(avg.rgb / avg.a, avg.a) : vec4(0.0);
        }
        """;

    private readonly Dictionary<EngineTexture, Entry> cache = [];
    private readonly Shader shader;
    private readonly int radiusLocation;
    private readonly int directionLocation;

    public unsafe BlurEffect()
    {
        if (Rlgl.GetVersion() is GlVersion.OpenGl11 or GlVersion.OpenGl21 or GlVersion.OpenGlEs20)
        {
            Log.Warning($"The blur shader needs OpenGL 3.3; this device has {Rlgl.GetVersion()}, so blurred images draw sharp");
            return;
        }

        var fs = NativeText.ToUtf8Z(FragmentSource);
        fixed (byte* f = fs)
        {
            shader = Raylib.LoadShaderFromMemory(null, (sbyte*)f);
        }

        IsAvailable = shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault();
        if (!IsAvailable)
        {
            Log.Warning("The blur shader did not compile, so blurred images draw sharp");
            return;
        }

        radiusLocation = Location("radius");
        directionLocation = Location("direction");
    }

    public bool IsAvailable { get; }

    /// <summary>Copies alive in the cache (for tests).</summary>
    public int CachedCount => cache.Count;

    public static bool Wants(in DrawCommand c, out float radius)
    {
        radius = 0;
        if (c.Kind != DrawCommandKind.Quad || c.Texture is null || c.Material?.Shader != Material.Shaders.Blur)
        {
            return false;
        }

        radius = Math.Min(c.Material.GetFloat("radius"), MaxRadius);
        return radius > 0;
    }

    /// <summary>
    /// Renders the blurred copies this frame's commands need. Runs before the frame's own render target
    /// is bound, since raylib's texture modes do not nest.
    /// </summary>
    public void Prepare(DrawList list, int frame)
    {
        if (!IsAvailable)
        {
            return;
        }

        foreach (ref readonly var c in list.Commands)
        {
            if (Wants(c, out var radius) && c.Texture!.BackendHandle is RaylibTexture gpu)
            {
                Ensure(c.Texture, gpu, radius, frame);
            }
        }

        if (cache.Count > 0)
        {
            foreach (var (texture, entry) in cache.ToArray())
            {
                if (frame - entry.LastUsedFrame > EvictAfterFrames || texture.BackendHandle is null)
                {
                    Drop(texture);
                }
            }
        }
    }

    /// <summary>The blurred copy prepared for this texture and radius, if any.</summary>
    public bool TryGet(EngineTexture texture, float radius, out GpuTexture blurred)
    {
        if (cache.TryGetValue(texture, out var e) && e.Radius == radius && texture.BackendHandle is RaylibTexture gpu && gpu.Id == e.SourceId)
        {
            blurred = e.Target.Texture;
            return true;
        }

        blurred = default;
        return false;
    }

    public void Drop(EngineTexture texture)
    {
        if (cache.Remove(texture, out var e))
        {
            Raylib.UnloadRenderTexture(e.Target);
        }
    }

    private void Ensure(EngineTexture texture, RaylibTexture gpu, float radius, int frame)
    {
        if (cache.TryGetValue(texture, out var e) && e.SourceId == gpu.Id && e.Radius == radius)
        {
            e.LastUsedFrame = frame;
            return;
        }

        // Blur a copy shrunk by up to 4x when the radius is large; keep at least one step per 4 source pixels.
        var scale = Math.Clamp((int)(radius / 4f), 1, 4);
        var w = Math.Max(1, (gpu.Texture.Width + scale - 1) / scale);
        var h = Math.Max(1, (gpu.Texture.Height + scale - 1) / scale);
        if (e is null || e.Width != w || e.Height != h)
        {
            if (e is not null)
            {
                Drop(texture);
            }

            e = new Entry(NewTarget(w, h), w, h);
            cache[texture] = e;
        }

        var steps = radius / scale;

        // Horizontal: source -> a scratch target, stepping 'scale' source pixels; vertical: scratch -> the
        // kept copy, one pixel. The scratch goes at once: the copy is remade only when its picture changes.
        var scratch = NewTarget(w, h);
        Pass(gpu.Texture, scratch, steps, new Vector2(scale / (float)gpu.Texture.Width, 0));
        Pass(scratch.Texture, e.Target, steps, new Vector2(0, 1f / h));
        Raylib.UnloadRenderTexture(scratch);
        e.SourceId = gpu.Id;
        e.Radius = radius;
        e.LastUsedFrame = frame;
    }

    private void Pass(GpuTexture source, RenderTexture2D target, float steps, Vector2 direction)
    {
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Rlgl.SetBlendFactors(Rlgl.ONE, Rlgl.ZERO, Rlgl.FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.Custom);
        Raylib.BeginShaderMode(shader);
        Raylib.SetShaderValue(shader, radiusLocation, steps, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, directionLocation, direction, ShaderUniformDataType.Vec2);

        // Drawn with v flipped: a render texture stores rows bottom-up, so the result samples like the source.
        float tw = target.Texture.Width, th = target.Texture.Height;
        QuadDrawer.Draw(source.Id, new Vector2(0, 0), new Vector2(tw, 0), new Vector2(tw, th), new Vector2(0, th), new Vector2(0, 1), new Vector2(1, 0), Rendering.Color.White);
        Raylib.EndShaderMode();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
    }

    private static RenderTexture2D NewTarget(int w, int h)
    {
        var rt = ColorTarget.Load(w, h);
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(rt.Texture, TextureWrap.Clamp);
        return rt;
    }

    private unsafe int Location(string name)
    {
        var bytes = NativeText.ToUtf8Z(name);
        fixed (byte* p = bytes)
        {
            return Raylib.GetShaderLocation(shader, (sbyte*)p);
        }
    }

    public void Dispose()
    {
        foreach (var t in cache.Keys.ToArray())
        {
            Drop(t);
        }

        if (IsAvailable)
        {
            Raylib.UnloadShader(shader);
        }
    }

    private sealed class Entry
    {
        public Entry(RenderTexture2D target, int width, int height)
        {
            Target = target;
            Width = width;
            Height = height;
        }

        /// <summary>The blurred copy.</summary>
        public RenderTexture2D Target { get; }

        public int Width { get; }

        public int Height { get; }

        public uint SourceId { get; set; }

        public float Radius { get; set; } = -1;

        public int LastUsedFrame { get; set; }
    }
}
