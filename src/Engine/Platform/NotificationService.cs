using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Diagnostics;
using Engine.Timing;

namespace Engine.Platform;

/// <summary>A scheduled local notification as the service lists it. <see cref="FireAt"/> is local wall-clock time.</summary>
public sealed record PendingNotification(string Id, string Title, string Body, string SmallIcon, DateTime FireAt);

/// <summary>
/// Local notifications on the desktop. Pending ones are kept in <c>notifications.json</c> in the
/// data folder (rewritten atomically), so they survive restarts. The engine calls
/// <see cref="Update"/> once a frame: it answers <see cref="ListPending"/> requests made before it
/// and fires what has fallen due, raising <see cref="NotificationFired"/> (the app shows a toast)
/// and, where <c>notify-send</c> exists, a desktop notification. <see cref="DeliverDue"/> does the
/// firing for a run without a window (the notify-due command started by a timer or cron). When more
/// than <see cref="SeparateDesktopLimit"/> fall due at once, the desktop gets one summary instead of
/// one notification each, so a long list never starts a crowd of processes.
/// Main thread only.
/// </summary>
public sealed class NotificationService
{
    public const string FileName = "notifications.json";
    public const string NotifierProgram = "notify-send";
    public const string AppName = "Comic Reader";
    public const int SeparateDesktopLimit = 3;

    private const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss";

    private readonly IClock clock;
    private readonly IProcessStarter starter;
    private readonly List<PendingNotification> pending = [];
    private List<Action<IReadOnlyList<PendingNotification>>> listRequests = [];
    private DateTime lastKnownWrite;

