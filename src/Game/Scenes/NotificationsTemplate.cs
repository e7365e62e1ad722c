using VornikSDK.Notifications;

namespace Holdout.Game;

/// <summary>The reminder planner with the game's reminder texts. The main menu carries it, so the
/// reminder is planned afresh each time the game is opened.</summary>
public static class NotificationsTemplate
{
    public const string ObjectName = "NotificationsManager";

    public static readonly Template Template = new(ObjectName, Build);

    public static readonly NotificationContent[] Reminders =
    [
        new("The horde is back", "They kept coming while you were away. Hold the line: how long can you last this time?"),
        new("Beat your best", "Your record is waiting. One more round could put a new best kill count on the board."),
        new("Cash in the armoury", "Spend the cash from your last stand on a better gun and push your record further."),
        new("Steady aim pays", "Every headshot on a hostile earns extra cash. Come back and prove your aim."),
        new("The leaderboard moved", "Other survivors are climbing the rankings. Time to hold out again."),
    ];

    public static GameObject Build()
    {
        var go = new GameObject(ObjectName);
        var manager = go.AddComponent<NotificationsManager>();
        manager.notifications = (NotificationContent[])Reminders.Clone();
        return go;
    }
}
