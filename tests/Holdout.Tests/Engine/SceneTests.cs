/*
 * Checks how scenes replace each other: when a load takes effect, what survives it, how names are
 * looked up, and what a bad request or a failing builder leaves behind. The constructor gives each
 * test a fresh world and a build list of three small scenes whose builders create named objects.
 * LoadImmediately sets a starting scene at once, while LoadScene only leaves a request that the
 * next TestWorld.Step carries out at the end of its frame. Most checks therefore follow a step and
 * then look objects up by name or component type.
 */
using World = Holdout.Engine.World;

namespace Holdout.Tests.EngineCore;

public class SceneTests
{
    /// <summary>The single-instance rule of the long-lived services: the first one wins, a later
    /// duplicate destroys its own object and is marked to survive in the same step.</summary>
    private sealed class Service : Component
    {
        /// <summary>
        /// Static, so both values outlive a single test; the constructor resets them, or an
        /// instance from an earlier test would make the next Service a duplicate.
        /// </summary>
        public static Service? Instance;
        public static int startsOfAll;
        public int started;
        protected override void Awake()
        {
            // A duplicate takes the destroy branch and still runs on to DontDestroyOnLoad, so the
            // destroy mark has to win over the survival mark.
            if (Instance == null) Instance = this;
            else if (Instance != this) GameObject.Destroy(GameObject);
            DontDestroyOnLoad(GameObject);
        }
        protected override void Start() { started++; startsOfAll++; }
    }

    private sealed class Marker : Component { }

    public SceneTests()
    {
        TestWorld.Fresh();
        Journal.Clear();
        Service.Instance = null;
        Service.startsOfAll = 0;
        // The position in the list is the build index: Menu is 0, Level 1 and Empty 2.
        SceneManager.SetBuildList(
        [
            new SceneDefinition("Menu", () =>
            {
                new GameObject("Services").AddComponent<Service>();
                new GameObject("MenuThing").AddComponent<Marker>();
            }),
            new SceneDefinition("Level", () =>
            {
                var keep = new GameObject("Keeper");
                new GameObject("KeeperChild", keep.Transform);
                // Only the root is marked; the child is kept through its parent. Since a Keeper
                // survives later loads, loading Level again adds another one beside it.
                Component.DontDestroyOnLoad(keep);
                new GameObject("LevelThing").AddComponent<Marker>();
            }),
            new SceneDefinition("Empty", () => { }),
        ]);
    }

    [Fact]
    public void Scenes_load_by_name_or_index_at_the_end_of_the_frame()
    {
        SceneManager.LoadImmediately("Menu");
        Assert.Equal("Menu", SceneManager.ActiveScene.Name);
        Assert.Equal(0, SceneManager.ActiveScene.BuildIndex);

        SceneManager.LoadScene(1);
        Assert.True(SceneManager.IsLoadPending);
        Assert.Equal("Menu", SceneManager.ActiveScene.Name); // not before the end of the frame
        Assert.NotNull(GameObject.Find("MenuThing"));
        TestWorld.Step();
        Assert.Equal("Level", SceneManager.ActiveScene.Name);
        Assert.Null(GameObject.Find("MenuThing"));
        Assert.NotNull(GameObject.Find("LevelThing"));

        SceneManager.LoadScene("Empty");
        TestWorld.Step();
        Assert.Equal(2, SceneManager.ActiveScene.BuildIndex);

        // The immediate load and the two deferred ones must each leave one trace event, in the
        // order they were carried out.
        var loads = TestWorld.TraceEvents("SceneLoaded");
        Assert.Equal(["Menu", "Level", "Empty"], loads.Select(e => e.GetProperty("name").GetString()));
        Assert.Equal([0, 1, 2], loads.Select(e => e.GetProperty("index").GetInt32()));
    }

    [Theory]
    [InlineData("NoSuchScene", -1)]
    [InlineData(null, 7)]
    [InlineData(null, -1)]
    public void An_unknown_scene_is_logged_and_nothing_happens(string? name, int index)
    {
        SceneManager.LoadImmediately("Menu");
        // A null name selects the lookup by index. Valid indexes run from 0 to 2, so 7 and -1 miss
        // on either side.
        if (name != null) SceneManager.LoadScene(name); else SceneManager.LoadScene(index);
        // A load takes effect at the end of a frame, so without this step a wrongly accepted
        // request would go unnoticed.
        TestWorld.Step();
        Assert.Equal("Menu", SceneManager.ActiveScene.Name);
        Assert.Contains(Log.Recent, l => l.StartsWith("ERROR "));
    }

