using Holdout.Engine;

namespace Holdout.Game.Scenes;

/// <summary>The build list: 0 MainMenu, 1 LevelSelection, 2 WeaponSelection, levels 0 to 2 at 3 to 5, then developer scenes.</summary>
public static class GameScenes
{
    public const int FirstLevelIndex = 3;
    /// <summary>Level scenes at FirstLevelIndex, FirstLevelIndex + 1, …</summary>
    public const int LevelCount = 3;

    /// <summary>A scene that can start the game: the long-lived services come first.</summary>
    public static Action WithServices(Action build) => () => { ServicesTemplate.Ensure(); build(); };

    public static List<SceneDefinition> BuildList() =>
    [
        new("MainMenu", WithServices(MainMenuScene.Build)),
        new("LevelSelection", WithServices(LevelSelectionScene.Build)),
        new("WeaponSelection", WithServices(WeaponSelectionScene.Build)),
        new("Level0", WithServices(LevelScenes.BuildLevel0)),
        new("Level1", WithServices(() => LevelScenes.Build(LevelScenes.LevelFile(1)))),
        new("Level2", WithServices(() => LevelScenes.Build(LevelScenes.LevelFile(2)))),
        new(ArenaScene.Name, ArenaScene.Build),
        new("Range", RangeScene.Build),
        new("Route", RouteScene.Build),
        new("HostTest", HostTestScene.Build),
        new("Gallery", GalleryScene.Build),
        new("Boxes", BoxesScene.Build),
        new("UiGallery", UiGalleryScene.Build),
        new("ServicesGallery", ServicesGalleryScene.Build),
        new("Level0Preview", LevelScenes.BuildLevel0Preview),
        new("Level1Preview", () => LevelScenes.BuildPreview(LevelScenes.LevelFile(1))),
        new("Level2Preview", () => LevelScenes.BuildPreview(LevelScenes.LevelFile(2))),
        new("NavTest", NavTestScene.Build),
        new("HudTest", HudTestScene.Build),
        new(MissionYardScene.Name, MissionYardScene.Build),
        new(SoldiersScene.Name, SoldiersScene.Build),
        new("PromoTest", PromoTestScene.Build),
    ];
}

/// <summary>A tiny scene that proves the headless host: a ticker that logs and changes the time scale.</summary>
public static class HostTestScene
{
    public static void Build()
    {
        var go = new GameObject("Ticker");
        go.AddComponent<Ticker>();
    }
}

public sealed class Ticker : Component
{
    /// <summary>Seconds of game time between ticks.</summary>
    public float interval = 1f;
    public int ticks;

    protected override void Start() => StartCoroutine(TickCo());

    private System.Collections.IEnumerator TickCo()
    {
        while (true)
        {
            yield return new WaitForSeconds(interval);
            ticks++;
            Log.Info($"tick {ticks}");
            if (ticks == 3) Time.TimeScale = 0.5f;
        }
    }
}
