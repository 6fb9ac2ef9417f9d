using Engine.Core;
using Engine.Diagnostics;
using Engine.Imaging;
using Engine.Packages;
using Engine.Rendering;

namespace ComicReader.Content;

/// <summary>
/// Decodes page images off the main thread, at the size they are shown, and uploads them on it.
/// Requests are served by priority (0 first: the page on screen, then its neighbours); a released page's
/// queued work is dropped and a decode already running is thrown away when it ends. A page is uploaded
/// only once every more urgent page has its texture (or has failed), so the page the reader waits for
/// always reaches the screen first. At most <see cref="MaxUploadsPerFrame"/> page texture is uploaded a
/// frame, in the layout step, so the page is drawable in the same frame; one larger than
/// <see cref="UploadBytesPerFrame"/> goes up in bands over a few frames, and its decoded pixels go back to
/// the pool as soon as the device has taken them. Asking for a ready page at another size (a zoom, a
/// resized window) decodes it again while the old texture stays on screen until the new one replaces it.
/// A finished decode comes back through the runtime's background-work results (taken up right after the
/// input poll), and the upload itself waits for the layout step. Other decoding for pages (the bands of a
/// page too long for one texture) joins the same queue by <see cref="RunBeside"/>, at the priority of the
/// page it serves, so it never makes a more urgent page wait nor waits behind less urgent ones.
/// One per runtime (<see cref="Of"/>); requests and releases on the main thread only.
/// </summary>
public sealed class PageImageLoader
{
    public const int MaxUploadsPerFrame = 1;

    /// <summary>
    /// Pixel bytes of a page put on the device a frame: a page larger than this goes up in bands over
    /// several frames (the old texture stays on screen meanwhile), so no frame stalls on one upload.
    /// </summary>
    public const long UploadBytesPerFrame = Engine.UI.TextureUploadQueue.UploadBytesPerFrame;

    private readonly Runtime runtime;
    private readonly object gate = new();
    private readonly List<QueuedWork> queue = [];
    private readonly List<PageSprite> waitingForUpload = [];
    private readonly HashSet<PageSprite> requested = [];
    private readonly List<(Texture2D Texture, DecodedImage Image)> handedToDevice = [];
    private PageSprite? uploading;
    private int workers;
    private int running;
    private int urgentRunning;
    private long sequence;
    private int decodedNotTakenUp;

    private PageImageLoader(Runtime runtime)
    {
        this.runtime = runtime;
        MaxWorkers = WorkersFor(Environment.ProcessorCount);
        runtime.AddPhaseHandler(FramePhase.Layout, OnFrame);
        runtime.AddFrameDemand(() => waitingForUpload.Count > 0 ? 0 : double.PositiveInfinity);
    }

    /// <summary>Raised on the main thread when a page's texture has been uploaded.</summary>
    public event Action<PageSprite>? PageReady;

    /// <summary>Raised on the main thread when a page's entry failed its check or its image did not decode.</summary>
    public event Action<PageSprite, ContentRejectedException>? PageFailed;

    /// <summary>How many decodes may run at once (benchmarks try other counts).</summary>
    public int MaxWorkers { get; internal set; }

    /// <summary>Pages asked for and not released.</summary>
    public int RequestedCount => requested.Count;

    /// <summary>Pages holding decoded pixels or a texture.</summary>
    public int ResidentCount => requested.Count(p => p.ResidentBytes > 0);

    /// <summary>Bytes of decoded pixels held by requested pages (as RGBA, on the CPU or the GPU).</summary>
    public long ResidentBytes => requested.Sum(p => p.ResidentBytes);

    public int QueuedCount
    {
        get
        {
            lock (gate)
            {
                return queue.Count;
            }
        }
    }

    /// <summary>The queued work (page decodes and work beside them) by name, in the order workers will take it.</summary>
    internal IReadOnlyList<string> QueuedInOrder
    {
        get
        {
            lock (gate)
            {
                return queue.OrderBy(w => w.Priority).ThenBy(w => w.Sequence).Select(w => w.Name).ToList();
            }
        }
    }

    /// <summary>Decodes done on a worker and not yet taken up by the main thread.</summary>
    internal int FinishedCount => Volatile.Read(ref decodedNotTakenUp);

    /// <summary>Page textures uploaded so far.</summary>
    public int Uploads { get; private set; }

    /// <summary>Decoded pixel buffers not yet back in the pool (waiting for their upload, or for the device to take them).</summary>
    internal int HeldPixelBuffers => waitingForUpload.Count + handedToDevice.Count;

    /// <summary>Runs on the worker before each decode (tests hold a decode back with it).</summary>
    internal Action<PageSprite>? BeforeDecode { get; set; }

