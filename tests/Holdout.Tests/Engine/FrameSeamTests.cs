/*
 * Pins down the order of work inside a frame and across the boundary between two. Each test sets
 * up objects, steps the world a counted number of frames and reads what probe components or the
 * Journal recorded. The journal is shared static state, so the constructor clears it along with
 * the world. Exact step counts matter: one more or one fewer would move the event under test to
 * another frame.
 */
using System.Collections;

namespace Holdout.Tests.EngineCore;

/// <summary>Where frames meet: first-frame calls before a frame's events, a load that waits for the
/// asking frame to be drawn, game time held whatever the time scale, and presses a modal screen took.</summary>
public class FrameSeamTests
{
    public FrameSeamTests()
    {
        TestWorld.Fresh();
        Journal.Clear();
    }

    /// <summary>A button whose first frame readies what its click needs.</summary>
    private sealed class ReadiedButton : Component
    {
        public bool ready;
        /// <summary>
        /// Null means the click never arrived, which fails the test just as a click before Start
        /// does.
        /// </summary>
        public bool? readyAtClick;
        protected override void Start() => ready = true;
        public void Clicked() => readyAtClick = ready;
    }

    /// <summary>
    /// No frame is stepped in here, so the returned component has not had its Start yet.
    /// </summary>
    private static ReadiedButton MakeButton(string name)
    {
        var go = new GameObject(name);
        go.AddComponent<Canvas>();
        go.AddComponent<RectTransform>();
        var b = go.AddComponent<Button>();
        var r = go.AddComponent<ReadiedButton>();
        b.onClick.AddListener(r.Clicked);
        return r;
    }

    [Fact]
    public void A_click_in_an_objects_first_frame_comes_after_its_first_frame_step()
    {
        var r = MakeButton("FreshBtn");
        UiSystem.QueueClick("FreshBtn"); // lands in the pointer step of the very next frame
        TestWorld.Step();
        Assert.True(r.readyAtClick);
    }

    [Fact]
    public void Objects_made_by_a_click_still_get_their_first_frame_in_that_frame()
    {
        var go = new GameObject("MakerBtn");
        go.AddComponent<Canvas>();
        go.AddComponent<RectTransform>();
        go.AddComponent<Button>().onClick.AddListener(() => new GameObject("Made").AddComponent<Probe>().tag = "made");
        // This frame gets the button's own first frame out of the way, so the next one tests only
        // the object the click makes.
        TestWorld.Step();
        UiSystem.QueueClick("MakerBtn");
        TestWorld.Step();
        // (the tag is set after it woke) its first frame, per-frame and late calls all come in the frame of the click
        Assert.Equal(["made:Start", "made:Update", "made:LateUpdate"], Journal.Of("made"));
    }

    private sealed class Cover : Component { }

    [Fact]
    public void A_load_after_draw_leaves_the_asking_frame_whole_and_the_new_scene_has_had_its_first_frame_when_first_drawn()
    {
        SceneManager.SetBuildList(
        [
            new SceneDefinition("Menu", () => new GameObject("MenuThing")),
            new SceneDefinition("Level", () => new GameObject("LevelThing").AddComponent<Probe>().tag = "level"),
        ]);
        SceneManager.LoadImmediately("Menu");
        TestWorld.Step();
        var drawn = new List<string>();
        // FrameEnded is static, so the handler must come off in the finally block or it would go
        // on recording during later tests.
        Holdout.Engine.Engine.FrameEnded += Record;
        try
        {
            var asker = new GameObject("Asker").AddComponent<TaskHost>();
            asker.Run(Ask());
            TestWorld.Step(); // the frame that asks: still the menu, with its cover
            TestWorld.Step(); // the load, then the level's first frame
        }
        finally { Holdout.Engine.Engine.FrameEnded -= Record; }

        Assert.Equal(["Menu+cover", "Level"], drawn);
        // Awake carries the tag although the tag is set after AddComponent: during a load,
        // components wake once the scene's build delegate has returned.
        Assert.Equal(["level:Awake", "level:OnEnable", "level:Start", "level:Update", "level:LateUpdate"], Journal.Of("level"));
        // Skip(1) passes over the menu's own load, and Single proves that the request loaded the
        // level just once.
        Assert.Equal("Level", Assert.Single(TestWorld.TraceEvents("SceneLoaded").Skip(1)).GetProperty("name").GetString());

        void Record() => drawn.Add(SceneManager.ActiveScene.Name + (Component.FindObjectOfType<Cover>() != null ? "+cover" : ""));

        static IEnumerator Ask()
        {
            // Run gets as far as this yield at once, so the cover and the request fall inside the
            // first stepped frame.
            yield return null;
            new GameObject("Cover").AddComponent<Cover>();
            SceneManager.LoadSceneAfterDraw(1);
        }
    }

