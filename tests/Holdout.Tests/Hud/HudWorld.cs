using Holdout.Tests.Services;

namespace Holdout.Tests.Hud;

/// <summary>The HUD in a test world: alone, or in a level of the services' build list with the player.</summary>
internal static class HudWorld
{
    /// <summary>A bare world with the HUD template and its first frame run.</summary>
    public static GameUI Hud()
    {
        TestWorld.Fresh();
        var ui = GameUITemplate.Template.Instantiate().GetComponent<GameUI>()!;
        TestWorld.Step();
        return ui;
    }

    /// <summary>Services, then "Level0" with a floor, the player and the HUD, started and run one frame.</summary>
    public static GameUI Level(bool withPlayer = true)
    {
        ServicesWorld.Fresh(extra: name => name == "Level0" ? () => BuildLevel(withPlayer) : null);
        ServicesWorld.Start("Level0");
        return Find()!;
    }

    private static void BuildLevel(bool withPlayer)
    {
        if (withPlayer)
        {
            var floor = new GameObject("Floor") { Layer = KitLayers.World };
            floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
            PlayerTemplate.Template.Instantiate(Vector3.Zero, Quaternion.Identity);
        }
        GameUITemplate.Template.Instantiate();
    }

    /// <summary>The HUD looked up the way the mission does it.</summary>
    public static GameUI? Find() => GameObject.Find("GameUI")?.GetComponent<GameUI>();

    public static Controls Controls(GameUI ui) => ui.GetComponentInChildren<Controls>()!;

    public static Button Button(GameObject root, string name) =>
        root.GetComponentsInChildren<Button>(true).Single(b => b.Name == name);

    /// <summary>Put the mouse over the middle of an element (window pixels).</summary>
    public static void MouseOver(Component c) => Input.SetMousePosition(c.GetComponent<RectTransform>()!.ScreenRect.Center);

    public static int ButtonSounds() => TestWorld.TraceEvents("ButtonSound").Count;
}
