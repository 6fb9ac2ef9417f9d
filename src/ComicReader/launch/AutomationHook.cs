using ComicReader.Core;
using ComicReader.Library;
using Engine.Automation;
using Engine.Core;

namespace ComicReader.Launch;

/// <summary>Runs the --automation script against the app, with the app's fields on every state line.</summary>
public sealed class AutomationHook
{
    private readonly AutomationRunner runner;

    private AutomationHook(AutomationRunner runner) => this.runner = runner;

    /// <summary>The script's exit code once it has ended; null while it runs.</summary>
    public int? ExitCode => runner.IsFinished ? runner.ExitCode : null;

    public static AutomationHook? Attach(AppOptions options, Runtime runtime)
    {
        if (options.AutomationScript is not { } script)
        {
            return null;
        }

        var runner = script == "-" ? AutomationRunner.FromReader(runtime, Console.In) : AutomationRunner.FromFile(runtime, script);
        runner.QuitWhenDone = true;
        AutomationRunner.AddStateProvider(AppState);
        AutomationRunner.AddStateProvider(() => LibraryStateProvider.GetState());
        return new AutomationHook(runner);
    }

    /// <summary>The menu's part of the state line: mode stack, back lock, reading position, language.</summary>
    public static IDictionary<string, object?> AppState()
    {
        var menu = Game.MenuRoot;
        var settings = Game.Settings;
        return new Dictionary<string, object?>
        {
            ["state"] = Game.StateManager?.CurrentState.ToString(),
            ["modes"] = menu?.Modes.Select(m => m.ToString()).ToArray(),
            ["backLocked"] = menu?.IsBackLocked,
            ["book"] = settings?.BookNum,
            ["chapter"] = settings?.ChapterNum,
            ["page"] = settings?.PageNum,
            ["readerPage"] = menu?.PageController is { IsActiveAndEnabled: true } reader ? reader.CurrentPageId : StripOf(menu)?.CurrentPage ?? PanelsOf(menu)?.CurrentPage,
            ["readerMode"] = StripOf(menu) is not null ? "strip" : PanelsOf(menu) is not null ? "panels" : menu?.PageController is { IsActiveAndEnabled: true } ? "pages" : null,
            ["language"] = settings?.Language.ToString(),

            // What the managed heap holds of the process's memory (the rest is native: GL, decoders, audio).
            ["managedMiB"] = Math.Round(GC.GetGCMemoryInfo().TotalCommittedBytes / (1024.0 * 1024.0)),

            // Pixels held on the graphics device (for a software GL, in the process's own memory too).
            ["textureMiB"] = Runtime.HasCurrent ? Math.Round(Runtime.Current.Host.Graphics.TextureBytes / (1024.0 * 1024.0)) : null,
        };
    }

    private static Reader.PanelsReader? PanelsOf(Menu.MenuRoot? menu) =>
        menu?.PageController?.Object.GetComponent<Reader.PanelsReader>() is { IsActive: true } panels ? panels : null;

    private static Reader.StripReader? StripOf(Menu.MenuRoot? menu) =>
        menu?.PageController?.Object.GetComponent<Reader.StripReader>() is { IsActive: true } strip ? strip : null;
}
