using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using Engine.Hosting;
using Engine.Imaging;
using Engine.Rendering;

namespace ComicReader.Bench.Reader;

/// <summary>
/// A turn to a page the reader has already decoded in the background: the measured step is the turn and
/// the one frame after it. Each turn also records in how many frames the new page was on screen; the
/// 95th percentile of that count is printed at the end ("within one frame" means it reads 1).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 60, invocationCount: 1)]
public class PageTurnBenchmarks
{
    private readonly List<int> framesToShow = [];
    private ReaderBenchFixture fixture = null!;

    [GlobalSetup]
    public void Setup()
    {
        fixture = new ReaderBenchFixture(40);
        fixture.Open();
    }

    /// <summary>Reading time: the next page is decoded and uploaded before the turn (and a turn past the end starts again).</summary>
    [IterationSetup]
    public void WaitForNextPage()
    {
        if (fixture.Reader.CurrentPageId + 1 >= fixture.Reader.PageCount)
        {
            fixture.Close();
            fixture.Open();
        }

        var next = fixture.Reader.CurrentPageId + 1;
        fixture.FramesUntil(() => fixture.Page(next).IsReady && fixture.Loader.QueuedCount == 0);
        fixture.Runtime.RunFrames(2);
    }

    [Benchmark]
    public int TurnToPrefetchedPage()
    {
        fixture.Reader.OnNextPage();
        fixture.Runtime.RunFrames(1);
        var shown = fixture.Reader.CurrentPageId;
        var frames = 1 + fixture.FramesUntil(() => fixture.Drawn(shown), 600);
        framesToShow.Add(frames);
        return frames;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (framesToShow.Count > 0)
        {
            var sorted = framesToShow.Order().ToArray();
            var p95 = sorted[(int)Math.Ceiling(0.95 * sorted.Length) - 1];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ReaderBench: turn to a prefetched page shown after {p95} frame(s) at the 95th percentile (max {sorted[^1]}, {sorted.Length} turns); ratio {p95} / 1"));
        }

        fixture.Dispose();
    }
}

/// <summary>
/// Reading a whole chapter page by page (each page shown before the next turn), for a short and a long
/// chapter. Prints the peak resident memory of the process during the read (Linux VmHWM, reset before
/// it) and the peak of decoded page pixels held; the long chapter's peak over the short one's should stay
/// at or below 1.1.
/// </summary>
[Config(typeof(AppGcConfig))]
public class ChapterMemoryBenchmarks
{
    private ReaderBenchFixture fixture = null!;
    private long peakPixelBytes;

    [Params(20, 200)]
    public int Pages { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        fixture = new ReaderBenchFixture(Pages);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        ResetPeakResident();
    }

    [Benchmark]
    public int ReadWholeChapter()
    {
        fixture.Open();
        for (var i = 0; ; i++)
        {
            fixture.FramesUntil(() => fixture.Drawn(i));
            peakPixelBytes = Math.Max(peakPixelBytes, fixture.Loader.ResidentBytes);
            if (i + 1 == fixture.Reader.PageCount)
            {
                break;
            }

            fixture.Reader.OnNextPage();
        }

        fixture.Close();
        return fixture.Reader.PageCount;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ReaderBench: {Pages}-page chapter read: peak resident {PeakResidentKiB() / 1024.0:0.0} MiB, peak decoded pixels {peakPixelBytes / 1048576.0:0.0} MiB"));
        fixture.Dispose();
    }

    /// <summary>One read, in a process with the app's garbage-collector setting (its runtimeconfig asks to conserve memory).</summary>
    private sealed class AppGcConfig : ManualConfig
    {
        public AppGcConfig() =>
            AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring).WithLaunchCount(1).WithWarmupCount(0).WithIterationCount(1).WithInvocationCount(1)
                .WithEnvironmentVariables(new EnvironmentVariable("DOTNET_GCConserveMemory", "7")));
    }

    private static void ResetPeakResident()
    {
        try
        {
            File.WriteAllText("/proc/self/clear_refs", "5");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static long PeakResidentKiB()
    {
        try
        {
            var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
            return line is null ? -1 : long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
        }
        catch (IOException)
        {
            return -1;
        }
    }
}

/// <summary>
/// Opening a 40-page chapter in the reader until its first page is on screen, against decoding and
/// uploading that page alone; the ratio should stay at or below 1.5.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 30, invocationCount: 1)]
public class ChapterOpenToFirstPageBenchmarks
{
    private ReaderBenchFixture fixture = null!;
    private byte[] firstPage = [];

    [GlobalSetup]
    public void Setup()
    {
        fixture = new ReaderBenchFixture(40);
        var first = fixture.Page(0);
        firstPage = first.Package.ReadEntry(first.Entry);
    }

    [IterationCleanup]
    public void CloseReader()
    {
        fixture.Close();
        fixture.FramesUntil(() => fixture.Loader.RequestedCount == 0 && fixture.Loader.QueuedCount == 0, 10);
        Thread.Sleep(50); // Let background decodes of the closed chapter wind down before the next open.
    }

    [Benchmark(Baseline = true)]
    public int DecodeAndUploadFirstPage()
    {
        // As the page loader does: the decoder's buffer becomes the texture's pixels.
        var image = ImageDecoder.Decode(firstPage, "page001.jpg");
        var texture = new Texture2D(image.Width, image.Height, image.Pixels, "first") { Mipmaps = true };
        fixture.Host.Graphics.Upload(texture);
        fixture.Host.Graphics.Free(texture);
        return texture.Width;
    }

    [Benchmark]
    public int OpenChapterToFirstPage()
    {
        fixture.Open();
        return fixture.FramesUntil(() => fixture.Drawn(0));
    }
}
