using System.Runtime.InteropServices;
using ComicReader.Core;
using ComicReader.Scenes;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Storage;
using Engine.Timing;

namespace ComicReader.Launch;

/// <summary>
/// Runs the app on a host: installs the platform over the data folder, prepares content in the
/// background, sets the build list, opens the loading scene and steps frames until the app quits
/// (or the frame limit is reached), then writes the requested screenshot.
/// </summary>
public static class AppLauncher
{
    /// <summary>The shipped assets (fonts, term tables) beside the executable.</summary>
    public static string AssetsRoot => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>The shipped fonts the generated art and the sample pages are drawn with.</summary>
    public static string FontsFolder => Path.Combine(AssetsRoot, "Fonts");

    /// <summary>
    /// SIGTERM (a plain `kill`, a session ending) and SIGINT (Ctrl+C) quit the app the way closing its
    /// window does: the frame loop ends, the window closes and everything is saved and released.
    /// </summary>
    private static IDisposable QuitOnTerminationSignals(Runtime runtime)
    {
        void OnSignal(PosixSignalContext context)
        {
            context.Cancel = true;
            Log.Info($"Comic Reader quitting on {context.Signal}");
            runtime.AskToQuit();
        }

        var registrations = new List<IDisposable>();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException)
            {
                Log.Warning($"{signal} cannot be handled here ({e.Message}); closing the window quits the app.");
            }
        }

        return new Registrations(registrations);
    }

    private sealed class Registrations(List<IDisposable> all) : IDisposable
    {
        public void Dispose() => all.ForEach(r => r.Dispose());
    }

    /// <param name="createHost">Opens the window, given the glyph atlases the last run made first (to rasterise while it opens).</param>
    public static int Run(AppOptions options, IClock clock, Func<IReadOnlyList<GlyphAtlasKey>, IHost?> createHost)
    {
        // The pictures, sounds and sample comics a first start needs are made after the window opens,
        // with their progress on screen (the session's first-start preparation).
        var usesSample = options.CatalogPath is null && options.ContentUrl is null;
        using var storage = RunDataFolder.Open(DataPaths.Resolve(options.DataDir), usesSample);
        if (storage.HeldElsewhere)
        {
            Log.Info($"Comic Reader is already running with the data folder {storage.Requested.PersistentDataPath}; this start leaves it to that one.");
            if (RunningInstanceChannel.TryHandOver(storage.Requested.PersistentDataPath, options.OpenPaths, out var unreachable))
            {
                Log.Info(options.OpenPaths.Count == 0 ? "It was asked to come forward." : $"It was asked to come forward and open {string.Join(", ", options.OpenPaths)}.");
            }
            else
            {
                Log.Info($"It could not be asked to come forward ({unreachable}).");
            }

            return 0;
        }

        if (options.KeepsCompileProfile)
        {
            StartupCompileProfile.Start(storage.Paths.CachePath);
        }

        // The stores and term tables open while the window does: neither needs the other. So does the
        // channel later starts on this folder reach this run through (only a run holding the folder listens).
        var listening = storage.Problem is null ? OpeningBesideTheWindow<RunningInstanceChannel?>.Begin("Channel opening", () => RunningInstanceChannel.Listen(storage.Requested.PersistentDataPath)) : null;
        var opening = OpeningBesideTheWindow<AppPlatform>.Begin("Platform opening", () => PlatformBootstrap.Create(options, clock, AssetsRoot, options.ContentUrl, storage));
        using var host = createHost(storage.Problem is null ? FirstAtlasesRecord.Read(storage.Paths.CachePath, FontsFolder) : []);
        using var channel = listening?.Join();
        var platform = opening.Join();
        if (host is null)
        {
            Log.Error("No window could be opened. Run under a desktop session, or pass --headless.");
            PlatformBootstrap.Dispose(platform);
            return 1;
        }

        // The window opens where and as large as it was last time, or fitted to the screen on a first start.
        var window = host as IWindowPlacement;
        if (window is not null && !options.Fullscreen)
        {
            WindowPlacementSetting.Restore(window, platform.Preferences, options);
        }

        var runtime = new Runtime(host);
        using var termination = QuitOnTerminationSignals(runtime);
        channel?.Attach(runtime);
        var session = new AppSession(options, platform, storage);
        try
        {
            session.Start(runtime);
            var exit = session.RunLoop(runtime);
            if (options.ScreenshotPath is { } shot)
            {
                if (host.SaveScreenshot(shot))
                {
                    Log.Info($"Screenshot written to {shot}");
                }
                else if (!host.IsHeadless)
                {
                    Log.Warning($"No screenshot could be written to {shot}");
                }
            }

            return exit;
        }
        finally
        {
            // Whatever writes stops before what it writes through closes, and that before the folder goes
            // (the storage, last): the content work and the frames first, then the stores and the analytics writer.
            if (window is not null)
            {
                WindowPlacementSetting.Remember(window, platform.Preferences);
            }

            if (storage.Problem is null)
            {
                FirstAtlasesRecord.Write(storage.Paths.CachePath, FontsFolder, host.Text.AtlasesMade);
            }

            session.Stop();
            runtime.Dispose();
            PlatformBootstrap.Dispose(session.Platform);
        }
    }
}
