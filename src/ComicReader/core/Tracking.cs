namespace ComicReader.Core;

/// <summary>A named analytics event of the framework; its send step does nothing.</summary>
public abstract class TrackingEvent
{
    protected TrackingEvent(string name) => Name = name;

    public string Name { get; }

    protected virtual void SendInternal(IReadOnlyList<object?> args)
    {
    }
}

public sealed class TrackingSignal(string name) : TrackingEvent(name)
{
    public void Send() => SendInternal([]);
}

public sealed class TrackingSignal<T1>(string name) : TrackingEvent(name)
{
    public void Send(T1 arg) => SendInternal([arg]);
}

public sealed class TrackingSignal<T1, T2>(string name) : TrackingEvent(name)
{
    public void Send(T1 arg1, T2 arg2) => SendInternal([arg1, arg2]);
}

/// <summary>The framework's typed analytics holder; nothing in the app sends through it.</summary>
public sealed class TrackingManager
{
    public TrackingSignal<int> Score { get; } = new("Score");

    private void OnGameClosed()
    {
    }

    internal void KeepForFramework() => OnGameClosed();
}

/// <summary>The reading events the app reports, with integer parameters, to the analytics log.</summary>
public static class ReadingAnalytics
{
    public static void OpenChapter(int bookId, int chapterId) => Send("open_chapter", bookId, chapterId);

    public static void FinishedChapter(int bookId, int chapterId) => Send("finished_chapter", bookId, chapterId);

    private static void Send(string name, int bookId, int chapterId) =>
        AppPlatform.Current.Analytics.LogEvent(name, new("book_id", bookId), new("chapter_id", chapterId));
}