    [Fact]
    public void A_load_by_name_still_happens_at_the_end_of_the_frame_that_asked()
    {
        SceneManager.SetBuildList([new SceneDefinition("A", () => new GameObject("a")), new SceneDefinition("B", () => new GameObject("b"))]);
        SceneManager.LoadImmediately("A");
        TestWorld.Step();
        SceneManager.LoadScene("B");
        // One step is enough here, whereas LoadSceneAfterDraw needs a second frame before the new
        // scene is in place.
        TestWorld.Step();
        Assert.Equal("B", SceneManager.ActiveScene.Name);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void A_hold_stops_game_time_and_its_waits_but_leaves_the_time_scale_as_the_game_set_it(float scale)
    {
        bool held = false;
        // Time asks this delegate again as frames go by, so changing the local variable is enough
        // to start or end the hold.
        Time.HoldGameTime = () => held;
        Time.TimeScale = scale;
        var host = new GameObject("Host").AddComponent<TaskHost>();
        var waited = host.Run(Wait(new WaitForSeconds(0.5f)));
        var real = host.Run(Wait(new WaitForSecondsRealtime(0.5f)));
        // Six steps of 0.05 make 0.3 s, short of both 0.5 s waits even at full scale. The held 2 s
        // then finish only the real-time wait.
        TestWorld.Step(6, 0.05);
        double game = Time.GameTimeExact;
        held = true;
        TestWorld.Step(40, 0.05); // 2 s held
        Assert.Equal(game, Time.GameTimeExact);
        Assert.Equal(0f, Time.DeltaTime);
        Assert.True(Time.GameTimeHeld);
        Assert.Equal(scale, Time.TimeScale);
        Assert.False(waited.IsDone);
        Assert.True(real.IsDone); // real time goes on: only the game's clocks wait
        held = false;
        TestWorld.Step(1, 0.05);
        Assert.False(Time.GameTimeHeld);
        Assert.Equal(scale, Time.TimeScale);
        // The first free frame adds just its own step, 0.025 s at scale 0.5, and none of the held
        // time is caught up.
        Assert.Equal(game + 0.05 * scale, Time.GameTimeExact, 9);
        // Only changes are traced: forty held frames give one true, and the release gives one
        // false.
        Assert.Equal([true, false], TestWorld.TraceEvents("GameTimeHeld").Select(e => e.GetProperty("held").GetBoolean()));

        static IEnumerator Wait(object wait) { yield return wait; }
    }

    private sealed class KeyReader : Component
    {
        /// <summary>
        /// w and mouse count frames in which the input reads as held; the others count single press
        /// and release edges.
        /// </summary>
        public int w, downs, ups, mouse, mouseDowns, mouseUps;
        protected override void Update()
        {
            if (Input.GetKey(Key.W)) w++;
            if (Input.GetKeyDown(Key.W)) downs++;
            if (Input.GetKeyUp(Key.W)) ups++;
            if (Input.GetMouseButton(MouseButton.Left)) mouse++;
            if (Input.GetMouseButtonDown(MouseButton.Left)) mouseDowns++;
            if (Input.GetMouseButtonUp(MouseButton.Left)) mouseUps++;
        }
    }

    [Fact]
    public void Presses_a_modal_screen_took_read_released_until_they_really_are()
    {
        var reader = TestWorld.Spawn<KeyReader>();
        Input.Hold(Key.W, true);
        Input.HoldMouse(MouseButton.Left, true);
        TestWorld.Step();
        Assert.Equal((1, 1, 1, 1), (reader.w, reader.downs, reader.mouse, reader.mouseDowns));
        // Both inputs stay physically held from here, yet the five frames below must leave the
        // counters at 1.
        Input.SwallowHeld();
        TestWorld.Step(5);
        Assert.Equal((1, 1), (reader.w, reader.mouse));
        Input.Hold(Key.W, false);
        Input.HoldMouse(MouseButton.Left, false);
        // The real release ends the swallowing, which is why the press after it counts again and
        // takes each counter from 1 to 2.
        TestWorld.Step(); // the release of a taken press is not heard either
        Assert.Equal((0, 0), (reader.ups, reader.mouseUps));
        Input.Hold(Key.W, true);
        Input.HoldMouse(MouseButton.Left, true);
        TestWorld.Step(); // a fresh press is the game's again
        Assert.Equal((2, 2, 2, 2), (reader.w, reader.downs, reader.mouse, reader.mouseDowns));
    }
}
