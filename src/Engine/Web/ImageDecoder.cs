using System.Buffers.Binary;
using System.IO.Compression;
using StbImageSharp;

namespace Holdout.Engine;

/// <summary>Pictures from bytes (downloads, shipped files) through a managed decoder, so untrusted
/// bytes never reach native code. The size is read from the header first and checked before any
/// pixel memory is taken, and no picture may unpack to more than its own pixels need: a PNG's
/// compressed rows are inflated once into nothing, counting, and refused past width × height ×
/// channels plus one filter byte a row. The other formats accepted (JPEG, BMP, TGA, GIF) decode into
/// buffers sized by the header alone; PSD and HDR (floating-point pixels, four times the memory)
/// are refused.</summary>
public static class ImageDecoder
{
    /// <summary>A texture from PNG, JPEG, BMP, TGA or GIF (first frame) bytes; null with
    /// <paramref name="error"/> set when the bytes are not such a picture, it is too large, or its
    /// data unpacks past its pixel budget. <paramref name="cancel"/> stops the budget check early
    /// (a download's time-out).</summary>
    public static Texture2D? Decode(byte[]? data, string name, int maxSide, out string error, CancellationToken cancel = default)
    {
        error = "";
        if (data == null || data.Length == 0) { error = "no bytes."; return null; }
        try
        {
            if (IsRefusedFormat(data, out string format))
            {
                error = $"{format} pictures are not accepted (PNG, JPEG, BMP, TGA or GIF).";
                return null;
            }
            using var ms = new MemoryStream(data, writable: false);
            var info = ImageInfo.FromStream(ms);
            if (info is not { } i) { error = "not a picture in a known format."; return null; }
            if (i.Width <= 0 || i.Height <= 0 || i.Width > maxSide || i.Height > maxSide)
            {
                error = $"the picture is {i.Width}x{i.Height} pixels; at most {maxSide}x{maxSide} is accepted.";
                return null;
            }
            if (IsPng(data) && !PngWithinBudget(data, i.Width, i.Height, cancel, out error)) return null;
            cancel.ThrowIfCancellationRequested();
            ms.Position = 0;
            var image = ImageResult.FromStream(ms, ColorComponents.RedGreenBlueAlpha);
            if (image?.Data == null || image.Width != i.Width || image.Height != i.Height ||
                image.Data.Length != image.Width * image.Height * 4)
            {
                error = "the picture could not be decoded.";
                return null;
            }
            return new Texture2D(image.Width, image.Height, image.Data, name);
        }
        catch (OperationCanceledException) { throw; }
        catch (Exception e)
        {
            error = $"the picture could not be decoded ({e.Message}).";
            return null;
        }
    }

    /// <summary>A shipped picture file (content folder or elsewhere); null with a log line when unusable.</summary>
    public static Texture2D? LoadFile(string path, int maxSide = 4096)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            var tex = Decode(bytes, Path.GetFileName(path), maxSide, out string error);
            if (tex == null) Log.Error($"{path}: {error}");
            return tex;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{path}: cannot read the picture ({e.Message}).");
            return null;
        }
    }

    // ---- the budget ----

    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    private static bool IsPng(byte[] data) => data.AsSpan().StartsWith(PngSignature);

    private static bool IsRefusedFormat(byte[] data, out string format)
    {
        var d = data.AsSpan();
        if (d.StartsWith("8BPS"u8)) { format = "PSD"; return true; }
        if (d.StartsWith("#?"u8)) { format = "HDR"; return true; }
        format = "";
        return false;
    }

    /// <summary>Bytes a PNG's inflated data may take: every row of every pass, with its filter byte.</summary>
    internal static long PngRawBudget(int width, int height, int bitDepth, int colourType, bool interlaced)
    {
        int channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 4 };
        long bitsPerPixel = (long)channels * Math.Max(bitDepth, 1);
        long Rows(long w, long h) => w <= 0 || h <= 0 ? 0 : h * ((w * bitsPerPixel + 7) / 8 + 1);
        if (!interlaced) return Rows(width, height);
        // Adam7: seven passes, each a smaller picture of its own.
        ReadOnlySpan<int> x0 = [0, 4, 0, 2, 0, 1, 0], y0 = [0, 0, 4, 0, 2, 0, 1], dx = [8, 8, 4, 4, 2, 2, 1], dy = [8, 8, 8, 4, 4, 2, 2];
        long total = 0;
        for (int p = 0; p < 7; p++)
            total += Rows((width - x0[p] + dx[p] - 1) / dx[p], (height - y0[p] + dy[p] - 1) / dy[p]);
        return total;
    }

    /// <summary>Inflate the PNG's image data into nothing, counting, and refuse it past its pixel budget.</summary>
    private static bool PngWithinBudget(byte[] data, int width, int height, CancellationToken cancel, out string error)
    {
        error = "";
        int at = PngSignature.Length;
        int bitDepth = 8, colourType = 6;
        bool interlaced = false, sawHeader = false;
        using var compressed = new MemoryStream();
        while (at + 8 <= data.Length)
        {
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at));
            var type = data.AsSpan(at + 4, 4);
            long end = (long)at + 8 + length + 4;
            if (length > int.MaxValue || end > data.Length) break; // cut short: the decoder says so below
            var body = data.AsSpan(at + 8, (int)length);
            if (type.SequenceEqual("IHDR"u8) && length >= 13)
            {
                bitDepth = body[8];
                colourType = body[9];
                interlaced = body[12] != 0;
                sawHeader = true;
            }
            else if (type.SequenceEqual("CgBI"u8))
            {
                error = "Apple-optimised PNG pictures are not accepted.";
                return false;
            }
            else if (type.SequenceEqual("IDAT"u8)) compressed.Write(body);
            else if (type.SequenceEqual("IEND"u8)) break;
            at = (int)end;
        }
        if (!sawHeader) return true; // no header to budget by: the decoder refuses it
        long budget = PngRawBudget(width, height, bitDepth, colourType, interlaced);
        compressed.Position = 0;
        long total = 0;
        var scratch = new byte[64 * 1024];
        try
        {
            using var inflate = new ZLibStream(compressed, CompressionMode.Decompress);
            int n;
            while ((n = inflate.Read(scratch, 0, scratch.Length)) > 0)
            {
                total += n;
                if (total > budget)
                {
                    error = $"the picture's data unpacks to more than its {width}x{height} pixels need ({budget} bytes); refused.";
                    return false;
                }
                cancel.ThrowIfCancellationRequested();
            }
        }
        catch (InvalidDataException e)
        {
            error = $"the picture's data is damaged ({e.Message}).";
            return false;
        }
        return true;
    }
}
