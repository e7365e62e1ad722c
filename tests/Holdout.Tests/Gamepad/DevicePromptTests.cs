/*
 * Checks that a Text with a DevicePrompt shows its own words for keyboard and mouse, and the words
 * from padText once the pad was used. The tests script an input, step the world a frame so that
 * the device and the label catch up, then read the text. The first two use a bare label built
 * here; the others look up the real hint texts of the HUD and the pause screen by name.
 */
using Holdout.Tests.Hud;
using Pad = Holdout.Engine.Gamepad;

namespace Holdout.Tests.Gamepad;

/// <summary>Key hints follow the device used last, and the pad's follow its bindings.</summary>
public class DevicePromptTests
{
    /// <summary>
    /// The text given is the keyboard hint; the pad's words come from a function, since they can
    /// change while the label lives.
    /// </summary>
    private static Text Label(string text, Func<string> pad)
    {
        var c = UiBuilder.Canvas("Canvas");
        var t = UiBuilder.Label(c.Transform, "Hint", text, UiAnchor.Center, default, new(400, 40), 24, TextAnchor.MiddleCenter, Color.White);
        t.GameObject.AddComponent<DevicePrompt>().padText = pad;
        return t;
    }

    [Fact]
    public void The_hint_switches_with_the_device_and_back()
    {
        TestWorld.Fresh();
        var t = Label("ESC  QUIT", () => "B  QUIT");
        TestWorld.Step();
        Assert.Equal("ESC  QUIT", t.text);
        Pad.Tap(PadButton.DpadDown);
        TestWorld.Step();
        Assert.Equal("B  QUIT", t.text);
        Input.Tap(Key.W);
        TestWorld.Step();
        Assert.Equal("ESC  QUIT", t.text);
    }

    [Fact]
    public void Words_the_screen_writes_while_the_pad_is_used_become_the_keyboard_hint()
    {
        TestWorld.Fresh();
        var t = Label("TAB  on-screen buttons", () => "START  pause");
        Pad.Tap(PadButton.A);
        TestWorld.Step();
        Assert.Equal("START  pause", t.text);
        // Written while the pad's words are showing, so the prompt must keep it as the new
        // keyboard hint and show the pad's words again; only the key press brings it out.
        t.text = "TAB  mouse look"; // the screen's own hint changed meanwhile
        TestWorld.Step();
        Assert.Equal("START  pause", t.text);
        Input.Tap(Key.Tab);
        TestWorld.Step();
        Assert.Equal("TAB  mouse look", t.text);
    }

    [Fact]
    public void The_HUD_shows_the_pad_s_buttons_as_bound_now_after_the_pad_was_used()
    {
        var ui = HudWorld.Hud();
        var hint = ui.GameObject.Transform.Find("PointerHint")!.GameObject.GetComponent<Text>()!;
        Assert.Equal("TAB  on-screen buttons", hint.text);
        Pad.HoldAxis(PadAxis.RightTrigger, 1f);
        TestWorld.Step();
        Assert.Equal("RT fire · LT aim · X reload · Y switch · START pause", hint.text);
        // No input comes with this change: the hint must pick up the new binding by itself in the
        // next frame.
        Storage.SetString("Options.PadBind.Reload", "RightBumper");
        TestWorld.Step();
        Assert.Contains("RB reload", hint.text);
        Input.MoveMouse(new System.Numerics.Vector2(20f, 0f));
        TestWorld.Step();
        Assert.Equal("TAB  on-screen buttons", hint.text);
    }

    [Fact]
    public void The_pause_screen_lists_the_pad_s_controls_after_the_pad_was_used()
    {
        TestWorld.Fresh();
        var pause = GameUITemplate.PauseScreen.Instantiate();
        // Single throws unless exactly one Text has this name, so a renamed or doubled KeysTxt
        // fails here.
        var keys = pause.Transform.Find("KeysTxt") ?? pause.GetComponentsInChildren<Text>(true).Single(t => t.Name == "KeysTxt").Transform;
        var text = keys.GameObject.GetComponent<Text>()!;
        TestWorld.Step();
        Assert.StartsWith("WASD move", text.text);
        Pad.Tap(PadButton.Start);
        TestWorld.Step();
        Assert.StartsWith("LEFT STICK move · RIGHT STICK look · RT fire · LT aim · X reload", text.text);
        Assert.Contains("START resume", text.text);
    }
}
