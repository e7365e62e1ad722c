using SharpGLTF.Schema2;

namespace Holdout.Tests.Menus;

/// <summary>The armory's gun stands on the turntable: its lowest vertex (read from the model file with an
/// independent glTF reader) touches the top, at every turn of the turntable, and it stays over the turntable.</summary>
public sealed class ArmoryStandTests : IDisposable
{
    public ArmoryStandTests() => MenusWorld.Fresh();

    public void Dispose() => TestWorld.Fresh();

    public static TheoryData<string> Weapons => new(Catalogues.WeaponAssetNames);

    /// <summary>The gun mesh's vertices in the model's frame, game axes (the file's x turned over).</summary>
    private static List<Vector3> GunVertices(string asset)
    {
        var file = ModelRoot.Load(Path.Combine(AppContext.BaseDirectory, "content", "models", $"weapon_{asset}.glb"));
        var mesh = file.LogicalMeshes[WeaponShowcase.GunMesh];
        return mesh.Primitives.SelectMany(p => p.GetVertexAccessor("POSITION").AsVector3Array())
            .Select(v => new Vector3(-v.X, v.Y, v.Z)).ToList();
    }

    [Theory]
    [MemberData(nameof(Weapons))]
    public void The_guns_lowest_point_rests_on_the_stands_top(string asset)
    {
        var presenter = MenuBackdrop.Armory(WeaponSelectionScene.ArmoryView);
        var top = GameObject.Find("Turntable Top")!;
        var disc = top.GetComponent<MeshRenderer>()!;
        float standTop = top.Transform.Position.Y + disc.Size.Y * 0.5f;
        var model = WeaponShowcase.ModelTemplate(asset).Instantiate(presenter.Transform);
        var gun = model.GetComponentsInChildren<SkinnedModel>().Single().Transform;
        var vertices = GunVertices(asset);
        foreach (float turn in new[] { 0f, 37f, 90f, 200f })
        {
            presenter.Transform.Rotation = Quat.Euler(0f, turn, 0f);
            var world = vertices.Select(v => Vector3.Transform(v, gun.LocalToWorldMatrix)).ToList();
            Assert.Equal(standTop, world.Min(p => p.Y), 3);
            // Over the disc, not hanging off it by more than the display length allows.
            Assert.All(world, p => Assert.InRange(new Vector2(p.X, p.Z).Length(), 0f, WeaponShowcase.DisplayLength * 0.5f + 0.05f));
        }
    }
}
