using System.Globalization;
using System.Text.Json;
using Holdout.Tests.Host;

namespace Holdout.Tests.Menus;

/// <summary>The whole road of the game through its own command line, as a player clicks it: main menu,
/// level selection, level 0 until the player dies, the result screen, back to level selection, the weapon
/// shop (a rewarded video pays for the SMG), buy, equip, and level 0 again with the SMG in hand.</summary>
public sealed class RoadTests : IDisposable
{
    private readonly HostRun _run = new();

    public RoadTests() => TestWorld.Fresh();

    public void Dispose()
    {
        _run.Dispose();
        TestWorld.Fresh();
    }

    [Fact]
    public void Main_menu_to_a_death_in_level_0_then_the_shop_and_level_0_again_with_the_bought_weapon()
    {
        // The video runs its full length before it grants the reward; close it a second after that.
        double video = double.Parse(AppSettings.Get("adsRewardedVideoSeconds", "15"), CultureInfo.InvariantCulture);
        string input = Path.Combine(_run.Folder, "road.jsonl");
        File.WriteAllLines(input,
        [
            """{"t": 1, "click": "PlayBtn"}""",                                    // main menu -> level selection
            """{"after": 0.5, "click": "PlayBtn"}""",                              // -> level 0 (no advice: no cash)
            """{"after": 1, "real": true, "click": "PositiveBtn", "wait": 20}""",  // GOT IT (time stands still)
            """{"after": 1, "click": "AdCloseBtn", "wait": 150}""",                // the interstitial over the result screen
            """{"after": 0.5, "click": "StatsBtn", "wait": 10}""",                 // result screen -> level selection
            """{"after": 0.5, "click": "WeaponsBtn", "wait": 5}""",                // -> weapon shop
            """{"after": 0.5, "click": "GetCoinsBtn", "wait": 30}""",              // a rewarded video
            $$"""{"after": {{(video + 1).ToString(CultureInfo.InvariantCulture)}}, "click": "AdCloseBtn", "wait": 10}""",
            """{"after": 0.5, "click": "PositiveBtn", "wait": 5}""",               // OK on the reward popup
            """{"after": 0.5, "click": "WeaponBtn_SMG"}""",
            """{"after": 0.5, "click": "BuyWeaponBtn"}""",
            """{"after": 0.5, "click": "EquipBtn"}""",
            """{"after": 0.5, "click": "BackBtn"}""",                              // -> level selection
            """{"after": 0.5, "click": "PlayBtn", "wait": 5}""",                   // -> level 0 again
        ]);
        // One enemy hit kills, so the first mission ends soon; the video pays exactly the SMG's price.
        _run.Headless("MainMenu", 3000, 0.05, "--pref", "FirstSignin=0", "--set", "NpcGunner.damage=400",
            "--set", "WeaponSelection.coinsPerVideo=1500", "--input", input);
        Assert.Equal(0, _run.ExitCode);
        var trace = _run.Trace();

        Assert.DoesNotContain(_run.Trace("ScriptedInput"), e => e.TryGetProperty("gaveUp", out _));
        Assert.Equal(14, _run.Trace("ScriptedInput").Count);
        Assert.Equal(["MainMenu", "LevelSelection", "Level0", "LevelSelection", "WeaponSelection", "LevelSelection", "Level0"],
            _run.Trace("SceneLoaded").Select(e => e.GetProperty("name").GetString()));

        // The first mission: the starter weapon, a death, the result screen's statistics button.
        var setUps = _run.Trace("WeaponSetUp");
        Assert.Equal(["Pistol", "SMG"], setUps.Select(e => e.GetProperty("weapon").GetString()));
        var died = _run.Trace("GameOver")[0];
        Assert.Equal("PLAYER_DIED", died.GetProperty("conclusion").GetString());
        Assert.Contains(_run.Trace("PopupDestroyed"), e => e.GetProperty("heading").GetString() == "HOLD THE YARD");
        var stats = Assert.Single(_run.Trace("ButtonClicked"), e => e.GetProperty("name").GetString() == "StatsBtn");
        Assert.True(Time(stats) >= Time(died) + 2.0, "the result screen comes 2 s after the death");
        Assert.Contains(_run.Trace("MusicVolume"), e => Time(e) > Time(died) && Time(e) < Time(stats) && e.GetProperty("volume").GetDouble() == 1.0);

        // The shop: the video's coins, the purchase at the price, the equip.
        var video1 = Assert.Single(_run.Trace("Reward"), e => e.GetProperty("kind").GetString() == "video");
        Assert.Equal(1500, video1.GetProperty("amount").GetInt32());
        var bought = Assert.Single(_run.Trace("WeaponBought"));
        Assert.Equal("SMG", bought.GetProperty("weapon").GetString());
        Assert.Equal(video1.GetProperty("cash").GetInt32() - 1500, bought.GetProperty("cash").GetInt32());
        var equipped = Assert.Single(_run.Trace("WeaponEquipped"));
        Assert.Equal(1, equipped.GetProperty("number").GetInt32());
        Assert.Contains(_run.Trace("PrefWrite"), e => e.GetProperty("key").GetString() == "HasWeaponNumber1" && e.GetProperty("value").GetInt32() == 1);
        Assert.Contains(_run.Trace("PrefWrite"), e => e.GetProperty("key").GetString() == "SelectedWeapon" && e.GetProperty("value").GetInt32() == 1);

        // The second mission starts with the SMG's statistics in the player's gun.
        Assert.True(Time(setUps[1]) > Time(equipped));
        Assert.Equal(30, setUps[1].GetProperty("magazine").GetInt32());
        Assert.Equal(180, setUps[1].GetProperty("ammo").GetInt32());
        Assert.DoesNotContain(trace, e => e.GetProperty("event").GetString() == "Log" && e.GetProperty("level").GetString() is "Error" or "Warning");
    }

    private static double Time(JsonElement e) => e.GetProperty("time").GetDouble();
}
