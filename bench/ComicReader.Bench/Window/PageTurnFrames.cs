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
/// The app in a real window, in this process, reading the preloaded sample chapter (1600 x 2560 pages):
/// 50 page turns, four forward then four back, each followed by 0.7 s of frames. Every frame's time is
/// measured without the frame-rate cap (the host draws as fast as it can), so a frame that stalls on
/// decoding or an upload shows as it is. Prints the worst frame and the median against the 16.7 ms budget.
/// </summary>
internal static class PageTurnFrames
{
    public static int Run(int width, int height, int turns, double settleSeconds = 0.7, string name = "PageTurnFrames")
    {
        return ReaderWindowRun.Run(width, height, name, ["waitfor ReadButton 120", "tap ReadButton", "wait 2.5"], runtime =>
        {
            var times = new List<double>();
            var turnFrames = new List<double>();
            var own = new List<double>();
            var ownTurnFrames = new List<double>();
            var host = runtime.Host as RaylibHost;
            var shownAtOnce = 0;
            var reader = runtime.Scenes.GetSceneByName("MenuScene")?.FindAll<ComicReader.Reader.PagesController>(includeInactive: true).FirstOrDefault();
            if (reader is not { PageCount: > 0 })
            {
                Console.WriteLine($"{name}: the reader shows no pages");
                return 1;
            }

            var worstTurn = -1;
            var worst = 0.0;
            var frame = new Stopwatch();
            for (var turn = 0; turn < turns; turn++)
            {
                runtime.RawInput.KeysPressed.Add(turn / 4 % 2 == 0 ? Key.Right : Key.Left);
                var window = Stopwatch.StartNew();
                var first = true;
                while (window.Elapsed < TimeSpan.FromSeconds(settleSeconds))
                {
                    frame.Restart();
                    runtime.RunFrame();
                    var ms = frame.Elapsed.TotalMilliseconds;
                    times.Add(ms);
                    var ownMs = ms - (((host?.LastRenderSeconds ?? 0) + (host?.LastWaitSeconds ?? 0)) * 1000);
                    own.Add(ownMs);
                    if (first)
                    {
                        ownTurnFrames.Add(ownMs);
                        // The turn's own frame: it already shows every page of the new spread when they were prefetched.
                        first = false;
                        turnFrames.Add(ms);
                        shownAtOnce += reader is not null && ShowsReadyPages(reader) ? 1 : 0;
                    }

                    if (ms > worst)
                    {
                        worst = ms;
                        worstTurn = turn;
                    }
                }
            }

            var sorted = times.Order().ToArray();
            var median = sorted[sorted.Length / 2];
            var p99 = sorted[(int)(sorted.Length * 0.99)];
            var over = sorted.Count(t => t > 16.7);
            var turnSorted = turnFrames.Order().ToArray();
            var turnP95 = turnSorted[Math.Min(turnSorted.Length - 1, (int)(turnSorted.Length * 0.95))];
            var spreads = reader?.Spreads.IsTwoPage == true ? "two-page spreads" : "single pages";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: {spreads}; the turn's own frame: 95th percentile {turnP95:0.0} ms, worst {turnSorted[^1]:0.0} ms; the new pages were on screen in it in {shownAtOnce} of {turns} turns; ratio 95th percentile / budget {turnP95 / 16.7:0.00}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: {turns} turns at {width}x{height}, {times.Count} frames: worst {worst:0.0} ms (turn {worstTurn + 1}), 99th percentile {p99:0.0} ms, median {median:0.0} ms, {over} frame(s) over 16.7 ms; ratio worst / budget {worst / 16.7:0.00}"));

            // What the app itself spends of each frame, apart from drawing and presenting (the rasteriser's
            // share, which on a machine without a graphics card is most of every frame, turn or not).
            var ownSorted = own.Order().ToArray();
            var ownTurnSorted = ownTurnFrames.Order().ToArray();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: the app's own share of a frame (less drawing, presenting and waiting for the pace): worst {ownSorted[^1]:0.0} ms, 99th percentile {ownSorted[(int)(ownSorted.Length * 0.99)]:0.0} ms, median {ownSorted[ownSorted.Length / 2]:0.0} ms; of the turn's own frame: worst {ownTurnSorted[^1]:0.0} ms; {ownSorted.Count(t => t > 16.7)} frame(s) over 16.7 ms; ratio worst / budget {ownSorted[^1] / 16.7:0.00}"));
            return 0;
        });
    }

    private static bool ShowsReadyPages(ComicReader.Reader.PagesController reader) =>
        reader.Spreads.PagesAt(reader.CurrentPageId).All(i => reader.Pages[i].GetComponentInChildren<Engine.UI.Image>(includeInactive: true)?.Sprite is ComicReader.Content.PageSprite { IsReady: true });
}
