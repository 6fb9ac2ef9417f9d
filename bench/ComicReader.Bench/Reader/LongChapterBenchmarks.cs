using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace ComicReader.Bench.Reader;

/// <summary>
/// Opening a very long chapter (an omnibus of 2,000 pages) until its first page is on screen, and leaving
/// it (the reader disabled and the frame in which its page objects are destroyed). Each should take a few
/// frames at most: the end prints both at the median in 60 Hz frames (16.7 ms).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 15, invocationCount: 1)]
public class LongChapterBenchmarks
{
    private readonly List<double> openMs = [];
    private readonly List<double> leaveMs = [];
    private ReaderBenchFixture fixture = null!;

    [Params(2000)]
    public int Pages { get; set; }

    [GlobalSetup]
    public void Setup() => fixture = new ReaderBenchFixture(Pages);

    [IterationCleanup]
    public void AfterIteration()
    {
        if (fixture.Reader.Object.ActiveSelf)
        {
            fixture.Close();
        }

        fixture.FramesUntil(() => fixture.Loader.RequestedCount == 0 && fixture.Loader.QueuedCount == 0, 10);
    }

    /// <summary>From the reader's enabling to the first page drawn (its decode runs on a worker meanwhile).</summary>
    [Benchmark]
    public int OpenToFirstPage()
    {
        var watch = Stopwatch.StartNew();
        fixture.Open();
        var frames = fixture.FramesUntil(() => fixture.Drawn(0));
        openMs.Add(watch.Elapsed.TotalMilliseconds);
        return frames;
    }

    /// <summary>Leaving the open chapter: the reader disabled and the next frame, whose end destroys the pages.</summary>
    [Benchmark]
    public int Leave()
    {
        fixture.Open();
        fixture.FramesUntil(() => fixture.Drawn(0));
        var watch = Stopwatch.StartNew();
        fixture.Close();
        leaveMs.Add(watch.Elapsed.TotalMilliseconds);
        return fixture.Reader.PageCount;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Report("open to the first page", openMs);
        Report("leave", leaveMs);
        fixture.Dispose();
    }

    private void Report(string what, List<double> ms)
    {
        if (ms.Count == 0)
        {
            return;
        }

        var median = ms.Order().ElementAt(ms.Count / 2);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ReaderBench: {Pages}-page chapter, {what}: median {median:0.0} ms = {median / (1000.0 / 60):0.0} frame(s) at 60 Hz (max {ms.Max():0.0} ms, {ms.Count} runs)"));
    }
}
