using LudoTarang.Engine;
using LudoTarang.Game.Account;

namespace LudoTarang.Game.Engage;

/// <summary>
/// Notifications on a desktop: the local reminder and the operator's notices, shown through the
/// platform's notification service while "EnableNotifications" allows it. A desktop has no push
/// token; a new notice in the player details stands in for a pushed message.
/// </summary>
public sealed class MobileNotificationManager : Behaviour, IHomePanelHook
{
    public const string ChannelId = "default_channel";
    public const string ReminderTitle = "Reminder";
    public const string ReminderText = "Don't forget to check the app!";
    public const string LastNoticeKey = "LastNotice";
    public float reminderDelay = 60;

    private sealed class Scheduled { public bool Done; }

    protected override void Start()
    {
        Log.Info("Notification channel registered: " + ChannelId);
        // One reminder a process, however often Home opens.
        var once = Host.Service(() => new Scheduled());
        if (once.Done) return;
        once.Done = true;
        ScheduleNotification();
    }

    public void ScheduleNotification()
    {
        CancelInvoke(nameof(ShowReminder));
        Invoke(nameof(ShowReminder), reminderDelay);
        Log.Info("Notification scheduled.");
    }

    public void ShowReminder() => Notify(ReminderTitle, ReminderText);

    /// <summary>Shows a notification unless the player turned them off.</summary>
    public bool Notify(string title, string text)
    {
        if (PlayerPrefs.GetInt(StaticStrings.NotificationsKey) == 1)
        {
            Log.Info("Notifications are off: " + title);
            return false;
        }
        Host.Platform.ShowNotification(title, text);
        return true;
    }

    public void OnHomeEvent(string name)
    {
        if (name != "Details" || GameManager.For(Host).initMenuScript is not InitMenuScript menu || menu.Scene != Scene) return;
        string notice = menu.NoticeDetails.text;
        if (notice.Length == 0) return;
        bool seenBefore = PlayerPrefs.HasKey(LastNoticeKey);
        if (PlayerPrefs.GetString(LastNoticeKey) == notice) return;
        PlayerPrefs.SetString(LastNoticeKey, notice);
        // The first notice of an install is the one the notice window shows; later ones are news.
        if (!seenBefore) return;
        string title = PlayerPrefs.GetString("GameName", "Ludo Tarang");
        Log.Info("Message received: " + title + " - " + notice);
        Notify(title, notice);
    }
}
