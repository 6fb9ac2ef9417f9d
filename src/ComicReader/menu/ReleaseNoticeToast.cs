using ComicReader.Core;
using Engine.Core;
using Engine.Platform;

namespace ComicReader.Menu;

/// <summary>
/// Shows the release notifications the app has delivered in the menu's message card: one at a time,
/// each when the card is free; when more than a few wait at once, one summary for all of them.
/// </summary>
public sealed class ReleaseNoticeToast : Behaviour
{
    public MessageToast? toast;

    protected override void Update()
    {
        if (toast is null || toast.IsShowing || Game.DeliveredNotifications is not { Count: > 0 } waiting)
        {
            return;
        }

        if (waiting.Count > NotificationService.SeparateDesktopLimit)
        {
            waiting.TakeAll();
            var localization = AppPlatform.Current.Localization;
            toast.Show(localization.Translate(Game.SummaryTitleTerm), localization.Translate(Game.SummaryBodyTerm));
        }
        else if (waiting.TryTake(out var notification))
        {
            toast.Show(notification.Title, notification.Body);
        }
    }
}
