using Holdout.Services.Notifications;

namespace VornikSDK.Notifications;

/// <summary>One reminder text: title and body.</summary>
public struct NotificationContent
{
    public string title;
    public string message;

    public NotificationContent(string title, string message)
    {
        this.title = title;
        this.message = message;
    }
}

/// <summary>Plans the one reminder: each time its scene starts it withdraws the reminder planned
/// before and plans a new one <see cref="sendAfterHours"/> hours from now, repeating every
/// <see cref="sendAfterHours"/> hours, with a text picked at random from <see cref="notifications"/>.</summary>
public sealed class NotificationsManager : Component
{
    public const int NOTIFICATION_ID = 1;
    /// <summary>Large icon: the name of the application's icon resource.</summary>
    public const string LargeIconName = "app_icon";
    // A reminder further off than a year is surely a slip of the designer's hand.
    private const float MaxHours = 24f * 365f;

    /// <summary>Hours until the first showing, and between repeats.</summary>
    public float sendAfterHours = 24f;
    /// <summary>The texts to choose from (set with the scene object).</summary>
    public NotificationContent[] notifications = [];

    protected override void Start()
    {
        LocalNotifications.Cancel(NOTIFICATION_ID);
        if (notifications == null || notifications.Length == 0)
        {
            Log.Warn("NotificationsManager: no reminder texts are set; no reminder is planned.");
            return;
        }
        if (!(sendAfterHours > 0f && sendAfterHours <= MaxHours))
        {
            Log.Warn($"NotificationsManager: sendAfterHours {sendAfterHours} is not between 0 and {MaxHours}; no reminder is planned.");
            return;
        }
        var content = notifications[Rand.Range(0, notifications.Length)];
        var span = TimeSpan.FromHours(sendAfterHours);
        LocalNotifications.SendCustom(new NotificationParams
        {
            Id = NOTIFICATION_ID,
            Delay = span,
            Title = content.title ?? "",
            Message = content.message ?? "",
            Ticker = "",
            Sound = true,
            Vibrate = true,
            Light = true,
            SmallIcon = NotificationIcon.Bell,
            LargeIcon = LargeIconName,
            ExecuteMode = NotificationExecuteMode.Inexact,
            Repeat = true,
            RepeatInterval = span,
        });
    }
}
