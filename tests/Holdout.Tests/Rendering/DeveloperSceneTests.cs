/*
 * Loads the developer scenes without a window and checks that they run cleanly and hold what they
 * are meant to show. Each test resets the world and initialises the game before loading a scene,
 * since the checks search the live components.
 */
namespace Holdout.Tests.Rendering;

public class DeveloperSceneTests
{
    [Theory]
    [InlineData("Gallery", 30)]
    [InlineData("Boxes", 300 + 100 * 5 + 1)]
    public void Developer_scenes_run_headless_without_errors(string scene, int minRenderers)
    {
        TestWorld.Fresh();
        GameSetup.Initialize(new GameOptions());
        // Taken just before the load, so only errors from loading and stepping the scene count
        // against it.
        int errors = Log.ErrorCount;
        SceneManager.LoadImmediately(scene);
        TestWorld.Step(120);
        Assert.Equal(errors, Log.ErrorCount);
        Assert.NotNull(Camera.Main);
        Assert.NotNull(Component.FindObjectOfType<Light>());
        // The Boxes row asks for at least 300 + 100 * 5 + 1 = 801 renderers; it is a lower bound,
        // so a scene may grow.
        Assert.True(Component.FindObjectsOfType<MeshRenderer>().Count >= minRenderers);
    }

    [Fact]
    public void Gallery_shows_every_shape_and_every_pattern()
    {
        TestWorld.Fresh();
        GameSetup.Initialize(new GameOptions());
        SceneManager.LoadImmediately("Gallery");
        var renderers = Component.FindObjectsOfType<MeshRenderer>();
        // The enum itself is walked, so a newly added shape or pattern fails here until the
        // Gallery displays it.
        foreach (var s in Enum.GetValues<MeshShape>()) Assert.Contains(renderers, r => r.Shape == s);
        foreach (var p in Enum.GetValues<SurfacePattern>()) Assert.Contains(renderers, r => r.Material.Pattern == p);
        Assert.Contains(renderers, r => r.Material.Transparent);
        Assert.Contains(renderers, r => r.Material.Emission != Color.Black);
        Assert.Contains(renderers, r => r.IsStatic);
        Assert.NotEmpty(Component.FindObjectsOfType<LineRenderer>());
    }
}
