using System.Diagnostics;
using System.Globalization;

namespace ComicReader.Bench.Reader;

/// <summary>
/// How many decoder threads help a page turn: for 1 to 4 workers, the time from opening a 40-page chapter
/// of 1600 x 2560 JPEG pages in a 1920 x 1080 reader until its first page is on screen, and until the whole
/// window around it is ready; and the time from a jump to page 20 until that page is on screen.
/// Run: dotnet run -c Release --project bench/ComicReader.Bench -- workers
/// </summary>
internal static class DecodeWorkersBench
{
    private const int Rounds = 15;

    public static int Run()
    {
        using var fixture = new ReaderBenchFixture(40, 1920, 1080);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"WorkersBench: the app uses {ComicReader.Content.PageImageLoader.WorkersFor(Environment.ProcessorCount)} worker(s) on {Environment.ProcessorCount} processors"));
        for (var workers = 1; workers <= 4; workers++)
        {
            fixture.Loader.MaxWorkers = workers;
            var first = new List<double>();
            var window = new List<double>();
            var jump = new List<double>();
            for (var round = 0; round < Rounds + 2; round++)
            {
                var watch = Stopwatch.StartNew();
                fixture.Open();
                fixture.FramesUntil(() => fixture.Drawn(0));
                var firstMs = watch.Elapsed.TotalMilliseconds;
                fixture.FramesUntil(() => fixture.Reader.Window!.Held.All(i => fixture.Page(i).IsReady));
                var windowMs = watch.Elapsed.TotalMilliseconds;
                watch.Restart();
                fixture.Reader.CurrentPageId = 20;
                fixture.FramesUntil(() => fixture.Drawn(20));
                var jumpMs = watch.Elapsed.TotalMilliseconds;
                fixture.FramesUntil(() => fixture.Reader.Window!.Held.All(i => fixture.Page(i).IsReady));
                fixture.Close();
                fixture.Loader.WaitUntilIdle();
                if (round >= 2)
                {
                    first.Add(firstMs);
                    window.Add(windowMs);
                    jump.Add(jumpMs);
                }
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"WorkersBench: {workers} worker(s): first page {Median(first):0.0} ms, whole window {Median(window):0.0} ms, jump to page 21 {Median(jump):0.0} ms (medians of {Rounds})"));
        }

        return 0;
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }
}
