using System.Buffers.Binary;
using System.IO.Compression;

namespace Holdout.Tests.Promo;

/// <summary>PNG files made byte by byte, so a test can give one exactly the rows it needs: valid
/// pictures, ones with more data than their pixels, and inflation bombs.</summary>
public static class Png
{
    /// <summary>A PNG of the given header whose image data is <paramref name="raw"/> (filter bytes
    /// included), compressed with zlib.</summary>
    public static byte[] Make(int width, int height, byte[] raw, int colourType = 6, int bitDepth = 8, bool interlaced = false) =>
        WithData(width, height, Zlib(raw), colourType, bitDepth, interlaced);

    /// <summary>A PNG whose IDAT holds <paramref name="compressed"/> as it is.</summary>
    public static byte[] WithData(int width, int height, byte[] compressed, int colourType = 6, int bitDepth = 8, bool interlaced = false)
    {
        using var ms = new MemoryStream();
        ms.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = (byte)bitDepth;
        ihdr[9] = (byte)colourType;
        ihdr[12] = (byte)(interlaced ? 1 : 0);
        Chunk(ms, "IHDR", ihdr);
        // Split like real encoders do, so the budget check has to join the pieces.
        for (int at = 0; at < compressed.Length || at == 0; at += 64 * 1024)
        {
            Chunk(ms, "IDAT", compressed.AsSpan(at, Math.Min(64 * 1024, compressed.Length - at)).ToArray());
            if (compressed.Length == 0) break;
        }
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    /// <summary>A solid RGBA picture, rows unfiltered.</summary>
    public static byte[] Solid(int width, int height, byte r, byte g, byte b, byte a = 255)
    {
        var raw = new byte[height * (1 + width * 4)];
        for (int y = 0; y < height; y++)
        {
            int row = y * (1 + width * 4);
            for (int x = 0; x < width; x++)
            {
                int i = row + 1 + x * 4;
                raw[i] = r; raw[i + 1] = g; raw[i + 2] = b; raw[i + 3] = a;
            }
        }
        return Make(width, height, raw);
    }

    /// <summary>A 1×1 RGBA PNG whose image data inflates to <paramref name="inflatedBytes"/> zero bytes.</summary>
    public static byte[] Bomb(long inflatedBytes) => WithData(1, 1, ZlibZeros(inflatedBytes));

    public static byte[] Zlib(byte[] raw)
    {
        using var ms = new MemoryStream();
        using (var z = new ZLibStream(ms, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);
        return ms.ToArray();
    }

    private static byte[] ZlibZeros(long count)
    {
        using var ms = new MemoryStream();
        using (var z = new ZLibStream(ms, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            for (long left = count; left > 0; left -= zeros.Length) z.Write(zeros, 0, (int)Math.Min(zeros.Length, left));
        }
        return ms.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] body)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(body);
        uint crc = Crc(head[4..], 0xFFFFFFFFu);
        crc = Crc(body, crc) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    private static uint Crc(ReadOnlySpan<byte> data, uint crc)
    {
        foreach (byte b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
