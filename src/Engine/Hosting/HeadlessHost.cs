using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.Timing;

namespace Engine.Hosting;

/// <summary>
/// A host with no window and no sound: draws nothing, measures text approximately, and advances a
/// manual clock by a fixed step per frame. Input comes only from the test (<see cref="Input"/>).
/// </summary>
public sealed class HeadlessHost : IHost
{
    public HeadlessHost(Vector2? screenSize = null, double frameStep = 1.0 / 60.0, ManualClock? clock = null, BackgroundWorkMode work = BackgroundWorkMode.Threaded)
    {
        ScreenSize = screenSize ?? new Vector2(540, 960);
        FrameStep = frameStep;
        ManualClock = clock ?? new ManualClock();
        Audio = new SilentAudioBackend();
        Work = new BackgroundWork(work);
    }

    /// <summary>Background work: threaded by default, or inline or on demand for a test that wants to decide.</summary>
    public BackgroundWork Work { get; }

    public bool IsHeadless => true;

    public ManualClock ManualClock { get; }

    public IClock Clock => ManualClock;

    public double FrameStep { get; set; }

    public Vector2 ScreenSize { get; private set; }

    public bool CloseRequested { get; set; }

    public ITextMeasurer Text { get; } = new ApproximateTextMeasurer();

    public IGraphicsDevice Graphics { get; } = new HeadlessGraphicsDevice();

    public IAudioBackend Audio { get; set; }

    /// <summary>The commands of the last frame, for tests that look at what would be drawn.</summary>
    public DrawCommand[] LastFrame { get; private set; } = [];

    public int FramesRendered { get; private set; }

    /// <summary>Frames that changed the picture: the ones a window would have drawn.</summary>
    public int FramesPresented { get; private set; }

    /// <summary>Input the next frame will see; tests set it before stepping.</summary>
    public RawInput? PendingInput { get; private set; }

    public void Resize(Vector2 size, RawInput input)
    {
        ScreenSize = size;
        input.WindowResized = true;
    }

    public void BeginFrame(RawInput input)
    {
        PendingInput = input;
        ManualClock.Advance(FrameStep);
    }

    public void Render(DrawList drawList)
    {
        LastFrame = drawList.Commands.ToArray();
        FramesRendered++;
        if (drawList.ChangedSincePrevious)
        {
            FramesPresented++;
        }
    }

    public bool SaveScreenshot(string path) => false;

    public void SetTargetFrameRate(int fps)
    {
    }

    public void ToggleFullscreen()
    {
    }

    /// <summary>How many times the app asked for its window to come forward (there is none to show).</summary>
    public int BringToFrontRequests { get; private set; }

    public void BringToFront() => BringToFrontRequests++;

    public void Dispose() => Audio.Dispose();
}

/// <summary>Assumes each character is a little over half the font size wide; good enough for layout tests.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public const float CharWidthFactor = 0.55f;

    public Vector2 Measure(Font? font, string text, float fontSize) => new(text.Length * fontSize * CharWidthFactor, fontSize);
}

/// <summary>
/// Marks textures uploaded without a device, so upload queues drain the same way. With
/// <see cref="SpreadsUploads"/> it takes partial uploads band by band as the window's device does (the
/// levels of a mipmap made off the main thread after the first level), so a test sees a large texture
/// arrive over several frames. It records what a window's device would have had to do on the main
/// thread: mipmaps built there for textures that came without their levels.
/// </summary>
public sealed class HeadlessGraphicsDevice : IGraphicsDevice
{
    private readonly Dictionary<Texture2D, long> bytesUploaded = [];
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Texture2D, object> mipmapOf = [];

    public int Uploads { get; private set; }

    /// <summary>Partial uploads take only the rows their budget allows (off: a whole texture a call).</summary>
    public bool SpreadsUploads { get; set; }

    /// <summary>The most pixel bytes one call has put on the device.</summary>
    public long LargestBand { get; private set; }

    /// <summary>Textures begun and neither finished nor freed.</summary>
    public int PartlyUploaded => bytesUploaded.Count;

    /// <summary>Mipmapped textures that came without their levels, whose mipmaps a window's device builds on the main thread.</summary>
    public int MipmapsBuilt { get; private set; }

    /// <summary>Mipmap levels below the first copied from textures' own chains.</summary>
    public int LevelsCopied { get; private set; }

    /// <summary>How an uploaded texture got its mipmap: levels copied from its chain (a count), built here (-1), or none (0).</summary>
    public int MipLevelsCopiedOf(Texture2D texture) => mipmapOf.TryGetValue(texture, out var how) ? (int)how : 0;

    public void Upload(Texture2D texture)
    {
        LargestBand = Math.Max(LargestBand, Bytes(texture));
        Finish(texture);
    }

    public bool UploadPart(Texture2D texture, long maxBytes)
    {
        if (texture.IsUploaded || texture.IsReleased || texture.Pixels is null)
        {
            return true;
        }

        var total = Bytes(texture);
        if (!SpreadsUploads || (!bytesUploaded.ContainsKey(texture) && !texture.HasMipChain && total <= maxBytes))
        {
            Upload(texture);
            return true;
        }

        // Whole rows of one level after another, as the window's device writes them.
        var done = bytesUploaded.GetValueOrDefault(texture);
        var band = 0L;
        var levels = texture.HasMipChain ? MipLevels.Count(texture.Width, texture.Height) : 1;
        var start = 0L;
        for (var level = 0; level < levels && band < maxBytes; level++)
        {
            var (w, h) = MipLevels.Size(texture.Width, texture.Height, level);
            var size = 4L * w * h;
            if (done < start + size)
            {
                var rows = Math.Clamp((maxBytes - band) / (4L * w), 1, (start + size - done) / (4L * w));
                band += rows * 4L * w;
                done += rows * 4L * w;
            }

            start += size;
        }

        LargestBand = Math.Max(LargestBand, band);
        if (done < total)
        {
            bytesUploaded[texture] = done;
            return false;
        }

        bytesUploaded.Remove(texture);
        Finish(texture);
        return true;
    }

    public void Free(Texture2D texture)
    {
        bytesUploaded.Remove(texture);
        texture.BackendHandle = null;
        texture.Release();
    }

    private void Finish(Texture2D texture)
    {
        if (texture.HasMipChain)
        {
            var levels = MipLevels.Count(texture.Width, texture.Height) - 1;
            LevelsCopied += levels;
            mipmapOf.AddOrUpdate(texture, levels);
        }
        else if (texture.Mipmaps)
        {
            MipmapsBuilt++;
            mipmapOf.AddOrUpdate(texture, -1);
        }

        Uploads++;
        texture.MarkUploaded(new object());
    }

    private static long Bytes(Texture2D texture) =>
        (4L * texture.Width * texture.Height) + (texture.HasMipChain ? MipLevels.BelowFirstBytes(texture.Width, texture.Height) : 0);
}
