namespace Holdout.Engine;

/// <summary>An RGBA32 picture in memory (generated, shipped or downloaded). The window uploads it
/// to the GPU on first use and again whenever <see cref="Version"/> changes.</summary>
public sealed class Texture2D
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>Row-major RGBA bytes, top row first.</summary>
    public byte[] Pixels { get; }
    public string Name { get; set; }
    public int Version { get; private set; }
    /// <summary>Repeat (tiling surfaces) or clamp (UI pictures).</summary>
    public bool Repeat { get; set; }
    /// <summary>Backend handle (the window keeps its GPU texture here).</summary>
    public object? BackendHandle { get; set; }

    public Texture2D(int width, int height, string name = "texture")
    {
        if (width <= 0 || height <= 0 || (long)width * height > 64L * 1024 * 1024)
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width}x{height} is out of range.");
        Width = width; Height = height; Name = name;
        Pixels = new byte[width * height * 4];
    }

    public Texture2D(int width, int height, byte[] rgba, string name = "texture") : this(width, height, name)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size.");
        Buffer.BlockCopy(rgba, 0, Pixels, 0, rgba.Length);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.R); Pixels[i + 1] = ToByte(c.G); Pixels[i + 2] = ToByte(c.B); Pixels[i + 3] = ToByte(c.A);
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Call after changing <see cref="Pixels"/> so the window uploads again.</summary>
    public void Apply() => Version++;

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>A picture for UI images: a texture and the rectangle of it to show (whole texture by default).</summary>
public sealed class Sprite(Texture2D texture, string name = "sprite")
{
    public Texture2D Texture { get; } = texture;
    public string Name { get; } = name;
    /// <summary>Pixels of the texture used, in texture coordinates (x, y from the top left, width, height).</summary>
    public (int X, int Y, int W, int H) Rect { get; init; } = (0, 0, texture.Width, texture.Height);
}
