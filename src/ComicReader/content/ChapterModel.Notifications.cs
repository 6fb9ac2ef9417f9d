using ComicReader.Core;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Platform;
using Engine.Routines;

namespace ComicReader.Content;

/// <summary>What a release notification shows.</summary>
public sealed record NotificationContent(string Title, string Body, string SmallIcon);

// The release notification: each start cancels the one scheduled last time and, while the chapter is
// still before its release, schedules a fresh one at the start of the release hour. One that fell due
// while the app was closed has been delivered by the time chapters start (Game does it when it wakes),
// so the cancellation never swallows it; and once the release hour has begun nothing is scheduled again,
// so the same release is never announced twice.
public sealed partial class ChapterModel
{
    /// <summary>Writes the pending notifications to the log (a diagnostic; nothing calls it in normal use).</summary>
    public void GetPendingLocalNotifications() =>
        AppPlatform.Current.Notifications.ListPending(GetPendingLocalNotificationsCallback);

    internal void GetPendingLocalNotificationsCallback(IReadOnlyList<PendingNotification> pending)
    {
        foreach (var request in pending)
        {
            Log.Info("Pellmor.Notification request ID: " + request.Id);
            Log.Info("Pellmor.Notification title: " + request.Title);
            Log.Info("Pellmor.Notification body: " + request.Body);
        }
    }

    /// <summary>The notification's texts in the language current now, and its icon.</summary>
    internal NotificationContent PrepareNotificationContent()
    {
        var localization = AppPlatform.Current.Localization;
        return new NotificationContent(localization.Translate(notificationTitle), localization.Translate(notificationBody), smallIconName);
    }

    private void StartReleaseNotification()
    {
        if (!string.IsNullOrEmpty(notificationId))
        {
            AppPlatform.Current.Notifications.Cancel(notificationId);
        }

        if (IsLockedByTime && !string.IsNullOrEmpty(notificationTitle))
        {
            StartRoutine(ScheduleLocalNotification());
        }
    }

    private IEnumerator<Wait> ScheduleLocalNotification()
    {
        var notifications = AppPlatform.Current.Notifications;
        while (!notifications.IsInitialized)
        {
            yield return Wait.NextFrame;
        }

        // The start of the release hour: the minute is not used.
        var fireAt = new DateTime(yearOfRelease, monthOfRelease, dayOfRelease, hourOfRelease, 0, 0);
        if (fireAt <= Time.LocalNow)
        {
            Log.Info($"Pellmor: ScheduleLocalNotification skipped for {chapterKey}: its release hour has begun");
            yield break;
        }

        var content = PrepareNotificationContent();
        notificationId = notifications.Schedule(content.Title, content.Body, content.SmallIcon, fireAt);
        Log.Info("Pellmor: ScheduleLocalNotification added " + notificationId);
        Save();
    }
}
