/*
 * Checks when the engine makes a component's calls, from creation and enabling through the
 * per-frame calls to disabling and destruction. The constructor sets up a fresh world, then a test
 * builds objects, advances frames with TestWorld.Step and compares counts, queries or the journal
 * with what it expects. Probe components write their tag and the call's name to that journal, so
 * order is checked as a plain list of strings. A spawned component wakes before its tag can be
 * set, which is why several tests clear the journal after set-up. Small private components record
 * what can be seen only from inside a call.
 */
using System.Collections;

namespace Holdout.Tests.EngineCore;

public class LifeCycleTests
{
    /// <summary>
    /// xUnit makes a new instance for each test, so this runs before each one. Fresh comes first
    /// because Journal finds its lines through World.Current; clearing earlier would empty the book
    /// of whichever world was current before.
    /// </summary>
    public LifeCycleTests()
    {
        TestWorld.Fresh();
        Journal.Clear();
    }

    /// <summary>Reads its designer value at creation time.</summary>
    private sealed class Configured : Component
    {
        public int designerValue = 1;
        /// <summary>
        /// Tells when Awake ran: 1 would mean inside AddComponent, before the builder's assignment,
        /// and 42 means after it.
        /// </summary>
        public int seenAtAwake;
        protected override void Awake() => seenAtAwake = designerValue;
    }

    /// <summary>Counts its per-frame calls.</summary>
    private sealed class Ticker : Component
    {
        /// <summary>
        /// The counters stay readable after the object is destroyed, so a test can hold the
        /// reference and see that no further call came.
        /// </summary>
        public int updates, lateUpdates;
        protected override void Update() => updates++;
        protected override void LateUpdate() => lateUpdates++;
    }

    [Fact]
    public void A_destroyed_object_is_gone_at_once_for_counts_queries_and_frames_while_the_long_lists_are_swept_seldom()
    {
        var objects = new List<GameObject>();
        // Makes 40 roots with one child each, so 80 objects and 80 Tickers. Destroying one root
        // therefore removes two of both.
        for (int i = 0; i < 40; i++)
        {
            var go = new GameObject("T" + i);
            go.AddComponent<Ticker>();
            new GameObject("Child", go.Transform).AddComponent<Ticker>();
            objects.Add(go);
        }
        TestWorld.Step();
        var life = World.Current.Life;
        // The baselines: listed counts the entries of the long list, which may include dead
        // objects, while live and comps count what is alive.
        int listed = life.Objects.Count, live = global::Holdout.Engine.Engine.LiveObjectCount, comps = global::Holdout.Engine.Engine.LiveComponentCount;
        var gone = objects[3].GetComponent<Ticker>()!;
        var goneChild = objects[3].Transform.GetChild(0).GameObject.GetComponent<Ticker>()!;
        GameObject.Destroy(objects[3]);
        TestWorld.Step(); // its last frame, then gone
        // Read after the step, because the marked objects still get that frame's calls. From here
        // on both counters must stand still.
        int u = gone.updates, lu = goneChild.lateUpdates;

        Assert.Equal(live - 2, global::Holdout.Engine.Engine.LiveObjectCount);
        Assert.Equal(comps - 2, global::Holdout.Engine.Engine.LiveComponentCount);
        Assert.Equal(39 * 2, Component.FindObjectsOfType<Ticker>().Count);
        Assert.Null(GameObject.Find("T3"));
        TestWorld.Step(2);
        Assert.Equal(u, gone.updates);
        Assert.Equal(lu, goneChild.lateUpdates);
        Assert.Equal(listed, life.Objects.Count); // still listed: one body is not worth a sweep of the lists

        // Indexes 4 to 19 are 16 roots, so 32 objects, and with the 2 from before 34 are dead. Two
        // of 80 is one in forty and leaves the list alone; 34 of 80 is well past an eighth.
        for (int i = 4; i < 20; i++) GameObject.Destroy(objects[i]);
        TestWorld.Step();
        Assert.Equal(live - 34, global::Holdout.Engine.Engine.LiveObjectCount);
        Assert.Equal(live - 34, life.Objects.Count); // an eighth dead: swept
        Assert.All(life.AllComponents, c => Assert.False(c.IsDestroyed));
    }

