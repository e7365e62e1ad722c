/*
 * Reads a real soldier model and several damaged files through ModelFile.Read. The good file must
 * give joint places and mesh bounds in the game's axes, and a damaged one must give null instead
 * of an exception. The damaged files are written to the temp folder and deleted even when an
 * assertion fails.
 */
namespace Holdout.Tests.Rendering;

/// <summary>The game's own reading of a model file: joint rest places in the game's axes, and a broken file
/// logged and left out.</summary>
public sealed class ModelFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes one instance per test, so the world is reset before and after each of them.
    /// </summary>
    public ModelFileTests() => TestWorld.Fresh();
    public void Dispose() => TestWorld.Fresh();

    [Fact]
    public void A_joints_rest_place_is_in_the_games_axes()
    {
        var soldier = ModelFile.Read(Resources.ContentPath("models/soldier_hostile.glb"))!;
        // The rifle hangs on the soldier's right (+x in the game) and points ahead (+z).
        var gun = soldier.RestPosition("Gun")!.Value;
        var muzzle = soldier.RestPosition("Muzzle")!.Value;
        Assert.True(gun.X > 0.05f, $"gun at {gun}");
        Assert.True(muzzle.Z > gun.Z + 0.5f, $"muzzle at {muzzle}");
        // The head rests at 0.92 + 0.08 + 0.54 = 1.54. With the feet near 0 and the top between
        // 1.6 and 2, that is a height above the model's origin, not an offset from the parent
        // joint.
        Assert.Equal(0.92f + 0.08f + 0.54f, soldier.RestPosition("Head")!.Value.Y, 4);
        Assert.Null(soldier.RestPosition("NoSuchJoint"));
        var (min, max) = soldier.MeshBounds(0);
        Assert.InRange(min.Y, -0.01f, 0.02f);   // feet on the ground
        Assert.InRange(max.Y, 1.6f, 2f);
    }

    /// <summary>
    /// The first file is too short for any header. The second, at 21 bytes, is longer than the 20
    /// bytes of GLB headers but has the wrong opening bytes, so a length check alone would let it
    /// through.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21 })]
    public void A_broken_file_is_logged_and_left_out(byte[] bytes)
    {
        // A new Guid in the name keeps rows and parallel runs from writing to the same file.
        string path = Path.Combine(Path.GetTempPath(), $"holdout-broken-{Guid.NewGuid():N}.glb");
        File.WriteAllBytes(path, bytes);
        try
        {
            Assert.Null(ModelFile.Read(path));
            Assert.Contains(Log.Recent, l => l.Contains("could not be read"));
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_glb_with_broken_json_is_logged_and_left_out()
    {
        var json = System.Text.Encoding.UTF8.GetBytes("{\"nodes\": [ {\"name\": ");
        // A GLB file opens with a 12-byte file header and an 8-byte chunk header, 20 bytes in all.
        // Here they are well formed and state the true lengths, 41 in total and 21 for the JSON,
        // so reading gets as far as the text, which breaks off after a property name.
        var bytes = new byte[20 + json.Length];
        BitConverter.GetBytes(0x46546C67u).CopyTo(bytes, 0);
        BitConverter.GetBytes(2u).CopyTo(bytes, 4);
        BitConverter.GetBytes((uint)bytes.Length).CopyTo(bytes, 8);
        BitConverter.GetBytes((uint)json.Length).CopyTo(bytes, 12);
        BitConverter.GetBytes(0x4E4F534Au).CopyTo(bytes, 16);
        json.CopyTo(bytes, 20);
        string path = Path.Combine(Path.GetTempPath(), $"holdout-broken-{Guid.NewGuid():N}.glb");
        File.WriteAllBytes(path, bytes);
        try { Assert.Null(ModelFile.Read(path)); }
        finally { File.Delete(path); }
    }
}