    /// <summary>
    /// Decoders for a page turn: the page shown and the next one decode at once, a third helps the
    /// neighbours behind; more only compete with the frame for the same cores.
    /// </summary>
    public static int WorkersFor(int processors) => Math.Clamp(processors / 2, 1, 3);

    public static PageImageLoader Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Services.GetOrAdd(() => new PageImageLoader(runtime));
    }

    /// <summary>
    /// Asks for a page's pixels for showing it at <paramref name="shown"/> pixels (empty: full size). Asking
    /// again updates the priority, and decodes again when the size shown needs another decoded size.
    /// </summary>
    public void Request(PageSprite page, int priority = 0, PixelSize shown = default)
    {
        ArgumentNullException.ThrowIfNull(page);
        if (page.Loader is not null && page.Loader != this)
        {
            page.Loader.Release(page);
        }

        page.Loader = this;
        page.Priority = priority;
        var size = page.DecodeSizeFor(shown);
        if (page.State == PageImageState.Failed)
        {
            return;
        }

        requested.Add(page);
        if (page.Package.IsUnloaded)
        {
            page.State = PageImageState.Failed;
            return;
        }

        page.Shown = shown;
        if (page.PendingDecode is { } job && job.Size == size)
        {
            int more;
            lock (gate)
            {
                job.Priority = priority;
                job.Urgent = priority == 0 && page.Texture is null;

                // Now the page on screen (a fast scroll reached it): it takes a worker of its own if all are busy.
                more = job.Urgent && !job.Started ? WorkersToStart() : 0;
            }

            StartWorkers(more);
            return;
        }

        if (page.PendingTexture is { } pending && pending.Width == size.Width && pending.Height == size.Height)
        {
            return;
        }

        if (page.PendingDecode is null && page.PendingTexture is null && page.Texture is { } texture && texture.Width == size.Width && texture.Height == size.Height)
        {
            return;
        }

        // Another size than the one in hand or on its way: decode again (the texture stays until replaced).
        CancelWork(page);
        job = new PageDecode(page, priority, sequence++, size, shown) { Urgent = priority == 0 && page.Texture is null };
        page.PendingDecode = job;
        if (page.Texture is null)
        {
            page.State = PageImageState.Queued;
        }

        int start;
        lock (gate)
        {
            queue.Add(job);
            start = WorkersToStart();
        }

        StartWorkers(start);
    }

    /// <summary>
    /// Queues other work for pages (named <paramref name="name"/>) with the page decodes, served by
    /// <paramref name="priority"/> as they are: it runs on a decoder's worker once no more urgent work waits
    /// and the page on screen has something to show. The work itself looks at its handle's
    /// <see cref="QueuedWork.Cancelled"/> and reports its own results.
    /// </summary>
    public BesideWork RunBeside(string name, int priority, Action<BesideWork> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var item = new BesideWork(name, priority, sequence++, work);
        int start;
        lock (gate)
        {
            queue.Add(item);
            start = WorkersToStart();
        }

        StartWorkers(start);
        return item;
    }

    /// <summary>Serves queued work at another priority (its page moved in the window); nothing once it has started.</summary>
    public void SetPriority(BesideWork work, int priority)
    {
        ArgumentNullException.ThrowIfNull(work);
        lock (gate)
        {
            work.Priority = priority;
        }
    }

    /// <summary>Cancels work queued beside the decodes; true when it was still queued and will never run.</summary>
    public bool Cancel(BesideWork work)
    {
        ArgumentNullException.ThrowIfNull(work);
        work.Cancelled = true;
        lock (gate)
        {
            var removed = queue.Remove(work);
            Monitor.PulseAll(gate);
            return removed;
        }
    }

    /// <summary>Frees a page's pixels and texture and cancels its work.</summary>
    public void Release(PageSprite page)
    {
        ArgumentNullException.ThrowIfNull(page);
        CancelWork(page);
        if (page.Texture is { } texture)
        {
            page.SetTexture(null);
            runtime.Host.Graphics.Free(texture);
        }

        requested.Remove(page);
        page.State = PageImageState.Unloaded;
        page.Shown = PixelSize.Empty;
    }

    /// <summary>
    /// Waits on the decoders' own work until no decode is queued or running (tests and benchmarks step
    /// frames after it, so what they see never depends on how fast the workers were). False when the
    /// work stopped with decodes still queued (held work that nobody started).
    /// </summary>
    internal bool WaitUntilIdle() => runtime.Work.WaitUntil(IsIdle);

    private bool IsIdle()
    {
        lock (gate)
        {
            return queue.Count == 0 && running == 0;
        }
    }

    private void CancelWork(PageSprite page)
    {
        if (page.PendingDecode is { } job)
        {
            job.Cancelled = true;
            lock (gate)
            {
                queue.Remove(job);
                Monitor.PulseAll(gate);
            }

            page.PendingDecode = null;
        }

        if (page.PendingTexture is { } pending)
        {
            waitingForUpload.Remove(page);

            // It may be half on the device: freeing it there lets go of the part uploaded.
            runtime.Host.Graphics.Free(pending);
            page.PendingTexture = null;
            page.PendingImage?.Dispose();
            page.PendingImage = null;
        }
    }

    private void Work()
    {
        while (true)
        {
            QueuedWork? job;
            lock (gate)
            {
                job = null;
                foreach (var candidate in queue)
                {
                    if (job is null || candidate.Priority < job.Priority || (candidate.Priority == job.Priority && candidate.Sequence < job.Sequence))
                    {
                        job = candidate;
                    }
                }

                // The page on screen that has nothing to show yet decodes alone: other decodes would only
                // take cores and memory bandwidth from it; they fan out once it is done.
                if (job is null || (urgentRunning > 0 && !job.Urgent))
                {
                    workers--;
                    Monitor.PulseAll(gate);
                    return;
                }

                queue.Remove(job);
                job.Started = true;
                job.RanUrgent = job.Urgent;
                running++;
                if (job.RanUrgent)
                {
                    urgentRunning++;
                }
            }

            try
            {
                if (job is BesideWork beside)
                {
                    if (!beside.Cancelled)
                    {
                        beside.Run();
                    }
                }
                else if (job is PageDecode decode && !decode.Cancelled)
                {
                    // The page now reads as decoding: whoever waits on the work looks again.
                    runtime.Work.Progressed();
                    BeforeDecode?.Invoke(decode.Page);
                    Decode(decode);
                    Interlocked.Increment(ref decodedNotTakenUp);
                    runtime.Work.Post(() => TakeUp(decode));
                }
            }
            finally
            {
                int start;
                lock (gate)
                {
                    running--;
                    if (job.RanUrgent)
                    {
                        urgentRunning--;
                    }

                    start = WorkersToStart();
                    Monitor.PulseAll(gate);
                }

                StartWorkers(start);
            }
        }
    }

    /// <summary>How many more workers the queue can use now (under the lock); counts them as started.</summary>
    private int WorkersToStart()
    {
        var start = urgentRunning > 0 ? 0 : Math.Max(0, Math.Min(MaxWorkers - workers, queue.Count));

        // The page on screen never waits for a neighbour's decode to end: it may take one worker more.
        if (start == 0 && queue.Count > 0 && (workers == 0 || (urgentRunning == 0 && queue.Exists(j => j.Urgent))))
        {
            start = 1;
        }

        workers += start;
        return start;
    }

    private void StartWorkers(int count)
    {
        for (var i = 0; i < count; i++)
        {
            runtime.Work.Run(Work);
        }
    }

    private static void Decode(PageDecode job)
    {
        try
        {
            var image = ImageDecoder.Decode(job.Page.Package, job.Page.Entry, pooled: true, shown: job.Shown);

            // A page drawn well under its size needs a mipmap: made here, so the main thread only copies it.
            if (!job.Cancelled && NeedsMipmaps(image, job.Shown))
            {
                job.MipChain = MipChainBuilder.Build(image.PixelSpan, image.Width, image.Height);
            }

            job.Image = image;
        }
        catch (ContentRejectedException e)
        {
            // The decoder has logged the rejection line.
            job.Error = e.Message;
            job.Rejection = e;
        }
        catch (ObjectDisposedException)
        {
            job.Error = $"Package '{job.Page.Package.Name}' was unloaded before page '{job.Page.Entry}' was decoded";
        }
        catch (Exception e)
        {
            job.Error = $"Page '{job.Page.Entry}' of package '{job.Page.Package.Name}' could not be decoded: {e.Message}";
            Log.Error(job.Error);
        }
    }

    /// <summary>On the main thread, from the work's results: a finished decode becomes a texture waiting for its upload.</summary>
    private void TakeUp(PageDecode job)
    {
        Interlocked.Decrement(ref decodedNotTakenUp);
        var page = job.Page;
        if (job.Cancelled || page.PendingDecode != job)
        {
            job.Image?.Dispose();
            return;
        }

        page.PendingDecode = null;
        if (job.Image is not { } image)
        {
            // A page that cannot be decoded at its new size cannot be trusted at the old one either.
            if (page.Texture is { } stale)
            {
                page.SetTexture(null);
                runtime.Host.Graphics.Free(stale);
            }

            page.State = PageImageState.Failed;
            if (job.Rejection is { } rejection)
            {
                PageFailed?.Invoke(page, rejection);
            }

            return;
        }

        // The decoder's pooled buffer becomes the texture's pixels until the device has taken them.
        var texture = new Texture2D(image.Width, image.Height, image.Pixels, page.Name) { Mipmaps = job.MipChain is not null };
        page.PendingTexture = job.MipChain is { } chain ? texture.WithMipChain(chain) : texture;
        page.PendingImage = image;
        if (page.Texture is null)
        {
            page.State = PageImageState.Decoded;
        }

        waitingForUpload.Add(page);
    }

    private void OnFrame()
    {
        ReturnPixelsTheDeviceHasTaken();
        for (var uploads = 0; uploads < MaxUploadsPerFrame; uploads++)
        {
            // A page half on the device is finished first; one dropped meanwhile gives way to the next.
            if (uploading is not { PendingTexture: not null } || !waitingForUpload.Contains(uploading))
            {
                uploading = NextUpload();
            }

            if (uploading is not { } next)
            {
                break;
            }

            var texture = next.PendingTexture!;
            if (!runtime.Host.Graphics.UploadPart(texture, UploadBytesPerFrame))
            {
                break;
            }

            uploading = null;
            waitingForUpload.Remove(next);
            handedToDevice.Add((texture, next.PendingImage!));
            next.PendingTexture = null;
            next.PendingImage = null;
            var old = next.Texture;
            next.SetTexture(texture);
            if (old is not null)
            {
                runtime.Host.Graphics.Free(old);
            }

            next.State = PageImageState.Ready;
            Uploads++;
            PageReady?.Invoke(next);
        }

        // A device that copies pixels as it uploads has dropped them by now.
        ReturnPixelsTheDeviceHasTaken();
    }

    /// <summary>The most urgent page waiting for upload, unless a more urgent page has no texture yet and is still being decoded.</summary>
    private PageSprite? NextUpload()
    {
        PageSprite? next = null;
        foreach (var candidate in waitingForUpload)
        {
            if (next is null || candidate.Priority < next.Priority)
            {
                next = candidate;
            }
        }

        if (next is null)
        {
            return null;
        }

        foreach (var page in requested)
        {
            if (page.Priority < next.Priority && page.Texture is null && page.PendingDecode is not null)
            {
                return null;
            }
        }

        return next;
    }

    /// <summary>Once the device has copied a texture's pixels (it drops them), their buffer goes back to the pool.</summary>
    private void ReturnPixelsTheDeviceHasTaken()
    {
        for (var i = handedToDevice.Count - 1; i >= 0; i--)
        {
            var (texture, image) = handedToDevice[i];
            if (texture.Pixels is null || texture.IsReleased)
            {
                image.Dispose();
                handedToDevice.RemoveAt(i);
            }
        }
    }

    /// <summary>Mipmaps only pay for a texture drawn at well under its size; one decoded at the size shown needs none.</summary>
    private static bool NeedsMipmaps(DecodedImage image, PixelSize shown) =>
        shown.IsEmpty || image.Width > shown.Width * 3 / 2 || image.Height > shown.Height * 3 / 2;

    /// <summary>Work in the loader's queue: how urgent, and in what order it was asked for.</summary>
    public abstract class QueuedWork(int priority, long sequence)
    {
        /// <summary>Read and written under the loader's lock.</summary>
        public int Priority { get; internal set; } = priority;

        public long Sequence { get; } = sequence;

        public abstract string Name { get; }

        public volatile bool Cancelled;

        public volatile bool Started;

        /// <summary>The first decode of the page on screen (read and written under the loader's lock).</summary>
        internal bool Urgent { get; set; }

        /// <summary>Whether the job counted as urgent when a worker took it.</summary>
        internal bool RanUrgent { get; set; }
    }

    /// <summary>Work queued beside the page decodes (<see cref="RunBeside"/>).</summary>
    public sealed class BesideWork : QueuedWork
    {
        private readonly Action<BesideWork> work;

        internal BesideWork(string name, int priority, long sequence, Action<BesideWork> work)
            : base(priority, sequence)
        {
            Name = name;
            this.work = work;
        }

        public override string Name { get; }

        internal void Run() => work(this);
    }

    /// <summary>One decode: which page, at what size, how urgent, and what came of it.</summary>
    internal sealed class PageDecode(PageSprite page, int priority, long sequence, PixelSize size, PixelSize shown) : QueuedWork(priority, sequence)
    {
        public PageSprite Page { get; } = page;

        public override string Name => Page.Name;

        /// <summary>The decoded size this job makes.</summary>
        public PixelSize Size { get; } = size;

        public PixelSize Shown { get; } = shown;

        public DecodedImage? Image { get; set; }

        /// <summary>The mipmap's levels below the first, when the page is drawn well under its decoded size.</summary>
        public byte[]? MipChain { get; set; }

        public string? Error { get; set; }

        public ContentRejectedException? Rejection { get; set; }
    }
}
