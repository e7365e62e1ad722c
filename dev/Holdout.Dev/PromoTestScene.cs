using Holdout.Services.Notifications;
using VornikSDK.CrossPromotion;

namespace Holdout.Dev;

/// <summary>Developer scene "PromoTest": the cross-promotion panel on the right of a menu-like
/// screen over a small yard, the reminder planner, and two developer buttons: hide and show the
/// panel (a later visit starts the slide show at once) and a reminder toast in a few seconds.
/// `--set PromoTest.remindInSeconds=2` plans that toast at start; `--set CrossPromotion.fileUrl=...`
/// points the panel at another document.</summary>
public static class PromoTestScene
{
    public static void Build()
    {
        ServicesTemplate.Ensure();
        SceneKit.Outdoor();
        SceneKit.Sun(new Vector3(40f, 120f, 0f));
        SceneKit.OrbitCamera(new Vector3(0, 1.2f, 0), radius: 12f, height: 3.2f, degreesPerSecond: 3f, startAngle: 200f);
        SceneKit.Static("Ground", MeshShape.Plane, new Vector3(120, 0, 120), Vector3.Zero, new Material(new Color(0.46f, 0.47f, 0.44f), SurfacePattern.Concrete, 0.25f));
        for (int i = 0; i < 5; i++)
            SceneKit.Static($"Crate{i}", MeshShape.Box, new Vector3(1.2f), new Vector3(-5 + i * 2.2f, 0.6f, (i % 2) * 1.6f), new Material(new Color(0.55f, 0.42f, 0.28f), SurfacePattern.Stripes, 1f));

        var canvas = UiBuilder.Canvas("PromoCanvas");
        var t = canvas.Transform;
        UiBuilder.Panel(t, "Shade", UiAnchor.Stretch, Vector2.Zero, Vector2.Zero, new Color(0.02f, 0.03f, 0.05f, 0.45f), 0f).raycastTarget = false;
        UiBuilder.HudLabel(t, "Heading", "HOLDOUT", UiAnchor.TopLeft, new Vector2(80, -70), new Vector2(900, 120), 96);
        UiBuilder.Label(t, "Subheading", "Cross-promotion test screen", UiAnchor.TopLeft, new Vector2(84, -180), new Vector2(900, 50),
            UiStyle.BodySize, TextAnchor.MiddleLeft, UiStyle.TextSecondary);

        var panel = Component.Instantiate(CrossPromotionTemplate.At(UiAnchor.Right, new Vector2(-140, -20)), t);

        var test = canvas.GameObject.AddComponent<PromoTest>();
        test.panel = panel;
        UiBuilder.Button(t, "TogglePanelBtn", "HIDE / SHOW PANEL", UiAnchor.BottomLeft, new Vector2(80, 80), new Vector2(420, UiStyle.ButtonHeight), test.TogglePanel);
        UiBuilder.Button(t, "RemindBtn", "REMINDER IN 3 S", UiAnchor.BottomLeft, new Vector2(540, 80), new Vector2(420, UiStyle.ButtonHeight), () => test.RemindIn(3f));

        Component.Instantiate(NotificationsTemplate.Template);
    }
}

/// <summary>The developer controls of the PromoTest scene.</summary>
public sealed class PromoTest : Component
{
    public GameObject? panel;
    /// <summary>Seconds after start for a test reminder toast (0: none).</summary>
    public float remindInSeconds;

    protected override void Start()
    {
        if (remindInSeconds > 0f) RemindIn(remindInSeconds);
    }

    public void TogglePanel()
    {
        AudioManager.Instance?.PlayBtnSound();
        if (panel != null) panel.SetActive(!panel.ActiveSelf);
    }

    public void RemindIn(float seconds)
    {
        AudioManager.Instance?.PlayBtnSound();
        var text = NotificationsTemplate.Reminders[Rand.Range(0, NotificationsTemplate.Reminders.Length)];
        LocalNotifications.SendCustom(new NotificationParams
        {
            Id = 99,
            Delay = TimeSpan.FromSeconds(seconds),
            Title = text.title,
            Message = text.message,
            LargeIcon = AppIcon.ResourceName,
            ExecuteMode = NotificationExecuteMode.Exact,
        });
    }
}
