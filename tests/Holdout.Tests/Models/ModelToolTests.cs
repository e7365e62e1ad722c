/*
 * Checks the model tool in memory, with no model file written. The reload test edits the weapon
 * file's text, reads it back as definitions and compares the built clip's length with it. The mesh
 * tests build small parts through Mesh and Part, pass them to GlbWriter.Indexed and compare the
 * indexed result with the builder's own triangle list. Far and near versions of one part show what
 * the Far flag changes in colour and shading.
 */
using System.Text.RegularExpressions;
using Holdout.ModelBuilder;

namespace Holdout.Tests.Models;

/// <summary>The model tool's own rules: a weapon's reload motion is as long as the weapon file says, and the
/// files it writes share vertices without changing a drawn corner.</summary>
public class ModelToolTests
{
    [Fact]
    public void A_reload_motion_lasts_the_reload_time_the_weapon_file_gives()
    {
        string json = File.ReadAllText(WeaponFile.PathOf());
        // The group runs lazily from the pistol's name to the first reloadTime after it, so only
        // the number behind it is replaced. The braces in ${1}3.3 keep the group number apart from
        // the digit 3 that follows.
        var pistolReload = new Regex(@"(""assetName"":\s*""Pistol""[\s\S]*?""reloadTime"":\s*)[0-9.]+");
        // Replace returns its input unchanged when nothing matches, so this check keeps a renamed
        // key from passing unnoticed into the next step.
        Assert.Matches(pistolReload, json);
        var changed = Holdout.Game.WeaponDefinitions.ReadText(pistolReload.Replace(json, "${1}3.3", 1), "WeaponsInfo.json");
        Assert.True(changed.Ok, string.Join("; ", changed.Problems));
        var pistol = FirstPerson.Weapons.Single(w => w.Name == "Pistol");

        // The changed definitions are passed in here, while the call below without them must give
        // the shipped file's time. Together they show that the length follows the data.
        Assert.Equal(3.3f, FirstPerson.Clips(pistol, changed.Value).Single(c => c.Name == "reload").Length);
        var shipped = Holdout.Game.WeaponDefinitions.ReadText(json, "WeaponsInfo.json").Value!;
        Assert.Equal(WeaponFile.ReloadTime("Pistol", shipped), FirstPerson.Clips(pistol).Single(c => c.Name == "reload").Length);
    }

    /// <summary>
    /// Far is set before the parts are added, because it affects the colours and normals they are
    /// built with.
    /// </summary>
    private static MeshBuilder Mesh(bool far, Action<MeshBuilder> build)
    {
        var m = new MeshBuilder { Far = far };
        build(m);
        return m;
    }

    public static TheoryData<string, bool> Parts() => new()
    {
        { "block", false }, { "block", true }, { "blob", false }, { "blob", true }, { "tube", false }, { "tube", true },
    };

    private static void Part(MeshBuilder m, string part)
    {
        // The two tones differ on purpose: the far test needs a near mesh of more than one colour,
        // and it repeats these same values to work out the expected mean.
        var paint = new Paint(Rgb.Of(0.3f, 0.4f, 0.2f), Rgb.Of(0.2f, 0.3f, 0.1f));
        var bind = MeshBuilder.Rigid(1);
        switch (part)
        {
            case "block": m.Block(Vector3.Zero, new(0.2f, 0.1f, 0.3f), paint, bind, bevel: 0f); break;
            case "blob": m.Blob(Vector3.Zero, new(0.1f, 0.12f, 0.1f), 6, 4, paint, bind, round: 0.8f); break;
            default: m.Tube([Vector3.Zero, new(0f, -0.3f, 0f), new(0f, -0.6f, 0f)], [0.05f, 0.045f, 0.04f], 6, paint, bind); break;
        }
    }

    /// <summary>Every triangle written keeps its corners (in the file's mirrored axes), its colour and its facing; a flat
    /// face keeps its own normal, a far mesh's round part a normal on the face's side.</summary>
    [Theory, MemberData(nameof(Parts))]
    public void Shared_vertices_keep_every_triangle_as_built(string part, bool far)
    {
        var m = Mesh(far, b => Part(b, part));
        var (verts, indices) = GlbWriter.Indexed(m);
        Assert.Equal(m.Tris.Count * 3, indices.Length);
        Assert.True(verts.Count < indices.Length, "no corner shared");
        for (int t = 0; t < m.Tris.Count; t++)
        {
            var tri = m.Tris[t];
            // Mirroring turns a triangle's winding round, so the file lists the corners as A, C, B
            // to keep the face pointing outwards. The normal below is worked out from that order.
            Vector3[] want = [GlbWriter.Mirror(tri.A.Pos), GlbWriter.Mirror(tri.C.Pos), GlbWriter.Mirror(tri.B.Pos)];
            Vector3 face = Vector3.Normalize(Vector3.Cross(want[1] - want[0], want[2] - want[0]));
            for (int i = 0; i < 3; i++)
            {
                var v = verts[indices[t * 3 + i]];
                Assert.Equal(want[i], v.Pos);
                Assert.Equal(tri.Color, v.Color);
                // A dot product of 0.999 allows a flat normal about 2.5 degrees of error. A smooth
                // normal is shared between neighbouring faces and may lean up to about 72 degrees,
                // but must stay on the face's side.
                if (tri.Smooth == 0) Assert.True(Vector3.Dot(face, v.Normal) > 0.999f, $"{part} triangle {t}: flat normal moved");
                else Assert.True(Vector3.Dot(face, v.Normal) > 0.3f, $"{part} triangle {t}: smooth normal turned away");
            }
        }
    }

    [Fact]
    public void A_far_mesh_takes_one_tone_a_part_and_shades_round_parts_smooth()
    {
        var near = Mesh(false, b => Part(b, "tube"));
        var far = Mesh(true, b => Part(b, "tube"));
        Assert.True(near.Tris.Select(t => t.Color).Distinct().Count() > 1);
        var tone = Assert.Single(far.Tris.Select(t => t.Color).Distinct());
        Assert.Equal(new Paint(Rgb.Of(0.3f, 0.4f, 0.2f), Rgb.Of(0.2f, 0.3f, 0.1f)).Mean, tone);
        // Six sides on three rings: smooth, each ring's corner is one vertex (caps keep their own).
        int sides = GlbWriter.Indexed(far).vertices.Count, flat = GlbWriter.Indexed(Mesh(false, b => b.Tube([Vector3.Zero, new(0f, -0.3f, 0f), new(0f, -0.6f, 0f)],
            [0.05f, 0.045f, 0.04f], 6, Rgb.Of(0.3f, 0.4f, 0.2f), MeshBuilder.Rigid(1)))).vertices.Count;
        // The flat tube has the same rings, radii and number of sides, so the two counts differ
        // through shading and not through shape.
        Assert.True(sides < flat, $"far {sides} vertices, flat {flat}");
    }
}
