using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using Engine.Diagnostics;
using Engine.Timing;

namespace Engine.Platform;

/// <summary>One integer parameter of an analytics event.</summary>
public readonly record struct AnalyticsParameter(string Name, long Value);

/// <summary>
/// The analytics service: named events with integer parameters, appended as one JSON object a
/// line to <c>analytics.jsonl</c> in the data folder:
/// <c>{"time":"2026-01-01T12:00:00","event":"open_chapter","params":{"book_id":1,"chapter_id":2}}</c>.
/// <see cref="LogEvent(string, AnalyticsParameter[])"/> only queues; a background thread writes,
/// so the frame never waits for the disk. Disposing writes what is still queued.
/// </summary>
public sealed class AnalyticsLog : IDisposable
{
    public const string FileName = "analytics.jsonl";

    /// <summary>Events beyond this many unwritten ones are dropped rather than growing memory without bound.</summary>
    private const int MaxQueued = 10_000;

    private readonly BlockingCollection<Entry> queue = new(new ConcurrentQueue<Entry>(), MaxQueued);
    private readonly IClock clock;
    private readonly Thread writer;
    private int disposed;
    private int droppedReported;
    private int writeFailedReported;

    public AnalyticsLog(string dataFolder, IClock clock)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        this.clock = clock ?? throw new ArgumentNullException(nameof(clock));
        Path = System.IO.Path.GetFullPath(System.IO.Path.Combine(dataFolder, FileName));
        writer = new Thread(WriteLoop) { IsBackground = true, Name = "Analytics writer" };
        writer.Start();
    }

    public string Path { get; }

    public void LogEvent(string name, params AnalyticsParameter[] parameters) =>
        LogEvent(name, (IReadOnlyList<AnalyticsParameter>)parameters);

    /// <summary>Queues the event with its parameters in the given order. Never blocks and never fails the caller.</summary>
    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Warning("Analytics: an event without a name was not logged");
            return;
        }

        var entry = new Entry(clock.LocalNow, name, parameters?.ToArray() ?? []);
        try
        {
            if (queue.TryAdd(entry))
            {
                return;
            }
        }
        catch (InvalidOperationException)
        {
            // Added after Dispose: the writer is gone.
        }

        if (Interlocked.Exchange(ref droppedReported, 1) == 0)
        {
            Log.Warning($"Analytics: event '{name}' dropped, the log is closed or too far behind");
        }
    }

    /// <summary>Writes every queued event, then stops the writer.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0)
        {
            return;
        }

        queue.CompleteAdding();
        if (!writer.Join(TimeSpan.FromSeconds(10)))
        {
            Log.Warning($"Analytics: {Path} is not answering; some events may be lost");
        }
    }

    private void WriteLoop()
    {
        var batch = new List<Entry>();
        foreach (var first in queue.GetConsumingEnumerable())
        {
            batch.Clear();
            batch.Add(first);
            while (batch.Count < 256 && queue.TryTake(out var more))
            {
                batch.Add(more);
            }

            Append(batch);
        }
    }

    private void Append(List<Entry> batch)
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            using var stream = new FileStream(Path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
            var buffer = new MemoryStream();
            if (stream.Length > 0)
            {
                // A run that died mid-line leaves a fragment: start on a fresh line so ours stay readable.
                stream.Seek(-1, SeekOrigin.End);
                if (stream.ReadByte() != '\n')
                {
                    buffer.WriteByte((byte)'\n');
                }
            }

            foreach (var entry in batch)
            {
                WriteLine(buffer, entry);
            }

            stream.Seek(0, SeekOrigin.End);
            buffer.Position = 0;
            buffer.CopyTo(stream);
            stream.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (Interlocked.Exchange(ref writeFailedReported, 1) == 0)
            {
                Log.Warning($"Analytics: cannot write {Path}: {e.Message}");
            }
        }
    }

    private static void WriteLine(MemoryStream buffer, Entry entry)
    {
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", entry.Time.ToString("yyyy-MM-dd'T'HH:mm:ss.fff", CultureInfo.InvariantCulture));
            json.WriteString("event", entry.Name);
            json.WriteStartObject("params");
            foreach (var p in entry.Parameters)
            {
                json.WriteNumber(p.Name ?? string.Empty, p.Value);
            }

            json.WriteEndObject();
            json.WriteEndObject();
        }

        buffer.WriteByte((byte)'\n');
    }

    private sealed record Entry(DateTime Time, string Name, AnalyticsParameter[] Parameters);
}