    [Fact]
    public void A_load_replaces_everything_but_the_survivors_and_their_children()
    {
        SceneManager.LoadImmediately("Level");
        var keeper = GameObject.Find("Keeper")!;
        var level = GameObject.Find("LevelThing")!;

        SceneManager.LoadScene("Empty");
        TestWorld.Step();

        Assert.False(keeper.IsDestroyed);
        Assert.Same(keeper, GameObject.Find("Keeper"));
        Assert.NotNull(GameObject.Find("KeeperChild"));
        Assert.True(level.IsDestroyed);
        Assert.Empty(Component.FindObjectsOfType<Marker>());
    }

    [Fact]
    public void Marking_a_child_to_survive_keeps_its_whole_tree()
    {
        SceneManager.LoadImmediately("Empty");
        var root = new GameObject("Root");
        var child = new GameObject("Child", root.Transform);
        // The mark is put on the child but has to hold for the root too, because a destroyed root
        // takes its children with it. Loading Empty over itself still clears out unmarked objects.
        Component.DontDestroyOnLoad(child);
        SceneManager.LoadScene("Empty");
        TestWorld.Step();
        Assert.False(root.IsDestroyed);
        Assert.False(child.IsDestroyed);
    }

    [Fact]
    public void A_singleton_duplicate_destroys_itself_and_the_first_instance_serves_on()
    {
        SceneManager.LoadImmediately("Menu");
        var first = Service.Instance!;
        // Gives the first Service its Start, so startsOfAll stands at 1 before any duplicate is
        // built.
        TestWorld.Step();

        for (int round = 0; round < 3; round++)
        {
            SceneManager.LoadScene("Level");
            TestWorld.Step();
            SceneManager.LoadScene("Menu"); // builds a second Service
            TestWorld.Step();
            // The duplicate is built at the end of the previous step, so this is the first frame
            // in which it could get a Start if it were still there.
            TestWorld.Step();
        }

        Assert.Same(first, Service.Instance);
        Assert.False(first.GameObject.IsDestroyed);
        var all = Component.FindObjectsOfType<Service>();
        // Three rounds build three duplicates; had they stayed, the list would hold four.
        Assert.Equal([first], all);
        Assert.Equal([first], World.Current.Life.FindAllIncludingInactive<Service>());
        Assert.Equal(first.GameObject.Scene, GameObject.Find("Keeper")!.Scene); // lives with the survivors
        // A duplicate never gets a first frame: it is gone before one comes.
        Assert.Equal(1, Service.startsOfAll);
    }

    [Fact]
    public void Lookup_by_name_finds_active_living_objects_only()
    {
        SceneManager.LoadImmediately("Empty");
        var parent = new GameObject("Parent");
        var child = new GameObject("Child", parent.Transform);
        var hidden = new GameObject("Hidden");
        hidden.SetActive(false);
        var twinA = new GameObject("Twin");
        var twinB = new GameObject("Twin");

        Assert.Same(child, GameObject.Find("Child"));
        Assert.Null(GameObject.Find("Hidden"));
        Assert.Same(twinA, GameObject.Find("Twin")); // creation order

        // Only the parent is switched off, yet the child must vanish from the lookup as well,
        // since the lookup goes by the effective state.
        parent.SetActive(false);
        Assert.Null(GameObject.Find("Child"));
        Assert.Null(GameObject.Find("Parent"));
        parent.SetActive(true);
        Assert.Same(child, GameObject.Find("Child"));

        GameObject.Destroy(twinA);
        Assert.Same(twinB, GameObject.Find("Twin")); // marked objects are not found
        hidden.SetActive(true);
        Assert.Same(hidden, GameObject.Find("Hidden"));
        Assert.Null(GameObject.Find("Nobody"));
    }

    [Fact]
    public void A_scene_that_fails_to_build_is_logged_and_leaves_no_half_built_objects()
    {
        SceneManager.SetBuildList(
        [
            new SceneDefinition("Ok", () => new GameObject("OkThing")),
            new SceneDefinition("Broken", () =>
            {
                // Created before the throw on purpose: this object is what the failed load has to
                // take away again.
                new GameObject("Half").AddComponent<Marker>();
                throw new InvalidOperationException("bad scene data");
            }),
        ]);
        SceneManager.LoadImmediately("Ok");
        SceneManager.LoadScene("Broken");
        TestWorld.Step();
        // A second frame runs on whatever the failed load left, before the checks look for
        // remains.
        TestWorld.Step();

        Assert.Null(GameObject.Find("Half"));
        Assert.Empty(Component.FindObjectsOfType<Marker>());
        Assert.Contains(Log.Recent, l => l.Contains("bad scene data"));
    }
}
