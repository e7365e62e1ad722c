using System.Reflection;

namespace Holdout.Game;

/// <summary>How this run was started (bot player, developer switches).</summary>
public sealed class GameOptions
{
    public bool Autoplay;
    public bool Invulnerable;
}

/// <summary>Registers the game's scenes and resources with the engine.</summary>
public static class GameSetup
{
    /// <summary>How the host started this run (kept with the host's session over a reset).</summary>
    private sealed class Started { public GameOptions Options = new(); }
    public static GameOptions Options { get => World.Current.Session.Get<Started>().Options; private set => World.Current.Session.Get<Started>().Options = value; }

    /// <summary>Back to a plain run (tests start every world this way, so a bot left on by one does not play the next).</summary>
    internal static void ResetOptions() => Options = new();

    public const string FirstScene = "MainMenu";

    /// <summary>Assemblies whose component types `--set` may name.</summary>
    public static IReadOnlyList<Assembly> ComponentAssemblies =>
    [
        typeof(GameSetup).Assembly, typeof(Component).Assembly, typeof(Holdout.Kit.PlayerMotor).Assembly, typeof(Holdout.Services.Social).Assembly,
        // With --dev the developer scenes' components too (the list comes from their assembly).
        .. GameScenes.DeveloperScenes?.Method.Module.Assembly is { } dev ? [dev] : Array.Empty<Assembly>(),
    ];

    public static void Initialize(GameOptions options)
    {
        Options = options;
        ContentCheck.ReadAtStartup();
        SceneManager.SetBuildList(GameScenes.BuildList());
        SoundLibrary.RegisterResources();
        Catalogues.Register();
        AppIcon.Register();
        WeaponShowcase.Register();
        GameUITemplate.Register();
        LevelFailScreenTemplate.Register();
        // The mission's objects in level files name the player, the enemy and the dialog by these templates.
        Templates.Register(PlayerTemplate.Template);
        Templates.Register(EnemyTemplate.Hostile);
        Templates.Register(EnemyTemplate.HostileHeavy);
        Templates.Register(PopupTemplate.Template);
        // Every scene starts with the stored options in force (a --pref given after set-up included).
        SceneManager.SceneBuilt -= PlayerOptions.OnSceneBuilt;
        SceneManager.SceneBuilt += PlayerOptions.OnSceneBuilt;
        // F11 anywhere: borderless full screen and back, as the display page's window mode.
        Holdout.Engine.Engine.PointerPhase -= PlayerOptions.ReadFullScreenKey;
        Holdout.Engine.Engine.PointerPhase += PlayerOptions.ReadFullScreenKey;
        if (options.Autoplay) BotMenuPlayer.Install();
        // After the store is open: shows the reminder that fell due while the game was closed.
        Holdout.Services.Notifications.LocalNotifications.Initialize();
        // Last: every part has registered its templates, so level files may now be checked against them.
        Templates.MarkComplete();
        ContentCheck.CheckTheRestAtStartup();
    }
}
