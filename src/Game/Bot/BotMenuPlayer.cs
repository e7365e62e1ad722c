namespace Holdout.Game;

/// <summary>The bot's hands on the menus (`--autoplay` from the main menu): in each menu scene it presses
/// the way into level 0 after a person's moment, dealing with the services' dialogs first.</summary>
public sealed class BotMenuPlayer : Component
{
    /// <summary>Buttons pressed per scene, the first one that shows winning.</summary>
    public static readonly Dictionary<string, string[]> Routes = new()
    {
        ["MainMenu"] = ["PlayBtn"],
        // The weapon advice offers the shop ("WEAPONS") or the level ("START", its negative button).
        ["LevelSelection"] = ["NegativeBtn", "PlayBtn"],
        ["WeaponSelection"] = ["BackBtn"],
    };

    public float delayMin = 0.8f, delayMax = 1.8f;
    public string[] route = [];
    public int presses;

    private float _at = -1f;
    private string? _aimed;

    /// <summary>Put a menu bot into every menu scene from now on.</summary>
    public static void Install()
    {
        SceneManager.SceneLoaded -= OnSceneLoaded;
        SceneManager.SceneLoaded += OnSceneLoaded;
    }

    private static void OnSceneLoaded(Scene scene)
    {
        if (!GameSetup.Options.Autoplay) { SceneManager.SceneLoaded -= OnSceneLoaded; return; }
        if (!Routes.TryGetValue(scene.Name, out var route)) return;
        var bot = new GameObject("Bot Hands").AddComponent<BotMenuPlayer>();
        bot.route = route;
    }

    protected override void Update()
    {
        string? name = null;
        bool covered = Holdout.Services.SdkLoop.ScreenOpen;
        if (covered) foreach (var n in BotPlayer.ServiceButtons) if (BotPlayer.FindButton(n) != null) { name = n; break; }
        if (covered && name == null) { _at = -1f; return; } // an ad still counting down
        if (name == null) foreach (var n in route) if (BotPlayer.FindButton(n) != null) { name = n; break; }
        if (name == null) { _at = -1f; return; }
        if (name != _aimed || _at < 0f)
        {
            _aimed = name;
            _at = Time.RealTime + delayMin + Rand.Value * (delayMax - delayMin);
            return;
        }
        if (Time.RealTime < _at) return;
        _at = -1f;
        presses++;
        Trace.Write("BotPressed", ("button", name), ("scene", SceneManager.ActiveScene.Name));
        UiSystem.Click(name);
    }
}
