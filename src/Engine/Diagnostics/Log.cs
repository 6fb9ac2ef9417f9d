namespace Engine.Diagnostics;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// One line written to the log, kept exactly as the caller wrote it. <paramref name="FromLibrary"/> marks
/// a line a native library traced (the window and audio layer): it goes to Player.log, not the terminal.
/// </summary>
public readonly record struct LogEntry(LogLevel Level, string Text, bool FromLibrary = false);

/// <summary>
/// The engine log: ordinary, warning and error lines. Text is written exactly as given
/// (colour tags included) to every attached sink. Sinks are the console and Player.log in the
/// data folder, for the whole process; captures (tests, the automation script) hear only the lines of
/// the work that made them, and of the tasks and threads it starts, so runs side by side keep apart.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] sinks = [ConsoleLogSink.Instance];

    public static void Info(string text) => Write(LogLevel.Info, text);

    public static void Warning(string text) => Write(LogLevel.Warning, text);

    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text) => Write(new LogEntry(level, text ?? string.Empty));

    /// <summary>A line traced by a native library: kept in Player.log and captures, never printed on the terminal.</summary>
    public static void Library(LogLevel level, string text) => Write(new LogEntry(level, text ?? string.Empty, FromLibrary: true));

    private static void Write(LogEntry entry)
    {
        ILogSink[] current;
        lock (Gate)
        {
            current = sinks;
        }

        foreach (var sink in current)
        {
            sink.Write(entry);
        }

        if (Core.RuntimeScope.Current is { } scope)
        {
            foreach (var capture in scope.Captures)
            {
                capture.Write(entry);
            }
        }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (Gate)
        {
            if (Array.IndexOf(sinks, sink) < 0)
            {
                sinks = [.. sinks, sink];
            }
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate)
        {
            sinks = sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
        }
    }

    /// <summary>Turns console output on or off (tests keep the console quiet).</summary>
    public static void SetConsoleEnabled(bool enabled)
    {
        if (enabled)
        {
            AddSink(ConsoleLogSink.Instance);
        }
        else
        {
            RemoveSink(ConsoleLogSink.Instance);
        }
    }

    /// <summary>Starts collecting lines written from now on; dispose the capture to stop.</summary>
    public static LogCapture Capture() => new();
}

public interface ILogSink
{
    void Write(LogEntry entry);
}

internal sealed class ConsoleLogSink : ILogSink
{
    public static readonly ConsoleLogSink Instance = new();

    public void Write(LogEntry entry)
    {
        if (entry.FromLibrary)
        {
            return;
        }

        var info = entry.Level == LogLevel.Info;
        var writer = info ? Console.Out : Console.Error;
        var terminal = !(info ? Console.IsOutputRedirected : Console.IsErrorRedirected) && Environment.GetEnvironmentVariable("NO_COLOR") is null or "";
        writer.WriteLine(LogText.ForTerminal(LogText.Escape(entry.Text), colours: terminal));
    }
}

/// <summary>
/// Appends every line to a file (Player.log), flushing each line so a crash loses nothing. A file that
/// cannot be written is no reason to stop the app: <see cref="TryOpen"/> says why instead of throwing,
/// and a write that fails later (a full disk) turns the sink off with one line on the terminal.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object gate = new();
    private readonly StreamWriter writer;
    private bool failed;

    /// <summary>Opens (and empties) <paramref name="path"/>; throws when it cannot (see <see cref="TryOpen"/>).</summary>
    public FileLogSink(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        writer = new StreamWriter(new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    public string Path { get; }

    /// <summary>The sink over <paramref name="path"/>, or null with the reason when the file cannot be written.</summary>
    public static FileLogSink? TryOpen(string path, out string? problem)
    {
        try
        {
            problem = null;
            return new FileLogSink(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = e.Message;
            return null;
        }
    }

    public void Write(LogEntry entry)
    {
        lock (gate)
        {
            if (failed)
            {
                return;
            }

            try
            {
                writer.WriteLine(LogText.Escape(entry.Text));
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                failed = true;
                Console.Error.WriteLine($"{Path} can no longer be written ({e.Message}); the log goes on here only.");
            }
        }
    }

    public void Dispose()
    {
        Log.RemoveSink(this);
        lock (gate)
        {
            try
            {
                writer.Dispose();
            }
            catch (IOException)
            {
                // The last buffered bytes could not be written (a full disk): nothing more to do.
            }
        }
    }
}

/// <summary>
/// Collects the log lines of the work that made it (and of the tasks and threads that work starts) while
/// it is attached. Thread-safe.
/// </summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly List<LogEntry> entries = [];
    private int taken;
    private volatile bool attached = true;

    private readonly Core.RuntimeScope scope;

    internal LogCapture()
    {
        scope = Core.RuntimeScope.Ensure();
        scope.AddCapture(this);
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (entries)
            {
                return entries.ToArray();
            }
        }
    }

    public IReadOnlyList<string> Lines => Entries.Select(e => e.Text).ToArray();

    public bool Contains(string text) => Lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    public int Count(string text) => Lines.Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Lines written since the previous call.</summary>
    public IReadOnlyList<LogEntry> TakeNew()
    {
        lock (entries)
        {
            var fresh = entries.Skip(taken).ToArray();
            taken = entries.Count;
            return fresh;
        }
    }

    public void Write(LogEntry entry)
    {
        if (!attached)
        {
            return;
        }

        lock (entries)
        {
            entries.Add(entry);
        }
    }

    public void Dispose()
    {
        attached = false;
        scope.RemoveCapture(this);
    }
}
