/*
 * Pairs each developer scene's name with the delegate that builds it, so that a scene can be
 * listed without being built and its Build runs only when the delegate is invoked.
 */
namespace Holdout.Dev;

/// <summary>The developer scenes, in build-list order after the shipping scenes (the host adds them on `--dev`).</summary>
public static class DevScenes
{
    /// <summary>
    /// Makes a fresh list on each call. The two level previews are wrapped in lambdas because
    /// BuildPreview takes an argument, which also puts off LevelFile until the scene is built.
    /// </summary>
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
