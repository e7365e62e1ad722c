using Holdout.Services.Ads;
using Holdout.Tests.Services;

namespace Holdout.Tests.Menus;

/// <summary>A fresh engine with the game's own scenes and resources, quick ads and no first-launch sign-in.</summary>
internal static class MenusWorld
{
    public const float Dt = ServicesWorld.Dt;

    public static void Fresh(Action? beforeScenes = null)
    {
        TestWorld.Fresh();
        AdNetwork.Options = ServicesWorld.FastAds();
        AppSettings.Reload();
        AppSettings.Set("adsAppKey", "testkey42");
        Storage.SetInt("FirstSignin", 0);
        GameSetup.Initialize(new GameOptions());
        beforeScenes?.Invoke();
        Application.OpenedUrls.Clear();
    }

    /// <summary>Load a scene and run its first frame.</summary>
    public static void Start(string scene)
    {
        SceneManager.LoadImmediately(scene);
        TestWorld.Step(1, Dt);
    }

    public static void Run(double seconds) => ServicesWorld.Run(seconds);

    /// <summary>Press the back key for one frame, run that frame and one more with the key released.</summary>
    public static void Escape()
    {
        Input.Tap(Key.Escape);
        TestWorld.Step(2, Dt);
    }

    /// <summary>Click a button by name (it must be there and interactable) and run the frame.</summary>
    public static void Click(string name)
    {
        if (!UiSystem.Click(name)) throw new InvalidOperationException($"No active, interactable button '{name}'.");
        TestWorld.Step(1, Dt);
    }

    public static T The<T>() where T : Component => Component.FindObjectOfType<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name}.");

    /// <summary>Events of the trace in order, as "Event" or "Event:field=value" for the named fields.</summary>
    public static List<string> Events(params string[] names) =>
        (Trace.Memory ?? []).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement)
            .Select(e => e.GetProperty("event").GetString()!).Where(names.Contains).ToList();

    public static string ActiveScene => SceneManager.ActiveScene.Name;

    /// <summary>A small catalogue served in place of the shipped one (prices and statistics per test).</summary>
    public static WeaponsInfo ServeCatalogue(params (int price, float damage, int ammo, int magazine, float inaccuracy)[] weapons)
    {
        var info = new WeaponsInfo
        {
            Name = "WeaponsInfo",
            weapons = weapons.Select((w, i) => new Weapon
            {
                Name = "W" + i, weaponName = "Weapon " + i, price = w.price, damage = w.damage, ammo = w.ammo,
                magazineSize = w.magazine, inaccuracy = w.inaccuracy,
            }).ToArray(),
        };
        Resources.Register(Catalogues.WeaponsInfoPath, () => info);
        return info;
    }
}
