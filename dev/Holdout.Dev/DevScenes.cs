using Holdout.Engine;
using Holdout.Game;

namespace Holdout.Dev;

/// <summary>The developer scenes, in build-list order after the shipping scenes (the host adds them on `--dev`).</summary>
public static class DevScenes
{
    public static List<SceneDefinition> BuildList() =>
    [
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

    /// <summary>Every developer scene's name.</summary>
    public static IReadOnlyList<string> Names => BuildList().Select(s => s.Name).ToList();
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
