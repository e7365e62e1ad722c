/*
 * Drives the options screen, or writes to the store directly, and checks each option where it
 * takes effect: bindings, camera, volumes, display settings. Choices made on the screen are stored
 * under keys that begin with "Options." and act at once. Values written by a test act when a scene
 * starts or when PlayerOptions.ApplyAll is called, so a test stores first and then does one of the
 * two. Changes are traced as OptionApplied events, which Applied reads back. The helpers at the
 * end find controls by name among the active ones, so the right tab has to be open first.
 */
using Holdout.Host;
using Holdout.Tests.PlayerKit;
using Pad = Holdout.Engine.Gamepad;

namespace Holdout.Tests.Menus;

/// <summary>The options screen and what each option changes: a test per page drives the screen (or the
/// store, as --pref does) and checks the effect where it lands.</summary>
public sealed class OptionsTests : IDisposable
{
    public OptionsTests()
    {
        // The world is reset first and tracing turned on after it, so that Applied sees the events
        // of this test.
        MenusWorld.Fresh();
        Trace.CollectInMemory();
    }

    public void Dispose()
    {
        // Memory tracing is switched off here because the trace is static and would go on
        // collecting after this class.
        Trace.CollectInMemory(false);
        TestWorld.Fresh();
    }

    /// <summary>
    /// Takes the player's own way in, from the main menu through the settings popup. Options stored
    /// before the call are in force by the time it returns.
    /// </summary>
    private static OptionsScreen OpenFromMenu()
    {
        MenusWorld.Start("MainMenu");
        MenusWorld.Click("SettingsBtn");
        MenusWorld.Click("OptionsBtn");
        return MenusWorld.The<OptionsScreen>();
    }

