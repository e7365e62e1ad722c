/*
 * Loads the NavTest scene by name and checks how its squad of agents moves. The constructor runs
 * before each test: it resets the world, then sets the build list, which must come before the load
 * by name. Dispose turns off and clears the static debug drawing, so none of it carries over into
 * later tests.
 */
namespace Holdout.Tests.Navigation;

public class NavTestSceneTests : IDisposable
{
    public void Dispose()
    {
        DebugDraw.Enabled = false;
        DebugDraw.Clear();
    }

    public NavTestSceneTests()
    {
        TestWorld.Fresh();
        SceneManager.SetBuildList(GameScenes.BuildList());
        SceneManager.LoadImmediately("NavTest");
    }

    [Fact]
    public void The_squad_walks_up_to_the_second_floor()
    {
        Assert.True(NavMesh.IsBaked);
        var agents = Component.FindObjectsOfType<NavMeshAgent>();
        Assert.Equal(NavTestScene.AgentCount, agents.Count);
        TestWorld.Step(60 * 25);
        foreach (var a in agents)
        {
            Assert.True(a.IsOnNavMesh);
            Assert.Equal(3f, a.Transform.Position.Y, 1);
            Assert.True(Vector3.Distance(a.Transform.Position, new Vector3(14, 3, 15)) < 4f, $"{a.Name} at {a.Transform.Position}");
        }
    }

    [Fact]
    public void A_click_sends_the_squad_where_the_mouse_points()
    {
        TestWorld.Step(2);
        var cam = Camera.Main!;
        var screen = new Vector2(Screen.Width * 0.3f, Screen.Height * 0.6f);
        // The expected point is cast through the same pixel before the click, against the World
        // layer alone, so bodies on other layers cannot become the target.
        Assert.True(Holdout.Engine.Physics.Raycast(cam.ScreenPointToRay(screen), out var hit, 500f, 1 << Layers.World));
        Input.SetMousePosition(screen);
        Input.TapMouse(MouseButton.Left);
        TestWorld.Step(2);
        foreach (var a in Component.FindObjectsOfType<NavMeshAgent>())
            Assert.True(Vector3.Distance(a.Destination, hit.Point) < 0.3f, $"{a.Name} heads for {a.Destination}, clicked {hit.Point}");
    }

    [Fact]
    public void The_pen_cannot_be_reached()
    {
        var a = Component.FindObjectsOfType<NavMeshAgent>()[0];
        // The pen has mesh of its own, so the refusal below comes from having no way in.
        Assert.True(NavMesh.SamplePosition(new Vector3(-16, 0, 13), out _, 0.5f), "inside the pen is floor");
        Assert.False(a.SetDestination(new Vector3(-16, 0, 13)));
        Assert.False(a.HasPath);
    }
}
