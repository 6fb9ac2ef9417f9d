using System.Diagnostics;
using System.Globalization;
using ComicReader.Core;
using ComicReader.Launch;
using Engine.Audio;
using Engine.Automation;
using Engine.Core;
using Engine.Hosting;
using Engine.RaylibBackend;
using Engine.RaylibBackend.Audio;
using Engine.Timing;
using Key = Engine.Input.Key;

namespace ComicReader.Bench.Window;

/// <summary>
/// The app in a real window reading the preloaded sample chapter, first as pages and then as a strip (V),
/// driven the same way in both: a wheel notch down every 0.15 s (the page reader turns a page a notch, the
/// strip glides an eighth of the view), then Down held for as long. Every frame is timed without the
/// frame-rate cap; prints the median, 95th and 99th percentiles and the worst frame of each mode.
/// </summary>
internal static class StripScrollFrames
{
    private const double NotchSeconds = 0.15;

    public static int Run(int width, int height, double seconds)
    {
        return ReaderWindowRun.Run(width, height, "StripScrollFrames", ["waitfor ReadButton 120", "tap ReadButton", "wait 2.5", "key Home", "wait 1"], runtime =>
        {
            var menu = runtime.Scenes.GetSceneByName("MenuScene");
            var strip = menu?.FindAll<ComicReader.Reader.StripReader>(includeInactive: true).FirstOrDefault();
            if (strip is null)
            {
                Console.WriteLine("StripScrollFrames: no strip reader");
                return 1;
            }

            var pages = Drive(runtime, seconds);
            runtime.RawInput.KeysPressed.Add(Key.V);
            Settle(runtime, 2);
            if (!strip.IsActive)
            {
                Console.WriteLine("StripScrollFrames: V did not open the strip");
                return 1;
            }

            var column = strip.Layout?.Width ?? 0;
            var stripTimes = Drive(runtime, seconds);
            Report("page mode (a page a notch)", pages, width, height);
            Report(string.Create(CultureInfo.InvariantCulture, $"strip mode ({column:0}-unit column, {strip.CurrentPage + 1} / {strip.Layout?.Count} at the end)"), stripTimes, width, height);
            var p95Pages = Percentile(pages, 0.95);
            var p95Strip = Percentile(stripTimes, 0.95);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"StripScrollFrames: ratio strip / page mode at the 95th percentile {p95Strip / p95Pages:0.00}; strip 95th percentile / budget {p95Strip / 16.7:0.00}"));
            return 0;
        });
    }

    // Wheel notches for the first half, Down held for the second; every frame's time.
    private static List<double> Drive(Runtime runtime, double seconds)
    {
        var times = new List<double>();
        var frame = new Stopwatch();
        var run = Stopwatch.StartNew();
        var nextNotch = 0.0;
        while (run.Elapsed.TotalSeconds < seconds)
        {
            var t = run.Elapsed.TotalSeconds;
            var holding = t >= seconds / 2;
            if (holding)
            {
                runtime.RawInput.KeysHeld.Add(Key.Down);
            }
            else if (t >= nextNotch)
            {
                runtime.RawInput.Wheel = -1;
                nextNotch = t + NotchSeconds;
            }

            frame.Restart();
            runtime.RunFrame();
            times.Add(frame.Elapsed.TotalMilliseconds);
            runtime.RawInput.ClearFrameEvents();
        }

        runtime.RawInput.KeysHeld.Remove(Key.Down);
        return times;
    }

    private static void Settle(Runtime runtime, double seconds)
    {
        var run = Stopwatch.StartNew();
        while (run.Elapsed.TotalSeconds < seconds)
        {
            runtime.RunFrame();
            runtime.RawInput.ClearFrameEvents();
        }
    }

    private static double Percentile(List<double> times, double share)
    {
        var sorted = times.Order().ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * share))];
    }

    private static void Report(string what, List<double> times, int width, int height)
    {
        var over = times.Count(t => t > 16.7);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"StripScrollFrames: {what} at {width}x{height}, {times.Count} frames: median {Percentile(times, 0.5):0.0} ms, 95th percentile {Percentile(times, 0.95):0.0} ms, 99th {Percentile(times, 0.99):0.0} ms, worst {times.Max():0.0} ms, {over} over 16.7 ms"));
    }
}
