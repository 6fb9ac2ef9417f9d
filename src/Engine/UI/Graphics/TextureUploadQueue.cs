using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Uploads decoded textures to the graphics device on the main thread, before the frame is drawn.
/// Small textures go at once; large ones (above <see cref="LargePixelCount"/>) one a frame, so a burst
/// of page images never stalls a frame.
/// </summary>
public sealed class TextureUploadQueue
{
    public const int LargePixelCount = 1_000_000;

    private readonly Runtime runtime;
    private readonly List<Texture2D> pending = [];
    private readonly HashSet<Texture2D> queued = [];

    private TextureUploadQueue(Runtime runtime)
    {
        this.runtime = runtime;
        runtime.AddPhaseHandler(FramePhase.Render, Process);
        runtime.AddFrameDemand(() => pending.Count > 0 ? 0 : double.PositiveInfinity);
    }

    public static TextureUploadQueue Of(Runtime runtime) => runtime.Services.GetOrAdd(() => new TextureUploadQueue(runtime));

    public int PendingCount => pending.Count;

    /// <summary>Queues a texture that has pixels and is not on the device yet; anything else is ignored.</summary>
    public void Enqueue(Texture2D texture)
    {
        if (texture.IsUploaded || texture.IsReleased || texture.Pixels is null || !queued.Add(texture))
        {
            return;
        }

        pending.Add(texture);
    }

    /// <summary>Uploads what this frame allows: every small texture and at most one large one.</summary>
    internal void Process()
    {
        if (pending.Count == 0)
        {
            return;
        }

        var largeDone = false;
        for (var i = 0; i < pending.Count;)
        {
            var t = pending[i];
            if (t.IsUploaded || t.IsReleased || t.Pixels is null)
            {
                Remove(i, t);
                continue;
            }

            var large = (long)t.Width * t.Height > LargePixelCount;
            if (large && largeDone)
            {
                i++;
                continue;
            }

            try
            {
                runtime.Host.Graphics.Upload(t);
            }
            catch (Exception ex)
            {
                Diagnostics.Log.Error($"Texture upload of {t.Name} failed: {ex.Message}");
            }

            largeDone |= large;
            Remove(i, t);
        }
    }

    private void Remove(int index, Texture2D t)
    {
        pending.RemoveAt(index);
        queued.Remove(t);
    }
}