    /// <summary>
    /// Returns key and value pairs in the order they were traced. Values are text for numeric
    /// options too, so an inverted look reads ("Options.InvertY", "1").
    /// </summary>
    private static List<(string name, string value)> Applied() =>
        (Trace.Memory ?? []).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("event").GetString() == "OptionApplied")
            .Select(e => (e.GetProperty("name").GetString()!, e.GetProperty("value").GetString()!)).ToList();

    // ---- controls ----

    [Fact]
    public void A_key_button_takes_the_next_key_and_the_rebound_reload_key_reloads_in_the_mission()
    {
        var screen = OpenFromMenu();
        MenusWorld.Click("BindReloadBtn");
        // Capturing holds the action that waits for a key and is null when nothing waits.
        Assert.Equal(PlayerAction.Reload, screen.Capturing);
        Assert.Equal("PRESS A KEY", UiBuilderLabel("BindReloadBtn"));
        Input.Tap(Key.T);
        // The first frame takes the key and the second has it released.
        TestWorld.Step(2, MenusWorld.Dt);
        Assert.Null(screen.Capturing);
        Assert.Equal("T", Storage.GetString("Options.Bind.Reload"));
        Assert.Equal("T", UiBuilderLabel("BindReloadBtn"));
        Assert.Contains(("Options.Bind.Reload", "T"), Applied());

        // In play: T reloads, R no longer does.
        OnlyTheNewControlReloads(() => Input.Tap(Key.R), () => Input.Tap(Key.T));
    }

    [Fact]
    public void A_key_bound_elsewhere_is_swapped_and_reset_brings_the_defaults_back()
    {
        OpenFromMenu();
        MenusWorld.Click("BindReloadBtn");
        Input.Tap(Key.Q); // the switch key
        TestWorld.Step(2, MenusWorld.Dt);
        // Reload takes Q from switch, and switch gets reload's old R in return. The swap keeps two
        // actions from sharing one key, and both sides of it are stored and shown.
        Assert.Equal(InputControl.Of(Key.Q), PlayerBindings.Get(PlayerAction.Reload));
        Assert.Equal(InputControl.Of(Key.R), PlayerBindings.Get(PlayerAction.Switch));
        Assert.Equal("R", Storage.GetString("Options.Bind.Switch"));
        Assert.Equal("R", UiBuilderLabel("BindSwitchBtn"));

        MenusWorld.Click("ResetBindingsBtn");
        Assert.Equal(InputControl.Of(Key.R), PlayerBindings.Get(PlayerAction.Reload));
        Assert.Equal(InputControl.Of(Key.Q), PlayerBindings.Get(PlayerAction.Switch));
        // Reset removes the stored key instead of writing the default into it.
        Assert.False(Storage.HasKey("Options.Bind.Reload"));
        Assert.Equal("Q", UiBuilderLabel("BindSwitchBtn"));
    }

    /// <summary>
    /// Outside a capture these keys move the focus or press the focused button. While a cell waits
    /// they have to reach the capture instead.
    /// </summary>
    [Theory]
    [InlineData(Key.Up)]
    [InlineData(Key.Enter)]
    public void Arrow_keys_and_enter_are_keys_to_bind_while_a_button_waits_not_focus_moves(Key key)
    {
        var screen = OpenFromMenu();
        MenusWorld.Click("BindCrouchBtn");
        Input.Tap(key);
        TestWorld.Step(2, MenusWorld.Dt);
        Assert.Equal(InputControl.Of(key), PlayerBindings.Get(PlayerAction.Crouch));
        Assert.Null(screen.Capturing);
    }

    [Fact]
    public void Escape_while_waiting_for_a_key_cancels_and_the_next_escape_closes_the_screen_only()
    {
        OpenFromMenu();
        MenusWorld.Click("BindJumpBtn");
        // The waiting cell uses up this press as a cancel, so jump keeps Space and the screen
        // stays open.
        MenusWorld.Escape();
        Assert.Equal(InputControl.Of(Key.Space), PlayerBindings.Get(PlayerAction.Jump));
        Assert.True(OptionsScreen.IsOpen);
        MenusWorld.Escape();
        Assert.False(OptionsScreen.IsOpen);
        // The menu did not take that press for its exit question.
        Assert.False(MenusWorld.The<MainMenu>().exitPopupHandler!.IsVisible);
    }

    [Fact]
    public void A_mouse_button_can_be_bound_and_its_press_does_not_restart_the_wait()
    {
        var screen = OpenFromMenu();
        MenusWorld.Click("BindUseBtn");
        // The button is held, not tapped, because the test needs it still down when the cell is
        // clicked again below.
        Input.HoldMouse(MouseButton.Left, true);
        TestWorld.Step(2, MenusWorld.Dt);
        Assert.Equal(InputControl.Of(MouseButton.Left), PlayerBindings.Get(PlayerAction.Use));
        Assert.Equal("MouseLeft", Storage.GetString("Options.Bind.Use"));
        // Fire gave its button up for use's old key.
        Assert.Equal(InputControl.Of(Key.E), PlayerBindings.Get(PlayerAction.Fire));
        // That press lets go over the button: no new wait.
        Assert.True(UiSystem.Click("BindUseBtn"));
        // The click is accepted but starts no wait while the mouse button is down. Otherwise,
        // binding the left button with the pointer over the cell would start a new capture on
        // release.
        Assert.Null(screen.Capturing);
        Input.HoldMouse(MouseButton.Left, false);
        TestWorld.Step(2, MenusWorld.Dt);
        // With the button up again, the same click does start a wait.
        MenusWorld.Click("BindUseBtn");
        Assert.Equal(PlayerAction.Use, screen.Capturing);
    }

    // ---- the pad column ----

    [Fact]
    public void A_pad_cell_takes_the_next_pad_button_swaps_it_and_the_rebound_reload_button_reloads()
    {
        var screen = OpenFromMenu();
        MenusWorld.Click("PadBindReloadBtn");
        // Pad cells are tracked by a lower-case action name, apart from the PlayerAction that
        // Capturing holds for the key column.
        Assert.Equal("reload", screen.CapturingPad);
        Assert.Equal("PRESS A BUTTON", UiBuilderLabel("PadBindReloadBtn"));
        Pad.Tap(PadButton.LeftBumper); // lean's
        TestWorld.Step(2, MenusWorld.Dt);
        Assert.Null(screen.CapturingPad);
        Assert.Equal("LeftBumper", Storage.GetString("Options.PadBind.Reload"));
        // Lean held the left bumper and gets reload's old X, the same swap as in the key column.
        Assert.Equal("X", Storage.GetString("Options.PadBind.Lean"));
        // The store keeps the full control name, while the cell shows a short form: LeftBumper is
        // shown as LB.
        Assert.Equal("LB", UiBuilderLabel("PadBindReloadBtn"));
        Assert.Equal("X", UiBuilderLabel("PadBindLeanBtn"));
        // A swap changes two actions, so both are traced.
        Assert.Contains(("Options.PadBind.Reload", "LeftBumper"), Applied());
        Assert.Contains(("Options.PadBind.Lean", "X"), Applied());
        Assert.True(OptionsScreen.IsOpen);

        // In play: LB reloads, X no longer does.
        OnlyTheNewControlReloads(() => Pad.Tap(PadButton.X), () => Pad.Tap(PadButton.LeftBumper));
    }

    [Theory]
    [InlineData(PadAxis.RightTrigger, "RightTrigger", "Fire")]
    [InlineData(PadAxis.LeftTrigger, "LeftTrigger", "Aim")]
    public void A_pulled_trigger_is_a_control_to_bind(PadAxis trigger, string stored, string swappedAction)
    {
        OpenFromMenu();
        MenusWorld.Click("PadBindReloadBtn");
        // A trigger is an axis and not a button, but a full pull counts as a control to bind. It
        // swaps in the same way: the action that owned the trigger, fire or aim, is left with
        // reload's X.
        Pad.HoldAxis(trigger, 1f, 2);
        TestWorld.Step(3, MenusWorld.Dt);
        Assert.Equal(stored, Storage.GetString("Options.PadBind.Reload"));
        Assert.Equal("X", Storage.GetString("Options.PadBind." + swappedAction));
    }

    [Fact]
    public void A_and_the_d_pad_are_buttons_to_bind_while_a_pad_cell_waits_not_focus_moves_or_clicks()
    {
        var screen = OpenFromMenu();
        MenusWorld.Click("PadBindUseBtn");
        // Restarted so that the check for FocusClicked covers the time in which the cells wait.
        Trace.CollectInMemory();
        Pad.Tap(PadButton.A);
        TestWorld.Step(2, MenusWorld.Dt);
        Assert.Equal("A", Storage.GetString("Options.PadBind.Use"));
        // Jump owned A and receives use's former button, the right bumper.
        Assert.Equal("RightBumper", Storage.GetString("Options.PadBind.Jump"));
        // A pressed outside a capture would click the focused control. The quotes in the search
        // make it match the whole event name in the raw trace line.
        Assert.DoesNotContain(Trace.Memory ?? [], l => l.Contains("\"FocusClicked\""));
        MenusWorld.Click("PadBindUseBtn");
        Pad.Tap(PadButton.DpadUp);
        TestWorld.Step(2, MenusWorld.Dt);
        Assert.Equal("DpadUp", Storage.GetString("Options.PadBind.Use"));
        Assert.Null(screen.CapturingPad);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void B_or_escape_while_a_pad_cell_waits_cancels_and_the_screen_stays(bool withPad)
    {
        var screen = OpenFromMenu();
        MenusWorld.Click("PadBindReloadBtn");
        // B does the same as Escape while a cell waits: it cancels and is not taken as the new
        // button.
        if (withPad) { Pad.Tap(PadButton.B); TestWorld.Step(2, MenusWorld.Dt); }
        else MenusWorld.Escape();
        Assert.Null(screen.CapturingPad);
        // A cancelled wait leaves the store untouched, so reload still has no stored button.
        Assert.False(Storage.HasKey("Options.PadBind.Reload"));
        Assert.Equal("X", UiBuilderLabel("PadBindReloadBtn"));
        Assert.True(OptionsScreen.IsOpen);
        // The next B is the back key again: the screen closes.
        Pad.Tap(PadButton.B);
        TestWorld.Step(2, MenusWorld.Dt);
        Assert.False(OptionsScreen.IsOpen);
    }

    [Fact]
    public void Move_and_look_stay_on_their_sticks_and_reset_brings_both_columns_back()
    {
        OpenFromMenu();
        // Moving and looking have no button in the pad column, only a fixed label, so there is
        // nothing to click that could rebind them.
        Assert.DoesNotContain(Component.FindObjectsOfType<Button>(), b => b.Name is "PadBindMoveForwardBtn" or "PadBindLookBtn");
        Assert.Equal("LEFT STICK", Label("PadMoveForwardTxt"));
        MenusWorld.Click("BindReloadBtn");
        Input.Tap(Key.T);
        TestWorld.Step(2, MenusWorld.Dt);
        MenusWorld.Click("PadBindReloadBtn");
        // Y belongs to switch, so this stores a button for switch as well as for reload. That is
        // why the reset is checked on both keys.
        Pad.Tap(PadButton.Y);
        TestWorld.Step(2, MenusWorld.Dt);
        Assert.Equal("Y", UiBuilderLabel("PadBindReloadBtn"));

        MenusWorld.Click("ResetBindingsBtn");
        Assert.False(Storage.HasKey("Options.PadBind.Reload"));
        Assert.False(Storage.HasKey("Options.PadBind.Switch"));
        Assert.Equal(PadControl.X, PadBindings.Get("reload"));
        Assert.Equal(InputControl.Of(Key.R), PlayerBindings.Get(PlayerAction.Reload));
        Assert.Equal("X", UiBuilderLabel("PadBindReloadBtn"));
        Assert.Equal("Y", UiBuilderLabel("PadBindSwitchBtn"));
        // Reset also traces the defaults it returns to, although it removes them from the store.
        Assert.Contains(("Options.PadBind.Reload", "X"), Applied());
    }

    [Fact]
    public void Two_stored_pad_actions_on_one_button_are_untangled_when_read()
    {
        // Written straight to the store, which skips the swap the screen would make. Both reload
        // and jump then claim A.
        Storage.SetString("Options.PadBind.Reload", "A"); // jump's
        PlayerOptions.ApplyAll();
        // The stored choice wins. Jump, left without its default, gets X, which is reload's
        // default.
        Assert.Equal(PadControl.A, PadBindings.Get("reload"));
        Assert.Equal(PadControl.X, PadBindings.Get("jump"));
    }

    [Fact]
    public void Inverted_look_turns_mouse_up_into_look_down()
    {
        Vector2 delta = Vector2.Zero;
        // The callback reads the local variable each time it runs, so assigning delta later
        // changes the mouse movement the gate sees.
        KitTestKit.EveryInputPhase(() => Input.SetMouse(Vector2.Zero, delta, 0f));
        var gate = TestWorld.Spawn<InputGate>("Gate");
        delta = new Vector2(0f, -6f); // the mouse pushed away: up on the screen
        TestWorld.Step(2, MenusWorld.Dt);
        // Screen y grows downwards, so pushing the mouse away gives -6, and the gate turns it into
        // +6. With the look inverted, the same movement stays at -6.
        Assert.Equal(6f, gate.lookY);

        Storage.SetInt("Options.InvertY", 1); // as --pref does
        PlayerOptions.ApplyAll();
        TestWorld.Step(1, MenusWorld.Dt);
        Assert.Equal(-6f, gate.lookY);
        Assert.Contains(("Options.InvertY", "1"), Applied());
    }

    [Fact]
    public void The_invert_choice_on_the_controls_page_switches_it_at_once()
    {
        OpenFromMenu();
        Assert.False(PlayerBindings.InvertY);
        MenusWorld.Click("InvertYNextBtn");
        Assert.True(PlayerBindings.InvertY);
        // The choice is stored as a number, 1 for on, and the label shows the word.
        Assert.Equal(1, Storage.GetInt("Options.InvertY"));
        Assert.Equal("ON", Label("InvertYValueTxt"));
    }

    // ---- gameplay ----

    [Theory]
    [InlineData(60f)]
    [InlineData(90f)]
    [InlineData(110f)]
    public void Field_of_view_is_horizontal_at_16_9_and_the_player_camera_takes_its_vertical(float horizontal)
    {
        // The option is the horizontal angle of a 16:9 view, while the camera takes a vertical
        // one. The tangents of the half angles have the ratio 16 / 9: for 90 degrees across, tan
        // 45 = 1, so the vertical half angle has the tangent 0.5625 and the camera gets about 58.7
        // degrees.
        Storage.SetFloat("Options.FieldOfView", horizontal);
        PlayerOptions.ApplyAll();
        var player = KitTestKit.Player();
        TestWorld.Step(2, MenusWorld.Dt);
        var cam = player.Transform.Root.GameObject.GetComponentInChildren<Camera>()!;
        float tanH = MathF.Tan(horizontal * 0.5f * Mathf.Deg2Rad), tanV = MathF.Tan(cam.FieldOfView * 0.5f * Mathf.Deg2Rad);
        Assert.Equal(16f / 9f, tanH / tanV, 3);
    }

    [Fact]
    public void The_default_field_of_view_is_todays_view_and_a_change_in_play_takes_effect_at_once()
    {
        var player = KitTestKit.Player();
        TestWorld.Step(2, MenusWorld.Dt);
        var cam = player.Transform.Root.GameObject.GetComponentInChildren<Camera>()!;
        // The two defaults are the same view: 70 degrees vertical is about 102.4 horizontal at
        // 16:9.
        Assert.Equal(70f, cam.FieldOfView, 3);
        Assert.Equal(102.4f, PlayerOptions.FieldOfView.Default, 1);

        // PlayerOptions.Set changes the running game as well as the stored value, so the camera
        // follows within a frame and no ApplyAll is needed.
        PlayerOptions.Set(PlayerOptions.FieldOfView, 80f);
        TestWorld.Step(1, MenusWorld.Dt);
        Assert.Equal(PlayerOptions.VerticalFromHorizontal(80f), cam.FieldOfView, 3);
        Assert.Contains(("Options.FieldOfView", "80"), Applied());
    }

    [Fact]
    public void The_crosshair_and_on_screen_button_choices_store_their_values()
    {
        OpenFromMenu();
        MenusWorld.Click("TabGameplay");
        MenusWorld.Click("CrosshairNextBtn");
        Assert.Equal(CrosshairStyle.Cross, PlayerHud.Crosshair);
        MenusWorld.Click("OnScreenButtonsPrevBtn"); // wraps round from auto to never
        // The choice reaches the running preferences object at once, and the label shows it in
        // words.
        Assert.Equal(OnScreenButtonsMode.Never, Prefs.Instance!.OnScreenButtons);
        Assert.Equal("NEVER", Label("OnScreenButtonsValueTxt"));
    }

    // ---- audio ----

    [Fact]
    public void Volume_sliders_scale_effects_and_music_and_the_sound_switch_still_means_off()
    {
        var screen = OpenFromMenu();
        MenusWorld.Click("TabAudio");
        var audio = AudioManager.Instance!;
        float musicBefore = audio.musicSource!.Volume;
        Slider("MasterVolumeSlider").value = 50f;
        Slider("EffectsVolumeSlider").value = 40f;
        // The sliders are percentages and multiply: 0.5 master times 0.4 effects is 0.2 at the
        // listener. Music is scaled by the master from its own level, so it halves here and the
        // effects slider leaves it alone. Setting the value acts at once, without a frame in
        // between.
        Assert.Equal(0.2f, AudioListener.Volume, 4);
        Assert.Equal(musicBefore * 0.5f, audio.musicSource.Volume, 4);
        Slider("MusicVolumeSlider").value = 0f;
        Assert.Equal(0f, audio.musicSource.Volume);
        Assert.Equal(50, Storage.GetInt("Options.MasterVolume"));

        MenusWorld.Click("SoundSwitchBtn");
        Assert.Equal(0f, AudioListener.Volume);
        // The fallback of -1 tells a stored 0, which is off, from a key that is missing.
        Assert.Equal(0, Storage.GetInt("SoundState", -1));
        MenusWorld.Click("SoundSwitchBtn");
        // The switch does not touch the sliders, so turning it on again gives the same 0.2.
        Assert.Equal(0.2f, AudioListener.Volume, 4);
        _ = screen;
    }

    [Fact]
    public void Stored_volumes_are_in_force_when_the_game_starts()
    {
        Storage.SetInt("Options.MasterVolume", 80);
        Storage.SetInt("Options.EffectsVolume", 50);
        MenusWorld.Start("MainMenu");
        // 80 percent master times 50 percent effects is 0.4.
        Assert.Equal(0.4f, AudioListener.Volume, 4);
    }

    // ---- display ----

    [Fact]
    public void Render_scale_from_the_store_and_from_the_slider_is_what_the_renderer_is_given()
    {
        Storage.SetInt("Options.RenderScale", 50);
        OpenFromMenu();
        // The store holds a percentage and the renderer gets a fraction, so 50 becomes 0.5.
        Assert.Equal(0.5f, Display.RenderScale);
        Assert.Contains(("Options.RenderScale", "50"), Applied());

        MenusWorld.Click("TabDisplay");
        Slider("RenderScaleSlider").value = 73f; // steps of 5
        // 73 goes to the nearest step of 5, which is 75, and that is the value stored, applied and
        // shown.
        Assert.Equal(75, Storage.GetInt("Options.RenderScale"));
        Assert.Equal(0.75f, Display.RenderScale, 4);
        Assert.Equal("75 %", Label("RenderScaleValueTxt"));
    }

    [Fact]
    public void Display_choices_reach_the_backend_as_one_settings_record()
    {
        // Stands in for the window and keeps the settings it is given. Display.Backend is static,
        // so the finally block has to clear it or later tests would go on sending their settings
        // here.
        var backend = new RecordingDisplay();
        Display.Backend = backend;
        try
        {
            OpenFromMenu();
            MenusWorld.Click("TabDisplay");
            MenusWorld.Click("ShadowsPrevBtn");
            MenusWorld.Click("WindowModeNextBtn");
            MenusWorld.Click("FrameCapPrevBtn");
            MenusWorld.Click("ResolutionNextBtn");
            // The last record must hold all four choices, which shows that a change sends the
            // complete settings and not just the changed part.
            var s = backend.Applied.Last();
            Assert.Equal(ShadowQuality.Low, s.Shadows);
            Assert.Equal(WindowMode.FullScreen, s.Mode);
            Assert.Equal(120, s.FrameCap);
            // The frame cap goes to the engine's own frame rate target as well as to the backend.
            Assert.Equal(120, Screen.TargetFrameRate);
            // From the window's 1280 × 720, the last of the modes, round to the first.
            Assert.Equal((1920, 1080), (s.Width, s.Height));
            Assert.Equal("1920x1080", Storage.GetString("Options.Resolution"));
        }
        finally { Display.Backend = null; }
    }

    [Fact]
    public void A_fresh_installation_asks_the_window_for_the_option_defaults_from_the_first_scene()
    {
        var backend = new RecordingDisplay();
        Display.Backend = backend;
        try
        {
            MenusWorld.Start("MainMenu");
            // The expected record is built from OptionDefaults, so the test still holds when a
            // default changes. Width and height are 0 because no resolution has been chosen.
            var d = OptionDefaults.Values;
            var expected = new DisplaySettings((WindowMode)d.WindowMode, 0, 0, d.VSync == 1, d.FrameCap, d.RenderScale / 100f,
                d.AutoRenderScale == 1, (ShadowQuality)d.Shadows, d.Antialiasing == 1);
            // Assert.Single also requires that the start sends the settings once and does not
            // repeat them.
            Assert.Equal(expected, Assert.Single(backend.Applied));
            Assert.Equal(d.FrameCap, Screen.TargetFrameRate);
        }
        finally { Display.Backend = null; }
    }

    /// <summary>
    /// F11 leads from the window (0) to borderless (2), and from either of the other modes back to
    /// the window. Full screen (1) therefore does not come back by pressing F11 twice.
    /// </summary>
    [Theory]
    [InlineData(0, 2, "BORDERLESS")]
    [InlineData(2, 0, "WINDOW")]
    [InlineData(1, 0, "WINDOW")]
    public void F11_switches_the_stored_window_mode_and_the_display_page_shows_it(int before, int after, string shown)
    {
        var backend = new RecordingDisplay();
        Display.Backend = backend;
        try
        {
            Storage.SetInt("Options.WindowMode", before);
            OpenFromMenu();
            MenusWorld.Click("TabDisplay");
            Input.Tap(Key.F11);
            TestWorld.Step(40, MenusWorld.Dt); // the page follows the store twice a second
            Assert.Equal(after, Storage.GetInt("Options.WindowMode"));
            Assert.Equal((WindowMode)after, backend.Applied.Last().Mode);
            // The key goes through the same store and trace as the page, so the new mode is kept
            // for the next start.
            Assert.Contains(("Options.WindowMode", after.ToString()), Applied());
            Assert.Equal(shown, Label("WindowModeValueTxt"));
        }
        finally { Display.Backend = null; }
    }

    [Fact]
    public void F11_on_any_screen_goes_full_screen_without_the_options_screen()
    {
        MenusWorld.Start("MainMenu");
        Input.Tap(Key.F11);
        TestWorld.Step(2, MenusWorld.Dt);
        // With nothing stored beforehand, the first press gives borderless and stores it.
        Assert.Equal(WindowMode.Borderless, Display.Current!.Mode);
        Assert.Equal(2, Storage.GetInt("Options.WindowMode"));
    }

    [Fact]
    public void The_auto_render_scale_lowers_the_view_while_frames_are_slow_and_raises_it_again()
    {
        var g = new RenderScaleGovernor();
        // At a target of 60 a frame has about 16.7 ms. The slow one takes 25 ms and the fast one
        // about 8.3 ms.
        float slow = 1f / 60f * 1.5f, fast = 1f / 60f * 0.5f;
        // One slow frame short of framesPerStep leaves the scale at 1. The next frame completes
        // the run and lowers it by 0.05.
        for (int i = 0; i < g.framesPerStep - 1; i++) g.Update(slow, 60);
        Assert.Equal(1f, g.Scale);
        g.Update(slow, 60);
        Assert.Equal(0.95f, g.Scale, 4);
        // Forty more steps of 0.05 would take off 2 in all, so the scale must stop at Min.
        for (int i = 0; i < 40 * g.framesPerStep; i++) g.Update(slow, 60);
        Assert.Equal(RenderScaleGovernor.Min, g.Scale, 4);
        // A frame in budget breaks the run: no step from alternating frames.
        for (int i = 0; i < 100; i++) g.Update(i % 2 == 0 ? fast : slow, 60);
        Assert.Equal(RenderScaleGovernor.Min, g.Scale, 4);
        // Twenty full runs of fast frames are enough to climb from Min back to 1, where the scale
        // stops.
        for (int i = 0; i < 20 * g.framesPerStep; i++) g.Update(fast, 60);
        Assert.Equal(1f, g.Scale, 4);
    }

    // ---- store checks ----

    [Theory]
    [InlineData("Options.FieldOfView", 200f, "FieldOfView")]
    [InlineData("Options.InvertY", 3f, "InvertY")]
    [InlineData("Options.FrameCap", 77f, "FrameCap")]
    [InlineData("Options.RenderScale", 20f, "RenderScale")]
    [InlineData("Options.MasterVolume", -5f, "MasterVolume")]
    public void A_bad_stored_value_falls_back_to_its_default_with_a_log_line(string key, float bad, string name)
    {
        // The option's name has no "Options." prefix, unlike the key it is stored under.
        var o = PlayerOptions.All.Single(x => x.Name == name);
        Storage.SetFloat(key, bad);
        // The check is made on reading. It refuses a number out of range, such as a field of view
        // of 200, and one that is not among the choices, such as a frame cap of 77. The log line
        // names the key.
        Assert.Equal(o.Default, PlayerOptions.Get(o));
        Assert.Contains(Log.Recent, l => l.Contains(key));
    }

    [Fact]
    public void A_stored_binding_that_names_no_key_falls_back_and_two_on_one_key_are_untangled()
    {
        Storage.SetString("Options.Bind.Reload", "Banana");
        Storage.SetString("Options.Bind.Jump", "E"); // E is use
        // Reload has no usable key stored and falls back to R. Jump's stored E wins over use,
        // which owns E by default, so use gets jump's default Space.
        PlayerOptions.ApplyBindings();
        Assert.Equal(InputControl.Of(Key.R), PlayerBindings.Get(PlayerAction.Reload));
        Assert.Contains(Log.Recent, l => l.Contains("Options.Bind.Reload"));
        Assert.Equal(InputControl.Of(Key.E), PlayerBindings.Get(PlayerAction.Jump));
        Assert.Equal(InputControl.Of(Key.Space), PlayerBindings.Get(PlayerAction.Use));
        // The untangled binding is written back, so the store agrees with what is in force.
        Assert.Equal("Space", Storage.GetString("Options.Bind.Use"));
    }

    [Theory]
    [InlineData("Options.Bind.Reload=T", "T")]
    [InlineData("Options.Resolution=1920x1080", "1920x1080")]
    public void A_pref_under_options_that_is_no_number_is_stored_as_text(string arg, string value)
    {
        var (_, v) = HostCommand.ParsePref(arg);
        Assert.Equal(value, v);
        // Text that reads as a number becomes an int under the options keys too. Outside them,
        // text that is no number is refused with an exception.
        Assert.IsType<int>(HostCommand.ParsePref("Options.FieldOfView=90").value);
        Assert.Throws<ArgumentException>(() => HostCommand.ParsePref("Cash=lots"));
    }

    [Fact]
    public void Options_given_on_the_command_line_are_in_force_from_the_first_scene()
    {
        using var run = new Holdout.Tests.Host.HostRun();
        // Runs the whole host for three frames of a sixtieth of a second, so parsing the
        // arguments, storing the values and applying them are tested together.
        run.Headless("MainMenu", 3, 1.0 / 60.0, "--pref", "Options.Bind.Reload=T", "--pref", "Options.FieldOfView=90", "--pref", "Options.RenderScale=60");
        Assert.Equal(0, run.ExitCode);
        var applied = run.Trace("OptionApplied").Select(e => (e.GetProperty("name").GetString(), e.GetProperty("value").GetString())).ToList();
        Assert.Contains(("Options.Bind.Reload", "T"), applied);
        Assert.Contains(("Options.FieldOfView", "90"), applied);
        Assert.Contains(("Options.RenderScale", "60"), applied);
        // Nothing at its default is traced on the first reading.
        Assert.DoesNotContain(applied, a => a.Item1 == "Options.Bind.Jump");
    }

    /// <summary>
    /// Names are matched whatever their case, as leftshift shows. Bare digits and empty text are
    /// refused, so a damaged entry cannot turn into some control by its number.
    /// </summary>
    [Theory]
    [InlineData("R", true)]
    [InlineData("leftshift", true)]
    [InlineData("MouseRight", true)]
    [InlineData("Mouse3", false)]
    [InlineData("3", false)]
    [InlineData("None", false)]
    [InlineData("Count", false)]
    [InlineData("", false)]
    public void Stored_controls_are_names_only(string text, bool ok)
    {
        Assert.Equal(ok, InputControl.TryParse(text, out var c));
        // A control written as text has to read back as the same control, since that is how
        // bindings are stored.
        if (ok) Assert.True(InputControl.TryParse(c.ToString(), out var again) && again == c);
    }

    // ---- the pause screen's way in ----

    [Fact]
    public void From_the_pause_screen_the_options_open_and_escape_closes_them_before_it_resumes()
    {
        HudWorldPause(out var pause);
        Assert.True(UiSystem.Click("PauseOptionsBtn"));
        TestWorld.Step(1, MenusWorld.Dt);
        Assert.True(OptionsScreen.IsOpen);
        // The options screen takes this press, so the pause screen behind it stays and time
        // remains stopped.
        MenusWorld.Escape();
        Assert.False(OptionsScreen.IsOpen);
        Assert.True(pause.GameObject.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
    }

    private static void HudWorldPause(out PauseScreen pause)
    {
        var go = GameUITemplate.PauseScreen.Instantiate();
        pause = go.GetComponent<PauseScreen>()!;
        // The pause screen is built alone, without a level, so the test stops time itself. The
        // options must therefore open and close with the time scale at 0.
        Time.TimeScale = 0f;
        TestWorld.Step(1, MenusWorld.Dt);
    }

    // ---- helpers ----

    private static Slider Slider(string name) => Component.FindObjectsOfType<Slider>().Single(s => s.Name == name && s.GameObject.ActiveInHierarchy);

    /// <summary>
    /// Single throws unless exactly one active text has the name, so a label on a closed tab fails
    /// the test instead of giving an old value.
    /// </summary>
    private static string Label(string name) => Component.FindObjectsOfType<Text>().Single(t => t.Name == name && t.GameObject.ActiveInHierarchy).text;

    private static string UiBuilderLabel(string button) =>
        UiBuilder.ButtonLabel(Component.FindObjectsOfType<Button>().Single(b => b.Name == button && b.GameObject.ActiveInHierarchy))!.text;

    /// <summary>
    /// Keeps the settings in the order they arrive, so Last is the state in force. Its fixed list
    /// of modes makes the resolution test independent of the monitor.
    /// </summary>
    private sealed class RecordingDisplay : IDisplayBackend
    {
        public readonly List<DisplaySettings> Applied = new();
        public IReadOnlyList<(int Width, int Height)> MonitorModes() => [(1920, 1080), (1600, 900), (1280, 720)];
        public void Apply(DisplaySettings settings) => Applied.Add(settings);
    }

    /// <summary>A player's reload gate in the scene: the old control no longer reloads, the new one does.</summary>
    private static void OnlyTheNewControlReloads(Action pressOld, Action pressNew)
    {
        // The gate is spawned after the rebinding, so it shows what play will make of the new
        // control.
        var gate = TestWorld.Spawn<InputGate>("Gate");
        TestWorld.Step(1, MenusWorld.Dt);
        pressOld();
        TestWorld.Step(1, MenusWorld.Dt);
        Assert.False(gate.reloadPress);
        // A frame between the presses lets the old control go, so that it cannot be mistaken for
        // the new one.
        TestWorld.Step(1, MenusWorld.Dt);
        pressNew();
        TestWorld.Step(1, MenusWorld.Dt);
        // Read right after the frame that takes the press, as reloadPress reports a press and not
        // a held state.
        Assert.True(gate.reloadPress);
    }
}