    [Fact]
    public void Instantiate_runs_creation_and_enable_inside_the_call_with_designer_values_in_place()
    {
        var template = new Template("Thing", () =>
        {
            var root = new GameObject("Thing");
            // Inside a template AddComponent returns before the component wakes, so the tag is set
            // in time. Had Awake run at once, the journal would show the default tag, as in
            // "p:Awake".
            root.AddComponent<Probe>().tag = "root";
            root.AddComponent<Configured>().designerValue = 42;
            var child = new GameObject("Child", root.Transform);
            child.AddComponent<Probe>().tag = "child";
            return root;
        });

        var go = Component.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity);

        // Nothing of the tree wakes before the whole tree (and its designer values) is built.
        Assert.Equal(["root:Awake", "root:OnEnable", "child:Awake", "child:OnEnable"], Journal.Lines);
        Assert.Equal(42, go.GetComponent<Configured>()!.seenAtAwake);
        Assert.Equal(new Vector3(1, 2, 3), go.Transform.Position);
        // No frame has been stepped yet, so the first-frame call must still be outstanding.
        Assert.DoesNotContain(Journal.Lines, l => l.EndsWith(":Start"));
    }

    [Fact]
    public void Instantiate_under_a_parent_keeps_the_given_world_pose()
    {
        // The parent is moved and turned so that a world pose and a local pose differ. Taken as
        // local, the 45 degree turn below would come out as 135 degrees in the world.
        var parent = new GameObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Quat.Euler(0, 90, 0);
        var template = new Template("T", () => new GameObject("T"));

        var go = Component.Instantiate(template, new Vector3(1, 2, 3), Quat.Euler(0, 45, 0), parent.Transform);

        Assert.Same(parent.Transform, go.Transform.Parent);
        AssertClose(new Vector3(1, 2, 3), go.Transform.Position);
        Assert.True(Quat.Angle(Quat.Euler(0, 45, 0), go.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void First_frame_call_comes_in_the_next_frame_before_the_first_per_frame_call()
    {
        // Spawn wakes the component before it returns, so its creation calls are logged under the
        // default tag. The tag set here counts from the next call on, and the Clear below drops
        // the earlier lines.
        var a = TestWorld.Spawn<Probe>("A"); a.tag = "a";
        var b = TestWorld.Spawn<Probe>("B"); b.tag = "b";
        Journal.Clear();

        TestWorld.Step();
        // Calls go phase by phase, not object by object: both Start calls come before the first
        // Update, and both Updates before the first LateUpdate. Within a phase the older object
        // goes first.
        Assert.Equal(["a:Start", "b:Start", "a:Update", "b:Update", "a:LateUpdate", "b:LateUpdate"], Journal.Lines);

        Journal.Clear();
        TestWorld.Step();
        Assert.Equal(["a:Update", "b:Update", "a:LateUpdate", "b:LateUpdate"], Journal.Lines);
    }

    [Fact]
    public void One_frame_runs_its_phases_in_the_documented_order()
    {
        var order = new List<string>();
        // Kept in locals because unsubscribing needs the same delegate: a lambda written out again
        // in the finally block would remove nothing.
        Action input = () => order.Add("input"), pointer = () => order.Add("pointer"), draw = () => order.Add("draw"), end = () => order.Add("frameEnded");
        Action<float> sim = _ => order.Add("simulation");
        Action<Scene> loaded = s => order.Add("sceneLoaded");
        global::Holdout.Engine.Engine.InputPhase += input;
        global::Holdout.Engine.Engine.PointerPhase += pointer;
        global::Holdout.Engine.Engine.SimulationPhase += sim;
        global::Holdout.Engine.Engine.DrawPhase += draw;
        global::Holdout.Engine.Engine.FrameEnded += end;
        SceneManager.SceneLoaded += loaded;
        try
        {
            // An empty scene is enough. Loading it destroys the host, which is not marked to
            // survive, and that brings onDestroy and sceneLoaded into the record.
            SceneManager.SetBuildList([new SceneDefinition("Next", () => { })]);
            var host = TestWorld.Spawn<OrderProbe>("Order");
            host.order = order;
            TestWorld.Step(); // host's first frame: it starts its tasks and asks for the load
            // Drops what the first frame recorded, so the list compared below holds exactly one
            // frame.
            order.Clear();
            TestWorld.Step();

            Assert.Equal(
                ["input", "pointer", "update", "task:nextFrame", "lateUpdate", "simulation", "draw", "task:endOfFrame",
                 "onDestroy", "sceneLoaded", "frameEnded"],
                order);
        }
        finally
        {
            // Runs even when the assertion throws, so the handlers do not stay subscribed after
            // this test.
            global::Holdout.Engine.Engine.InputPhase -= input;
            global::Holdout.Engine.Engine.PointerPhase -= pointer;
            global::Holdout.Engine.Engine.SimulationPhase -= sim;
            global::Holdout.Engine.Engine.DrawPhase -= draw;
            global::Holdout.Engine.Engine.FrameEnded -= end;
            SceneManager.SceneLoaded -= loaded;
        }
    }

    private sealed class OrderProbe : Component
    {
        public List<string> order = null!;
        private int _frames;
        protected override void Update()
        {
            _frames++;
            // Acts in the second frame alone. By then ArmedCo is waiting since frame 1, and the
            // end-of-frame task and the load asked for here both fall due at the end of this same
            // frame, so one frame shows all the phases.
            if (_frames == 2)
            {
                order.Add("update");
                StartCoroutine(EndOfFrameCo());
                SceneManager.LoadScene("Next");
            }
        }
        protected override void LateUpdate() { if (_frames == 2) order.Add("lateUpdate"); }
        protected override void OnDestroy() => order.Add("onDestroy");

        private IEnumerator EndOfFrameCo()
        {
            yield return WaitForEndOfFrame.Instance;
            order.Add("task:endOfFrame");
        }

        protected override void Start() => StartCoroutine(ArmedCo());

        private IEnumerator ArmedCo()
        {
            yield return null; // resumes in frame 2, after the per-frame calls
            order.Add("task:nextFrame");
        }
    }

    [Fact]
    public void Deactivating_calls_disable_and_reactivating_enables_again_without_a_second_first_frame()
    {
        var p = TestWorld.Spawn<Probe>("P");
        TestWorld.Step();
        Journal.Clear();

        // The disable call comes inside SetActive, which is why the journal is checked before any
        // step.
        p.GameObject.SetActive(false);
        Assert.Equal(["p:OnDisable"], Journal.Lines);
        TestWorld.Step();
        Assert.Equal(["p:OnDisable"], Journal.Lines); // no per-frame calls while inactive

        p.GameObject.SetActive(true);
        TestWorld.Step();
        // Neither Awake nor Start comes a second time, since the component had its first frame
        // before it was switched off.
        Assert.Equal(["p:OnDisable", "p:OnEnable", "p:Update", "p:LateUpdate"], Journal.Lines);
    }

    [Fact]
    public void A_child_follows_its_parents_active_state()
    {
        var parent = new GameObject("Parent");
        var child = new GameObject("Child", parent.Transform);
        child.AddComponent<Probe>().tag = "c";
        Journal.Clear();

        // The parent's switch changes the child's effective state but not the child's own flag.
        // Switching the parent on again therefore brings the child back without touching it.
        parent.SetActive(false);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        Assert.Equal(["c:OnDisable"], Journal.Lines);

        parent.SetActive(true);
        Assert.True(child.ActiveInHierarchy);
        Assert.Equal(["c:OnDisable", "c:OnEnable"], Journal.Lines);
    }

    [Fact]
    public void A_component_on_an_inactive_object_wakes_only_when_the_object_is_activated()
    {
        var go = new GameObject("Sleeper");
        go.SetActive(false);
        // On an inactive object AddComponent does not wake the component, so the tag is in place
        // before Awake and even the first line reads "s".
        go.AddComponent<Probe>().tag = "s";
        TestWorld.Step();
        Assert.Empty(Journal.Lines);

        go.SetActive(true);
        Assert.Equal(["s:Awake", "s:OnEnable"], Journal.Lines);
        TestWorld.Step();
        Assert.Equal(["s:Awake", "s:OnEnable", "s:Start", "s:Update", "s:LateUpdate"], Journal.Lines);
    }

    [Fact]
    public void A_disabled_component_gets_no_first_frame_until_it_is_enabled()
    {
        var p = TestWorld.Spawn<Probe>("P");
        // Spawn has already run Awake and OnEnable, so this adds OnDisable. The first-frame call
        // stays owed through the three steps and comes in the first step after enabling.
        p.Enabled = false;
        TestWorld.Step(3);
        Assert.Equal(["p:Awake", "p:OnEnable", "p:OnDisable"], Journal.Lines);

        p.Enabled = true;
        TestWorld.Step();
        Assert.Equal(["p:Awake", "p:OnEnable", "p:OnDisable", "p:OnEnable", "p:Start", "p:Update", "p:LateUpdate"], Journal.Lines);
    }

    [Fact]
    public void A_destroyed_object_stays_until_the_end_of_the_frame_then_is_gone_with_its_children()
    {
        var parent = new GameObject("Doomed");
        parent.AddComponent<Probe>().tag = "parent";
        var child = new GameObject("DoomedChild", parent.Transform);
        child.AddComponent<Probe>().tag = "child";
        // Not a Probe, so it writes nothing to the journal and does not turn up in the Probe query
        // below. It is included in the count taken before the step, which must then drop by
        // exactly the two doomed objects.
        var killer = TestWorld.Spawn<DestroyInUpdate>("Killer");
        killer.target = parent;
        int before = global::Holdout.Engine.Engine.LiveObjectCount;
        Journal.Clear();

        TestWorld.Step();

        // Disable calls of the whole tree come first, then its destroy calls, after the late calls.
        var ends = Journal.Lines.Where(l => l.EndsWith("OnDisable") || l.EndsWith("OnDestroy")).ToList();
        Assert.Equal(["parent:OnDisable", "child:OnDisable", "parent:OnDestroy", "child:OnDestroy"], ends);
        // Marked during Update, the object still gets this frame's LateUpdate before it is taken
        // down.
        Assert.True(Journal.Lines.IndexOf("parent:LateUpdate") < Journal.Lines.IndexOf("parent:OnDisable"));
        Assert.True(killer.sawItAliveAfterDestroyCall);
        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Equal(before - 2, global::Holdout.Engine.Engine.LiveObjectCount);
        Assert.Null(GameObject.Find("Doomed"));
        Assert.Null(GameObject.Find("DoomedChild"));
        Assert.Empty(Component.FindObjectsOfType<Probe>());

        Journal.Clear();
        TestWorld.Step();
        Assert.Empty(Journal.Lines);
    }

    private sealed class DestroyInUpdate : Component
    {
        public GameObject? target;
        public bool sawItAliveAfterDestroyCall;
        protected override void Update()
        {
            // The killer outlives its target, so from the next frame on it must return here
            // instead of destroying the target again.
            if (target == null || target.IsDestroyed) return;
            GameObject.Destroy(target);
            // Marked, not gone: the object is still there but no longer found or counted alive.
            sawItAliveAfterDestroyCall = !target.IsDestroyed && target.IsBeingDestroyed && !target.IsAlive &&
                                         GameObject.Find("Doomed") == null;
        }
    }

    private sealed class SelfDestructs : Probe
    {
        /// <summary>
        /// The base call writes "d:Awake". The mark set after it does not hold back OnEnable, which
        /// the expected list still contains; the disable and destroy calls follow when the frame is
        /// stepped.
        /// </summary>
        protected override void Awake() { base.Awake(); GameObject.Destroy(GameObject); }
    }

    [Fact]
    public void An_object_that_destroys_itself_while_waking_never_gets_a_first_frame()
    {
        var template = new Template("Dup", () => { var g = new GameObject("Dup"); g.AddComponent<SelfDestructs>().tag = "d"; return g; });
        var go = Component.Instantiate(template);
        TestWorld.Step(2);
        Assert.Equal(["d:Awake", "d:OnEnable", "d:OnDisable", "d:OnDestroy"], Journal.Lines);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void Destroying_one_component_leaves_the_rest_of_the_object()
    {
        var go = new GameObject("Two");
        var a = go.AddComponent<Probe>(); a.tag = "a";
        var b = go.AddComponent<Probe>(); b.tag = "b";
        // Marks one component, not its object. A Probe must still be found before the step, and
        // after it the lookup must give b, although a was added first.
        Component.Destroy(a);
        Assert.NotNull(go.GetComponent<Probe>());
        TestWorld.Step();

        Assert.Same(b, go.GetComponent<Probe>());
        Assert.False(go.IsDestroyed);
        Assert.Contains("a:OnDestroy", Journal.Lines);
        Assert.DoesNotContain("b:OnDestroy", Journal.Lines);
        Journal.Clear();
        TestWorld.Step();
        // Start is missing because b had its first frame in the step before the Clear.
        Assert.Equal(["b:Update", "b:LateUpdate"], Journal.Lines);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_others_still_run()
    {
        // Spawned first, so its exception comes before the good component's Update in each frame.
        // If it broke off the round of calls, the good counter would stay at 0 instead of reaching
        // 2.
        TestWorld.Spawn<Thrower>("Bad");
        var good = TestWorld.Spawn<Probe>("Good");
        TestWorld.Step(2);

        Assert.Equal(2, good.updates);
        Assert.Contains(Log.Recent, l => l.StartsWith("ERROR ") && l.Contains("Thrower.Update"));
    }

    private sealed class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    private static void AssertClose(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");
}
