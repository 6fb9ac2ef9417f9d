using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Diagnostics;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// raylib's own trace lines (window, GL, fonts, audio) go to the app's log at their level, marked as a
/// library's lines: they are kept in Player.log for whoever diagnoses a machine, and never printed on the
/// user's terminal, which shows only the app's own lines.
/// </summary>
internal static unsafe class RaylibTrace
{
    private static int installed;

    /// <summary>Routes raylib's trace into the log; call before the window or the audio device opens.</summary>
    public static void Install()
    {
        if (Interlocked.Exchange(ref installed, 1) != 0)
        {
            return;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetTraceLogCallback(&OnTrace);
    }

    /// <summary>The log level of a raylib trace level; null for the chatter below Info.</summary>
    internal static LogLevel? LevelOf(int raylibLevel) => (TraceLogLevel)raylibLevel switch
    {
        TraceLogLevel.Info => LogLevel.Info,
        TraceLogLevel.Warning => LogLevel.Warning,
        TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
        _ => null,
    };

    internal static string Prefix(int raylibLevel) => (TraceLogLevel)raylibLevel switch
    {
        TraceLogLevel.Warning => "raylib WARNING: ",
        TraceLogLevel.Error => "raylib ERROR: ",
        TraceLogLevel.Fatal => "raylib FATAL: ",
        _ => "raylib: ",
    };

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        try
        {
            if (LevelOf(level) is { } logLevel)
            {
                var message = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
                Log.Library(logLevel, Prefix(level) + message);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or DllNotFoundException or EntryPointNotFoundException)
        {
            // A line that cannot be formatted is dropped; an exception must never cross into native code.
        }
    }
}
