using System.Collections.Concurrent;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Imaging;
using Engine.Packages;
using Engine.Rendering;

namespace ComicReader.Content;

/// <summary>
/// Decodes page images off the main thread and uploads them on it. Requests are served by priority
/// (0 first: the page on screen, then its neighbours); a released page's queued work is dropped and a
/// decode already running is thrown away when it ends. At most <see cref="MaxUploadsPerFrame"/> page
/// texture is uploaded a frame, in the layout step, so the page is drawable in the same frame.
/// One per runtime (<see cref="Of"/>); requests and releases on the main thread only.
/// </summary>
public sealed class PageImageLoader
{
    public const int MaxUploadsPerFrame = 1;

    private readonly Runtime runtime;
    private readonly object gate = new();
    private readonly List<Job> queue = [];
    private readonly ConcurrentQueue<Job> finished = new();
    private readonly List<PageSprite> waitingForUpload = [];
    private readonly HashSet<PageSprite> requested = [];
    private int workers;
    private long sequence;

    private PageImageLoader(Runtime runtime)
    {
        this.runtime = runtime;
        MaxWorkers = Math.Clamp(Environment.ProcessorCount / 2, 1, 3);
        runtime.AddPhaseHandler(FramePhase.Layout, OnFrame);
        runtime.AddFrameDemand(() => waitingForUpload.Count > 0 || !finished.IsEmpty ? 0 : double.PositiveInfinity);
    }

    /// <summary>Raised on the main thread when a page's texture has been uploaded.</summary>
    public event Action<PageSprite>? PageReady;

    /// <summary>Raised on the main thread when a page's entry failed its check or its image did not decode.</summary>
    public event Action<PageSprite, ContentRejectedException>? PageFailed;

    /// <summary>How many decodes may run at once.</summary>
    public int MaxWorkers { get; }

    /// <summary>Pages asked for and not released.</summary>
    public int RequestedCount => requested.Count;

    /// <summary>Pages holding decoded pixels or a texture.</summary>
    public int ResidentCount => requested.Count(p => p.State is PageImageState.Decoded or PageImageState.Ready);

    /// <summary>Bytes of decoded pixels held by resident pages (as RGBA, on the CPU or the GPU).</summary>
    public long ResidentBytes => requested.Where(p => p.State is PageImageState.Decoded or PageImageState.Ready).Sum(p => (long)p.Width * p.Height * 4);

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

    /// <summary>Decodes done on a worker and not yet taken up by the main thread.</summary>
    internal int FinishedCount => finished.Count;

    /// <summary>Page textures uploaded so far.</summary>
    public int Uploads { get; private set; }

    public static PageImageLoader Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Services.GetOrAdd(() => new PageImageLoader(runtime));
    }

    /// <summary>Asks for a page's pixels. Asking again only updates the priority of work still queued.</summary>
    public void Request(PageSprite page, int priority = 0)
    {
        ArgumentNullException.ThrowIfNull(page);
        if (page.Loader is not null && page.Loader != this)
        {
            page.Loader.Release(page);
        }

        page.Loader = this;
        page.Priority = priority;
        switch (page.State)
        {
            case PageImageState.Queued:
                lock (gate)
                {
                    if (page.Job is { } queued)
                    {
                        queued.Priority = priority;
                    }
                }

                return;
            case PageImageState.Unloaded:
                break;
            default:
                return;
        }

        requested.Add(page);
        if (page.Package.IsUnloaded)
        {
            page.State = PageImageState.Failed;
            return;
        }

        var job = new Job(page, priority, sequence++);
        page.Job = job;
        page.State = PageImageState.Queued;
        var startWorker = false;
        lock (gate)
        {
            queue.Add(job);
            if (workers < MaxWorkers)
            {
                workers++;
                startWorker = true;
            }
        }

        if (startWorker)
        {
            Task.Run(Work);
        }
    }

    /// <summary>Frees a page's pixels and texture and cancels its work.</summary>
    public void Release(PageSprite page)
    {
        ArgumentNullException.ThrowIfNull(page);
        if (page.Job is { } job)
        {
            job.Cancelled = true;
            lock (gate)
            {
                queue.Remove(job);
            }

            page.Job = null;
        }

        if (page.PendingTexture is not null)
        {
            waitingForUpload.Remove(page);
            page.PendingTexture.Release();
            page.PendingTexture = null;
        }

        if (page.Texture is { } texture)
        {
            page.SetTexture(null);
            runtime.Host.Graphics.Free(texture);
        }

        requested.Remove(page);
        page.State = PageImageState.Unloaded;
    }

    private void Work()
    {
        while (true)
        {
            Job? job;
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

                if (job is null)
                {
                    workers--;
                    return;
                }

                queue.Remove(job);
                job.Started = true;
            }

            if (job.Cancelled)
            {
                continue;
            }

            try
            {
                job.Image = ImageDecoder.Decode(job.Page.Package, job.Page.Entry);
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

            finished.Enqueue(job);
            runtime.Wake.Raise();
        }
    }

    private void OnFrame()
    {
        while (finished.TryDequeue(out var job))
        {
            var page = job.Page;
            if (job.Cancelled || page.Job != job)
            {
                job.Image?.Dispose();
                continue;
            }

            page.Job = null;
            if (job.Image is not { } image)
            {
                page.State = PageImageState.Failed;
                if (job.Rejection is { } rejection)
                {
                    PageFailed?.Invoke(page, rejection);
                }

                continue;
            }

            // The decoder's buffer becomes the texture's pixels; the texture drops them once uploaded.
            page.PendingTexture = new Texture2D(image.Width, image.Height, image.Pixels, page.Name) { Mipmaps = true };
            page.State = PageImageState.Decoded;
            waitingForUpload.Add(page);
        }

        for (var uploads = 0; uploads < MaxUploadsPerFrame && waitingForUpload.Count > 0; uploads++)
        {
            var next = waitingForUpload[0];
            foreach (var candidate in waitingForUpload)
            {
                if (candidate.Priority < next.Priority)
                {
                    next = candidate;
                }
            }

            waitingForUpload.Remove(next);
            var texture = next.PendingTexture!;
            next.PendingTexture = null;
            runtime.Host.Graphics.Upload(texture);
            next.SetTexture(texture);
            next.State = PageImageState.Ready;
            Uploads++;
            PageReady?.Invoke(next);
        }
    }

    /// <summary>One decode: which page, how urgent, and what came of it.</summary>
    internal sealed class Job(PageSprite page, int priority, long sequence)
    {
        public PageSprite Page { get; } = page;

        /// <summary>Read and written under the loader's lock.</summary>
        public int Priority { get; set; } = priority;

        public long Sequence { get; } = sequence;

        public volatile bool Cancelled;

        public volatile bool Started;

        public DecodedImage? Image { get; set; }

        public string? Error { get; set; }

        public ContentRejectedException? Rejection { get; set; }
    }
}
