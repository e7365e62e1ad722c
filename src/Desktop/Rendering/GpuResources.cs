/*
 * Turns CPU-side geometry, textures and colours into raylib resources. Large merged geometry goes
 * through Chunk first, which packs transformed pieces into meshes meant to fit 16-bit indices, and
 * each result can then go to Upload. The class keeps no state, so whoever receives a Mesh or
 * texture must unload it.
 */
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;
using EngineColor = Holdout.Engine.Color;

namespace Holdout.Desktop.Rendering;

/// <summary>Uploading CPU meshes and textures; conversions of engine values to raylib ones.</summary>
internal static unsafe class Gpu
{
    /// <summary>
    /// Channels are scaled, rounded and then clamped, so out-of-range values saturate instead of
    /// wrapping in the byte cast: 1.2 gives 306, stored as 255.
    /// </summary>
    public static RlColor ToRl(EngineColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    public static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);

    /// <summary>Uploads a mesh of at most 65535 vertices (16-bit indices).</summary>
    public static Mesh Upload(MeshData data)
    {
        // Checked before anything is allocated, because the ushort cast below would silently wrap
        // larger indices and join the wrong vertices.
        if (data.VertexCount > ushort.MaxValue) throw new ArgumentException("Mesh has too many vertices for 16-bit indices.");
        var mesh = new Mesh(data.VertexCount, data.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocIndices();
        // Colours are used only when there is exactly one per vertex; otherwise the mesh is
        // uploaded without a colour buffer.
        bool colours = data.Colors.Count == data.VertexCount && data.VertexCount > 0;
        if (colours)
        {
            mesh.AllocColors();
            var col = mesh.ColorsAs<RlColor>();
            for (int i = 0; i < data.VertexCount; i++) col[i] = data.Colors[i];
        }
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        var idx = mesh.IndicesAs<ushort>();
        for (int i = 0; i < data.VertexCount; i++) { v[i] = data.Positions[i]; n[i] = data.Normals[i]; }
        for (int i = 0; i < data.Indices.Count; i++) idx[i] = (ushort)data.Indices[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>Splits a large mesh into uploadable chunks along whole source pieces.</summary>
    public static IEnumerable<MeshData> Chunk(IEnumerable<(MeshData piece, Matrix4x4 m)> pieces) =>
        Chunk(pieces.Select(p => (p.piece, p.m, (RlColor?)null)));

    /// <summary>As <see cref="Chunk(IEnumerable{ValueTuple{MeshData, Matrix4x4}})"/>, each piece painted its colour when it has one.</summary>
    public static IEnumerable<MeshData> Chunk(IEnumerable<(MeshData piece, Matrix4x4 m, RlColor? color)> pieces)
    {
        var current = new MeshData();
        foreach (var (piece, m, color) in pieces)
        {
            // With 60000 vertices gathered, a piece of 10000 would make 70000, so the 60000 go out
            // first. A single piece over the limit is never split: it gets its own chunk, which
            // Upload rejects.
            if (current.VertexCount + piece.VertexCount > ushort.MaxValue && current.VertexCount > 0)
            {
                yield return current;
                // A new object, not a cleared one, since the consumer may still hold the chunk
                // just yielded.
                current = new MeshData();
            }
            if (color is { } c) current.Append(piece, m, c); else current.Append(piece, m);
        }
        if (current.VertexCount > 0) yield return current;
    }

    public static RlTexture UploadTexture(Holdout.Engine.Texture2D tex, bool mipmaps)
    {
        // The pixels stay pinned while raylib reads them through the raw pointer. The image only
        // borrows that managed memory, so it must not be passed to UnloadImage.
        fixed (byte* p = tex.Pixels)
        {
            var img = new Raylib_cs.Image { Data = p, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var t = Raylib.LoadTextureFromImage(img);
            if (mipmaps)
            {
                // Passed by ref so that raylib can record the mipmap count in the struct returned;
                // trilinear filtering needs those levels.
                Raylib.GenTextureMipmaps(ref t);
                Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
            }
            else Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(t, tex.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            return t;
        }
    }
}
