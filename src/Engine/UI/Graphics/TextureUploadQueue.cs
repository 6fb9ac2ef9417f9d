using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Uploads decoded textures to the graphics device on the main thread, before the frame is drawn.
/// Small textures go at once; large ones (above <see cref="LargePixelCount"/>) one at a time, in bands
/// of about <see cref="UploadBytesPerFrame"/> a frame, so neither a burst of pictures nor one big
/// picture stalls a frame. A texture is drawable once its last band is in.
/// </summary>
public sealed class TextureUploadQueue
{
    public const int LargePixelCount = 1_000_000;

    /// <summary>Pixel bytes a frame puts on the device for large textures: about a megapixel, a few milliseconds even in software GL.</summary>
    public const long UploadBytesPerFrame = 4L * 1024 * 1024;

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

    /// <summary>Uploads what this frame allows: every small texture and one band of one large one.</summary>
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
            if (t.IsReleased)
            {
                // Freed on its way up: the device lets go of what it had of it.
                runtime.Host.Graphics.Free(t);
                Remove(i, t);
                continue;
            }

            if (t.IsUploaded || t.Pixels is null)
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

            var finished = true;
            try
            {
                if (large)
                {
                    finished = runtime.Host.Graphics.UploadPart(t, UploadBytesPerFrame);
                }
                else
                {
                    runtime.Host.Graphics.Upload(t);
                }
            }
            catch (Exception ex)
            {
                Diagnostics.Log.Error($"Texture upload of {t.Name} failed: {ex.Message}");
            }

            largeDone |= large;
            if (finished)
            {
                Remove(i, t);
            }
            else
            {
                i++;
            }
        }
    }

    private void Remove(int index, Texture2D t)
    {
        pending.RemoveAt(index);
        queued.Remove(t);
    }
}
