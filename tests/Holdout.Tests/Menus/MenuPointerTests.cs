/*
 * Tests the menus by screen position instead of by button name. One test casts at the centre of
 * each usable button at two window sizes, and the other moves, presses and releases the mouse and
 * checks the scene it leads to. Both take the position from the button's ScreenRect.
 */
namespace Holdout.Tests.Menus;

/// <summary>The menus with a real pointer: nothing lies over a button (shades, labels, marks), and a mouse
/// press and release on a button follows its route.</summary>
public sealed class MenuPointerTests : IDisposable
{
    public MenuPointerTests() => MenusWorld.Fresh();

    public void Dispose() => TestWorld.Fresh();

    public static TheoryData<string, int, int> Screens()
    {
        var d = new TheoryData<string, int, int>();
        foreach (var s in new[] { "MainMenu", "LevelSelection", "WeaponSelection" })
        {
            d.Add(s, 1280, 720);
            d.Add(s, 1920, 1080);
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_button_of_a_screen_is_on_screen_and_takes_the_pointer_at_its_centre(string scene, int w, int h)
    {
        // The size is set before the scene loads, so the screen is laid out for it from the start.
        Engine.Screen.Width = w;
        Engine.Screen.Height = h;
        Storage.SetInt("Cash", 100000); // the buy button is interactable
        Storage.SetInt("SelectedWeapon", 0);
        MenusWorld.Start(scene);
        MenusWorld.Run(1.5); // the get-coins button waits for a video
        // Popup buttons, buttons whose names start with Ad, and those that cannot be clicked are
        // left out.
        var buttons = Component.FindObjectsOfType<Button>().Where(b => b.IsInteractable() && b.GameObject.ActiveInHierarchy
            && b.GetComponentInParent<PopupHandler>() == null && !b.Name.StartsWith("Ad")).ToList();
        // Guards against an empty list, with which the loop below would pass without checking
        // anything.
        Assert.True(buttons.Count >= 4, $"{scene}: {buttons.Count} buttons");
        foreach (var b in buttons)
        {
            var r = b.GetComponent<RectTransform>()!.ScreenRect;
            // The half pixel allows for rounding at the right and bottom edges.
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= w + 0.5f && r.Y + r.Height <= h + 0.5f, $"{scene} {w}x{h}: {b.Name} at {r}");
            var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
            var hit = UiSystem.Raycast(centre);
            Assert.True(hit == b.GameObject, $"{scene} {w}x{h}: {b.Name} is covered by {hit?.Name}");
        }
    }

    [Theory]
    [InlineData("MainMenu", "PlayBtn", "LevelSelection")]
    [InlineData("LevelSelection", "BackBtn", "MainMenu")]
    [InlineData("LevelSelection", "WeaponsBtn", "WeaponSelection")]
    [InlineData("LevelSelection", "PlayBtn", "Level0")]
    [InlineData("WeaponSelection", "BackBtn", "LevelSelection")]
    public void A_mouse_click_on_a_button_follows_its_route(string scene, string button, string to)
    {
        MenusWorld.Start(scene);
        var b = Component.FindObjectsOfType<Button>().First(x => x.Name == button);
        var r = b.GetComponent<RectTransform>()!.ScreenRect;
        // Moving, pressing and releasing get a frame each, and the route is followed on the
        // release.
        Input.SetMousePosition(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        TestWorld.Step(1, MenusWorld.Dt);
        Input.HoldMouse(MouseButton.Left, true);
        TestWorld.Step(1, MenusWorld.Dt);
        Input.HoldMouse(MouseButton.Left, false);
        TestWorld.Step(1, MenusWorld.Dt);
        if (to.StartsWith("Level") && to != "LevelSelection") TestWorld.Step(1, MenusWorld.Dt); // a level loads once its cover was drawn
        Assert.Equal(to, MenusWorld.ActiveScene);
        // False means that the click came from the pointer and not from UiSystem.Click.
        Assert.False(Assert.Single(TestWorld.TraceEvents("ButtonClicked")).GetProperty("scripted").GetBoolean());
    }
}
