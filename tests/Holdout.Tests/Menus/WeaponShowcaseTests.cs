/*
 * Checks the weapon showcase from three sides: the turntable model stored with a weapon, the
 * picture painted for it, and the painter itself on two plain boxes. The two theories run once per
 * catalogue name and look the weapon up again in WeaponsInfo, so a name that is missing or doubled
 * there fails at Single. xUnit builds a new instance for each case, so the constructor and Dispose
 * reset the shared world around every one.
 */
namespace Holdout.Tests.Menus;

public sealed class WeaponShowcaseTests : IDisposable
{
    public WeaponShowcaseTests() => MenusWorld.Fresh();

    public void Dispose() => TestWorld.Fresh();

    public static TheoryData<string> Weapons => new(Catalogues.WeaponAssetNames);

    [Theory]
    [MemberData(nameof(Weapons))]
    public void Every_catalogue_weapon_has_a_turntable_model_without_hands_drawn_in_the_world(string asset)
    {
        var info = Resources.Load<WeaponsInfo>(Catalogues.WeaponsInfoPath)!;
        var weapon = info.weapons.Single(w => w.Name == asset);
        var template = weapon.weaponModel;
        Assert.NotNull(template);
        var model = template!.Instantiate();
        Assert.Equal(asset, model.Name);
        // The gun of the weapon's model file, without the arms and the muzzle flash, drawn in the world.
        var gun = Assert.Single(model.GetComponentsInChildren<SkinnedModel>());
        Assert.Equal(WeaponModels.ModelFileOf(asset), gun.Model);
        Assert.Equal(WeaponShowcase.GunMesh, gun.Mesh);
        Assert.Equal(RenderLayer.World, gun.RenderLayer);
        Assert.Empty(model.GetComponentsInChildren<MeshRenderer>(true));
        Assert.DoesNotContain(model.GetComponentsInChildren<Component>(includeInactive: true), c => c.GetType().Namespace == "Holdout.Kit");

        // The picture's parts: scaled to the display size and centred.
        var (min, max) = WeaponShowcase.Bounds(WeaponShowcase.DisplayParts(asset));
        var size = max - min;
        // At least one of the two limits must be met, a long gun by its length and a tall one by
        // its height; the next check keeps the other from being exceeded.
        Assert.True(MathF.Abs(size.Z - WeaponShowcase.DisplayLength) < 1e-3f || MathF.Abs(size.Y - WeaponShowcase.DisplayHeight) < 1e-3f, $"{asset}: {size}");
        Assert.True(size.Z <= WeaponShowcase.DisplayLength + 1e-3f && size.Y <= WeaponShowcase.DisplayHeight + 1e-3f);
        Assert.InRange(((min + max) * 0.5f).Length(), 0f, 1e-3f);
    }

    [Theory]
    [MemberData(nameof(Weapons))]
    public void Every_catalogue_weapon_has_a_picture_filled_in_the_middle_and_clear_at_the_edges(string asset)
    {
        var info = Resources.Load<WeaponsInfo>(Catalogues.WeaponsInfoPath)!;
        var sprite = info.weapons.Single(w => w.Name == asset).weaponImage;
        Assert.NotNull(sprite);
        var tex = sprite!.Texture;
        Assert.Equal((WeaponShowcase.PictureWidth, WeaponShowcase.PictureHeight), (tex.Width, tex.Height));
        int opaque = 0, edge = 0;
        for (int y = 0; y < tex.Height; y++)
            for (int x = 0; x < tex.Width; x++)
            {
                float a = tex.GetPixel(x, y).A;
                if (a > 0.9f) opaque++;
                // In the three-pixel border even the faintest alpha counts, while the middle needs
                // more than 0.9, so a soft outline running into the border fails too.
                if ((x < 3 || y < 3 || x >= tex.Width - 3 || y >= tex.Height - 3) && a > 0f) edge++;
            }
        Assert.True(opaque > tex.Width * tex.Height / 20, $"{asset}: only {opaque} opaque pixels");
        Assert.Equal(0, edge);
        Assert.Same(sprite, WeaponShowcase.Picture(asset)); // painted once
    }

    [Fact]
    public void The_game_setup_serves_the_showcase_again_over_anything_registered_before()
    {
        string path = WeaponShowcase.PicturePrefix + "Pistol";
        // Occupies the picture's path first; if the setup kept an existing registration, the load
        // below would return this 4 by 4 sprite.
        Resources.Register(path, () => new Sprite(new Texture2D(4, 4), "stand-in"));
        MenusWorld.Fresh();
        Assert.Same(WeaponShowcase.Picture("Pistol"), Resources.Load<Sprite>(path));
    }

    [Fact]
    public void The_side_view_puts_the_barrel_to_the_right()
    {
        // A long thin barrel ahead (+z) of a tall grip: the right half of the picture holds the barrel.
        var m = new Material(new Color(0.5f, 0.5f, 0.5f));
        // The grip is 0.3 tall and reaches z = 0.05, where the barrel begins and runs on to 0.65.
        // The barrel spans y 0.1 to 0.15, so its top is level with the grip's.
        var parts = new List<WeaponShowcase.Part>
        {
            new("Grip", MeshShape.Box, new(0.05f, 0.3f, 0.1f), new(0, 0, 0), System.Numerics.Quaternion.Identity, m),
            new("Barrel", MeshShape.Box, new(0.05f, 0.05f, 0.6f), new(0, 0.125f, 0.35f), System.Numerics.Quaternion.Identity, m),
        };
        var tex = WeaponShowcase.Paint(parts, 200, 100);
        float Column(int x) => Enumerable.Range(0, tex.Height).Sum(y => tex.GetPixel(x, y).A);
        // Summed alpha stands for the painted height of a column: grip to barrel is 0.3 to 0.05,
        // or six to one, well above the 2.5 asked for.
        Assert.True(Column(30) > Column(170) * 2.5f, $"{Column(30)} vs {Column(170)}");
        Assert.True(Column(170) > 0f);
        // The barrel sits at the top of the picture (+y up).
        float Row(int y) => Enumerable.Range(0, tex.Width).Sum(x => tex.GetPixel(x, y).A);
        Assert.True(Row(20) > Row(80));
    }
}