    /// <param name="dataFolder">Where the pending notifications are kept.</param>
    /// <param name="clock">Gives the timestamp when a damaged file is moved aside.</param>
    /// <param name="starter">Starts notify-send; the real process starter by default.</param>
    public NotificationService(string dataFolder, IClock clock, IProcessStarter? starter = null)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        this.clock = clock ?? throw new ArgumentNullException(nameof(clock));
        this.starter = starter ?? SystemProcessStarter.Instance;
        Path = System.IO.Path.GetFullPath(System.IO.Path.Combine(dataFolder, FileName));
    }

    /// <summary>Raised once for each notification that falls due, after it has left the pending list.</summary>
    public event Action<PendingNotification>? NotificationFired;

    /// <summary>The title and body of the desktop summary for this many notifications falling due at once.</summary>
    public Func<int, (string Title, string Body)> Summarize { get; set; } =
        count => ("New chapters are out!", $"{count.ToString(CultureInfo.InvariantCulture)} new chapters are waiting in {AppName}.");

    public string Path { get; }

    public bool IsInitialized { get; private set; }

    /// <summary>The pending notifications now, in firing order (for diagnostics; the app uses <see cref="ListPending"/>).</summary>
    public IReadOnlyList<PendingNotification> Pending => pending.ToArray();

    /// <summary>Loads the pending notifications of earlier runs. Calling it again does nothing.</summary>
    public void Initialize()
    {
        if (IsInitialized)
        {
            return;
        }

        TryDelete(Path + ".tmp");
        Load();
        IsInitialized = true;
    }

    /// <summary>
    /// Schedules a notification at the local date and time <paramref name="localFireAt"/> and returns
    /// its id. Before <see cref="Initialize"/> nothing is scheduled and the id is empty.
    /// </summary>
    public string Schedule(string title, string body, string smallIcon, DateTime localFireAt)
    {
        if (!IsInitialized)
        {
            Log.Warning("Notifications: Schedule called before Initialize; nothing scheduled");
            return string.Empty;
        }

        var notification = new PendingNotification(
            Guid.NewGuid().ToString("N"),
            title ?? string.Empty,
            body ?? string.Empty,
            smallIcon ?? string.Empty,
            DateTime.SpecifyKind(TruncateToSeconds(localFireAt), DateTimeKind.Unspecified));
        ReloadIfChangedElsewhere();
        pending.Add(notification);
        SortPending();
        Persist();
        return notification.Id;
    }

    /// <summary>Cancels the pending notification <paramref name="id"/>; an id no longer pending is ignored.</summary>
    public void Cancel(string id)
    {
        if (string.IsNullOrEmpty(id))
        {
            return;
        }

        ReloadIfChangedElsewhere();
        if (pending.RemoveAll(n => n.Id == id) == 0)
        {
            return;
        }

        Persist();
    }

    /// <summary>Delivers the pending notifications to <paramref name="callback"/> at the next <see cref="Update"/>, never at once.</summary>
    public void ListPending(Action<IReadOnlyList<PendingNotification>> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        listRequests.Add(callback);
    }

    /// <summary>The frame step: answers list requests made before this call, then fires what is due at <paramref name="localNow"/>.</summary>
    public void Update(DateTime localNow)
    {
        if (listRequests.Count > 0)
        {
            var requests = listRequests;
            listRequests = [];
            var snapshot = pending.ToArray();
            foreach (var callback in requests)
            {
                callback(snapshot);
            }
        }

        if (IsInitialized && pending.Count > 0 && pending[0].FireAt <= localNow)
        {
            FireDue(localNow);
        }
    }

    /// <summary>Fires every notification due at <paramref name="localNow"/> (initialising first when needed) and returns them.</summary>
    public IReadOnlyList<PendingNotification> DeliverDue(DateTime localNow)
    {
        Initialize();
        return FireDue(localNow);
    }

    private List<PendingNotification> FireDue(DateTime localNow)
    {
        ReloadIfChangedElsewhere();
        var due = pending.Where(n => n.FireAt <= localNow).ToList();
        if (due.Count == 0)
        {
            return due;
        }

        pending.RemoveAll(n => n.FireAt <= localNow);
        Persist();
        foreach (var notification in due)
        {
            Log.Info($"Notifications: {notification.Id} fired: {notification.Title}");
            NotificationFired?.Invoke(notification);
        }

        if (due.Count <= SeparateDesktopLimit)
        {
            foreach (var notification in due)
            {
                ShowOnDesktop(notification.Title, notification.Body);
            }
        }
        else
        {
            var (title, body) = Summarize(due.Count);
            Log.Info($"Notifications: {due.Count} fell due at once; the desktop gets one summary");
            ShowOnDesktop(title, body);
        }

        return due;
    }

    private void ShowOnDesktop(string title, string body)
    {
        if (!starter.IsAvailable(NotifierProgram))
        {
            return;
        }

        // An argument list, no shell; "--" ends the options, so a title that starts with '-' is shown, not parsed.
        starter.Start(NotifierProgram, [$"--app-name={AppName}", "--", title, body]);
    }

    /// <summary>Another run (notify-due from a timer) may have fired or changed some since we last looked.</summary>
    private void ReloadIfChangedElsewhere()
    {
        if (FileChangedSinceLastSeen())
        {
            Load();
        }
    }

    private void SortPending() => pending.Sort((a, b) => a.FireAt.CompareTo(b.FireAt));

    private bool FileChangedSinceLastSeen()
    {
        try
        {
            return File.Exists(Path) && File.GetLastWriteTimeUtc(Path) != lastKnownWrite;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private void Load()
    {
        pending.Clear();
        if (!File.Exists(Path))
        {
            return;
        }

        string? problem;
        try
        {
            lastKnownWrite = File.GetLastWriteTimeUtc(Path);
            problem = Parse(File.ReadAllText(Path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"<color=red>ERROR:</color> Notifications: cannot read {Path}: {e.Message}");
            return;
        }

        if (problem == null)
        {
            SortPending();
            return;
        }

        pending.Clear();
        var aside = $"{Path}.corrupt-{clock.LocalNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
        try
        {
            File.Move(Path, aside, overwrite: false);
            Log.Error($"<color=red>ERROR:</color> Notifications: {Path} was damaged ({problem}); moved it to {aside} and started with none pending");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"<color=red>ERROR:</color> Notifications: {Path} was damaged ({problem}) and could not be moved aside ({e.Message}); started with none pending");
        }
    }

    /// <summary>Fills <see cref="pending"/> from the file's text; returns why it is unreadable, or null.</summary>
    private string? Parse(string text)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(text);
        }
        catch (JsonException e)
        {
            return e.Message;
        }

        if (root?["pending"] is not JsonArray list)
        {
            return "no 'pending' list";
        }

        var skipped = 0;
        foreach (var item in list)
        {
            if (item is JsonObject o
                && Text(o, "id") is { Length: > 0 } id
                && Text(o, "fireAt") is { } fireText
                && DateTime.TryParseExact(fireText, TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var fireAt))
            {
                pending.Add(new PendingNotification(id, Text(o, "title") ?? string.Empty, Text(o, "body") ?? string.Empty, Text(o, "smallIcon") ?? string.Empty, fireAt));
            }
            else
            {
                skipped++;
            }
        }

        if (skipped > 0)
        {
            Log.Warning($"Notifications: skipped {skipped} unreadable entries in {Path}");
        }

        return null;
    }

    private static string? Text(JsonObject o, string name) =>
        o[name] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    /// <summary>Writes the list to a temporary file, flushes it to disk, then renames it over the old one.</summary>
    private void Persist()
    {
        var temp = Path + ".tmp";
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    json.WriteStartObject();
                    json.WriteNumber("version", 1);
                    json.WriteStartArray("pending");
                    foreach (var n in pending)
                    {
                        json.WriteStartObject();
                        json.WriteString("id", n.Id);
                        json.WriteString("title", n.Title);
                        json.WriteString("body", n.Body);
                        json.WriteString("smallIcon", n.SmallIcon);
                        json.WriteString("fireAt", n.FireAt.ToString(TimeFormat, CultureInfo.InvariantCulture));
                        json.WriteEndObject();
                    }

                    json.WriteEndArray();
                    json.WriteEndObject();
                }

                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, Path, overwrite: true);
            lastKnownWrite = File.GetLastWriteTimeUtc(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"<color=red>ERROR:</color> Notifications: cannot save {Path}: {e.Message}");
            TryDelete(temp);
        }
    }

    private static DateTime TruncateToSeconds(DateTime t) => new(t.Ticks - (t.Ticks % TimeSpan.TicksPerSecond), t.Kind);

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Notifications: cannot remove {path}: {e.Message}");
        }
    }
}
