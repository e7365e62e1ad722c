namespace Holdout.Game;

/// <summary>The build list: 0 MainMenu, 1 LevelSelection, 2 WeaponSelection, levels 0 to 2 at 3 to 5, then developer scenes.</summary>
public static class GameScenes
{
    public const int FirstLevelIndex = 3;
    /// <summary>Level scenes at FirstLevelIndex, FirstLevelIndex + 1, …</summary>
    public const int LevelCount = 3;

    /// <summary>A scene that can start the game: the long-lived services come first.</summary>
    public static Action WithServices(Action build) => () => { ServicesTemplate.Ensure(); build(); };

    /// <summary>Developer scenes, appended after the shipping ones; the host sets them on `--dev` (tests through
    /// their support project). None in a shipping run.</summary>
    public static Func<IEnumerable<SceneDefinition>>? DeveloperScenes { get => World.Current.Session.Get<Dev>().Scenes; set => World.Current.Session.Get<Dev>().Scenes = value; }
    private sealed class Dev { public Func<IEnumerable<SceneDefinition>>? Scenes; }

    public static List<SceneDefinition> BuildList() =>
    [
        new("MainMenu", WithServices(MainMenuScene.Build)),
        new("LevelSelection", WithServices(LevelSelectionScene.Build)),
        new("WeaponSelection", WithServices(WeaponSelectionScene.Build)),
        new("Level0", WithServices(LevelScenes.BuildLevel0)),
        new("Level1", WithServices(() => LevelScenes.Build(LevelScenes.LevelFile(1)))),
        new("Level2", WithServices(() => LevelScenes.Build(LevelScenes.LevelFile(2)))),
        .. DeveloperScenes?.Invoke() ?? [],
    ];
}
