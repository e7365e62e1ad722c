/*
 * Queues due notifications and shows them one at a time as a card built from SdkUi parts. Enqueue
 * only stores an entry; nothing appears until Tick runs, which counts down the card on screen,
 * destroys it when its time is up and then builds the next through Show. The queue, the current
 * card and its remaining time live in a State taken from World.Current, so each world has its own.
 * Tick needs the elapsed time in the same unit as Seconds.
 */
namespace Holdout.Services.Notifications;

/// <summary>How a notification shows while the game runs: a card in the top-right corner with the
/// bell, the app's name and when it fell due, title, message and the large icon, for a few seconds.
/// The pointer passes through it; several wait their turn.</summary>
internal static class NotificationToasts
{
    public const int SortingOrder = 30600;
    public const float Seconds = 6f;

    /// <summary>The state of one world.</summary>
    internal sealed class State
    {
        public readonly Queue<(NotificationParams p, string when)> Waiting = new();
        public GameObject? _toast;
        public float _left;
    }

    /// <summary>
    /// Looked up again on each access, so once World.Current changes, the properties below read and
    /// write the new world's queue and card.
    /// </summary>
    private static State S => World.Current.Get<State>();
    private static Queue<(NotificationParams p, string when)> Waiting => S.Waiting;
    private static GameObject? _toast { get => S._toast; set => S._toast = value; }
    private static float _left { get => S._left; set => S._left = value; }

    private static readonly Color Card = Color.FromHex("#1B2433");
    private static readonly Color Muted = Color.FromHex("#9AA7B8");
    private static readonly Color Bell = Color.FromHex("#FFB020");

    public static GameObject? Current => _toast is { IsAlive: true } ? _toast : null;

    public static void Enqueue(NotificationParams p, string when) => Waiting.Enqueue((p, when));

    public static void Tick(float dt)
    {
        // A card destroyed by other code fails this test, so its remaining time is dropped and the
        // next entry can show at once.
        if (_toast is { IsAlive: true })
        {
            _left -= dt;
            if (_left > 0f) return;
            Component.Destroy(_toast);
            _toast = null;
        }
        // Also reached in the call that has just removed a card, so the next one follows without a
        // gap. One call removes at most one card: after a dt of 20 the next card still gets its
        // full 6.
        if (Waiting.Count == 0) return;
        var (p, when) = Waiting.Dequeue();
        Show(p, when);
    }

    private static void Show(NotificationParams p, string when)
    {
        var root = SdkUi.Canvas("NotificationToast", SortingOrder);
        root.GetComponent<Canvas>()!.receivesPointer = false;
        var card = SdkUi.Panel(root.Transform, "NotificationToastCard", Card.WithAlpha(0.97f), 16f);
        card.shadowSize = 18f;
        SdkUi.At(card.GameObject, new Vector2(1, 1), new Vector2(-20, -20), new Vector2(540, 140));

        var bell = SdkUi.Picture(card.Transform, "NotificationBell", SdkArt.Bell);
        bell.color = Bell;
        SdkUi.At(bell.GameObject, new Vector2(0, 1), new Vector2(16, -14), new Vector2(20, 20));
        string app = AppSettings.Get("applicationName", "Holdout");
        var head = SdkUi.Label(card.Transform, "NotificationToastApp", $"{app.ToUpperInvariant()}  ·  {when}", 15, Muted, TextAnchor.MiddleLeft, bold: true);
        SdkUi.At(head.GameObject, new Vector2(0, 1), new Vector2(44, -12), new Vector2(380, 24));

        var large = LargeIcon(p.LargeIcon);
        // The icon is 84 wide with a margin of 16, which is the 100 that the text gives up.
        float textWidth = large != null ? 400f : 500f;
        if (large != null)
        {
            var pic = SdkUi.Picture(card.Transform, "NotificationLargeIcon", large);
            SdkUi.At(pic.GameObject, new Vector2(1, 0.5f), new Vector2(-16, -10), new Vector2(84, 84));
        }
        var title = SdkUi.Label(card.Transform, "NotificationToastTitle", p.Title, 23, Color.White, TextAnchor.MiddleLeft, bold: true);
        SdkUi.At(title.GameObject, new Vector2(0, 1), new Vector2(16, -42), new Vector2(textWidth, 32));
        title.resizeTextForBestFit = true;
        title.resizeTextMinSize = 16;
        var message = SdkUi.Label(card.Transform, "NotificationToastMessage", p.Message, 18, Color.FromHex("#D5DCE6"), TextAnchor.UpperLeft);
        SdkUi.At(message.GameObject, new Vector2(0, 0), new Vector2(16, 12), new Vector2(textWidth, 56));
        message.resizeTextForBestFit = true;
        message.resizeTextMinSize = 13;
        // Text still too tall at size 13 is cut at the 56-high box instead of running on past it.
        message.verticalOverflow = VerticalWrapMode.Truncate;

        _toast = root;
        _left = Seconds;
        Trace.Write("NotificationToast", ("id", p.Id), ("title", p.Title));
    }

    private static Texture2D? LargeIcon(string name)
    {
        // A name without a resource counts as no icon: Show then leaves the picture out and widens
        // the text.
        if (string.IsNullOrEmpty(name) || !Resources.Has(name)) return null;
        return Resources.Load<Texture2D>(name);
    }

}
