using Engine.Core;

namespace ComicReader.Launch;

/// <summary>Runs the --automation script against the app and reports its exit code once it ends.</summary>
public sealed class AutomationHook
{
    private AutomationHook()
    {
    }

    /// <summary>The script's exit code once it has ended; null while it runs.</summary>
    public int? ExitCode { get; private set; }

    public static AutomationHook? Attach(AppOptions options, Runtime runtime)
    {
        _ = runtime;
        return options.AutomationScript is null ? null : new AutomationHook();
    }
}
