using ComicReader.Core;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Platform;
using Engine.Routines;

namespace ComicReader.Content;

/// <summary>What a release notification shows.</summary>
public sealed record NotificationContent(string Title, string Body, string SmallIcon);

/// <summary>
/// A chapter's release notification. Each start cancels the one scheduled last time and, while the
/// chapter is still before its release, schedules a fresh one at the start of the release hour. One that
/// fell due while the app was closed has been delivered by the time chapters start (Game does it when it
/// wakes), so the cancellation never swallows it; and once the release hour has begun nothing is
/// scheduled again, so the same release is never announced twice.
/// </summary>
internal sealed class ChapterReleaseNotification(ChapterModel chapter, ChapterSavedState saved)
{
    /// <summary>Cancels the last one and schedules the next (a routine of the chapter waits for the notification service).</summary>
    public void Restart()
    {
        if (!string.IsNullOrEmpty(saved.NotificationId))
        {
            AppPlatform.Current.Notifications.Cancel(saved.NotificationId);
        }

        if (chapter.IsLockedByTime && !string.IsNullOrEmpty(chapter.notificationTitle))
        {
            chapter.StartRoutine(Schedule());
        }
    }

    /// <summary>The notification's texts in the language current now, and its icon.</summary>
    public NotificationContent Content()
    {
        var localization = AppPlatform.Current.Localization;
        return new NotificationContent(localization.Translate(chapter.notificationTitle), localization.Translate(chapter.notificationBody), chapter.smallIconName);
    }

    /// <summary>Writes the pending notifications to the log.</summary>
    public static void LogPending(IReadOnlyList<PendingNotification> pending)
    {
        foreach (var request in pending)
        {
            Log.Info("Pellmor.Notification request ID: " + request.Id);
            Log.Info("Pellmor.Notification title: " + request.Title);
            Log.Info("Pellmor.Notification body: " + request.Body);
        }
    }

    private IEnumerator<Wait> Schedule()
    {
        var notifications = AppPlatform.Current.Notifications;
        while (!notifications.IsInitialized)
        {
            yield return Wait.NextFrame;
        }

        // The start of the release hour: the minute is not used.
        var release = chapter.ReleaseTime;
        var fireAt = new DateTime(release.Year, release.Month, release.Day, release.Hour, 0, 0);
        if (fireAt <= Time.LocalNow)
        {
            Log.Info($"Pellmor: ScheduleLocalNotification skipped for {chapter.ChapterKey}: its release hour has begun");
            yield break;
        }

        var content = Content();
        saved.NotificationId = notifications.Schedule(content.Title, content.Body, content.SmallIcon, fireAt);
        Log.Info("Pellmor: ScheduleLocalNotification added " + saved.NotificationId);
        chapter.Save();
    }
}
