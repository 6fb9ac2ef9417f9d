/*
 * Builds the platform, a raylib host and a runtime, starts the app session on them, plays the
 * script to its end, then hands the same live runtime to the caller's delegate, whose result is
 * returned as the exit code.
 */
using ComicReader.Core;
using ComicReader.Launch;
using Engine.Audio;
using Engine.Automation;
using Engine.Core;
using Engine.Hosting;
using Engine.RaylibBackend;
using Engine.RaylibBackend.Audio;
using Engine.Timing;

namespace ComicReader.Bench.Window;

/// <summary>
/// The app in a real window in this process, never idle (every frame is timed as work), driven by a script
/// to the screen a frame benchmark measures; the measurement then runs and the app is torn down.
/// </summary>
internal static class ReaderWindowRun
{
    public static int Run(int width, int height, string name, string[] script, Func<Runtime, int> measure)
    {
        var options = new AppOptions { DataDir = WindowBench.DataFolder, WindowWidth = width, WindowHeight = height, Language = "English", LogoDelay = 0.3f };
        var clock = new SystemClock();
        var platform = PlatformBootstrap.Create(options, clock, AppLauncher.AssetsRoot, null);
        Engine.Diagnostics.Log.SetConsoleEnabled(false);
        GeneratedArtAndSound.Ensure(platform.Paths);
        // With no vsync and no target rate, a frame's time is not padded to a display refresh; the
        // device pointer is off so a real mouse cannot disturb the script.
        using var host = new RaylibHost(new RaylibHostOptions
        {
            Width = width,
            Height = height,
            Clock = clock,
            VSync = false,
            TargetFps = 0,
            DefaultFontPath = Path.Combine(AppLauncher.AssetsRoot, "Fonts", "DejaVuSans.ttf"),
            Audio = () => RaylibAudioBackend.TryCreate(out IAudioBackend backend) ? backend : backend,
        })
        { PointerFromDevice = false };
        using var runtime = new Runtime(host);
        runtime.Pacer.SettleSeconds = double.PositiveInfinity;
        var session = new AppSession(options, platform);
        try
        {
            session.Start(runtime);
            using var automation = AutomationRunner.FromLines(runtime, script);
            // Returns 1 without measuring if the script is unfinished at the 100,000 limit or
            // ended with a non-zero exit code.
            if (!runtime.RunUntil(() => automation.IsFinished, 100_000) || automation.ExitCode != 0)
            {
                Console.WriteLine($"{name}: the reader was not reached: {automation.Failure}");
                return 1;
            }

            return measure(runtime);
        }
        finally
        {
            // Runs after failures and exceptions too, while the runtime and host still exist:
            // declared outside the try, they are disposed afterwards, runtime first.
            session.Stop();
            Game.ResetForTests();
            PlatformBootstrap.Dispose(platform);
        }
    }
}
