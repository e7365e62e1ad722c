/*
 * Checks that the picture decoder accepts data of exactly the size its pixels need and refuses a
 * single byte more. Most tests build a small PNG in memory, hand it straight to
 * ImageDecoder.Decode and look at the texture or the error text. The last one goes through a local
 * server and the web layer instead, stepping the game until twelve pictures are decoded. It
 * changes a size limit shared by the whole process, so it resets the world before and after.
 */
using System.Diagnostics;
using System.Text;

namespace Holdout.Tests.Promo;

/// <summary>No picture may unpack to more than its own pixels need, whatever its file says.</summary>
public sealed class ImageBudgetTests
{
    /// <summary>
    /// All-zero data is valid PNG content: each row's filter byte is 0, meaning no filter, and the
    /// pixels are zeros.
    /// </summary>
    private static byte[] Zeros(int n) => new byte[n];

    // 5×5 grey, interlaced: the seven passes hold 1×1, 1×1, 2×1, 1×2, 3×1, 2×3 and 5×2 pixels, each row
    // with its filter byte: 2 + 2 + 3 + 2·2 + 4 + 3·3 + 2·6 = 36 bytes.
    private const int Interlaced5x5Grey = 36;

    /// <summary>
    /// The third value is null for a picture that must decode, otherwise a part of the expected
    /// error. The budget is rows × (1 filter byte + pixel bytes): 4x3 RGBA gives 3 × (1 + 16) = 51,
    /// and 1x1 gives 1 + 4 = 5. The pictures are functions, so each is built only when its case
    /// runs.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string?> Pictures => new()
    {
        { "4x3 RGBA, rows exactly", () => Png.Make(4, 3, Zeros(3 * (1 + 16))), null },
        { "4x3 RGBA, one byte more", () => Png.Make(4, 3, Zeros(3 * (1 + 16) + 1)), "unpacks to more than its 4x3 pixels need (51 bytes)" },
        { "5x5 grey interlaced, rows exactly", () => Png.Make(5, 5, Zeros(Interlaced5x5Grey), colourType: 0, interlaced: true), null },
        { "5x5 grey interlaced, one byte more", () => Png.Make(5, 5, Zeros(Interlaced5x5Grey + 1), colourType: 0, interlaced: true), "unpacks to more than" },
        { "1x1 whose data inflates to 64 MiB", () => Png.Bomb(64L << 20), "unpacks to more than its 1x1 pixels need (5 bytes)" },
        { "1024x1024 solid", () => Png.Solid(1024, 1024, 10, 20, 30), null },
        { "damaged data", () => Png.WithData(2, 2, [0x78, 0x9C, 0xFF, 0xFF, 0xFF, 0x00]), "damaged" },
        { "Apple-optimised", () => AppleOptimised(), "Apple-optimised" },
        { "PSD", () => [.. "8BPS"u8, .. new byte[64]], "PSD pictures are not accepted" },
        { "HDR", () => Encoding.ASCII.GetBytes("#?RADIANCE\nFORMAT=32-bit_rle_rgbe\n\n-Y 2 +X 2\n" + new string('\0', 32)), "HDR pictures are not accepted" },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void A_picture_is_decoded_only_within_its_pixel_budget(string what, Func<byte[]> make, string? refusal)
    {
        byte[] bytes = make();
        // Started after the picture is built, so that compressing the 64 MiB case is not counted
        // as decoding time.
        var clock = Stopwatch.StartNew();
        var tex = ImageDecoder.Decode(bytes, what, 1024, out string error);
        if (refusal == null)
        {
            Assert.True(tex != null, $"{what}: refused ({error})");
            return;
        }
        Assert.Null(tex);
        Assert.Contains(refusal, error);
        // Only refusals are timed: a picture over its budget has to be turned down quickly, not
        // after long work.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"{what}: took {clock.Elapsed}");
    }

    [Fact]
    public void The_16_bit_picture_budget_counts_two_bytes_a_channel()
    {
        // 2 × 2 RGBA at 16 bits: 2 rows of 1 + 2·8 bytes.
        var ok = ImageDecoder.Decode(Png.Make(2, 2, Zeros(2 * 17), bitDepth: 16), "16", 1024, out string error);
        // Counting one byte a channel would give 2 × (1 + 8) = 18 and refuse this valid picture.
        Assert.True(ok != null, error);
        Assert.Null(ImageDecoder.Decode(Png.Make(2, 2, Zeros(2 * 17 + 1), bitDepth: 16), "16+1", 1024, out error));
        Assert.Contains("(34 bytes)", error);
    }

    [Fact]
    public void A_cancelled_budget_check_stops()
    {
        // Cancelled before the call, so the outcome does not depend on timing. The picture itself
        // is ordinary; the token alone must stop the decoding, with an exception and not an error
        // text.
        using var cts = new CancellationTokenSource();
        cts.Cancel();
        Assert.Throws<OperationCanceledException>(() => ImageDecoder.Decode(Png.Solid(64, 64, 1, 2, 3), "x", 1024, out _, cts.Token));
    }

    [Fact]
    public void Pictures_decode_off_the_main_thread_a_few_at_a_time()
    {
        TestWorld.Fresh();
        using var server = new PromoServer();
        // Noise does not compress: each of these takes a while to inflate and decode.
        var rng = new Random(3);
        // 512 rows of 1 + 2048 bytes, 1,049,088 in all.
        var raw = new byte[512 * (1 + 512 * 4)];
        rng.NextBytes(raw);
        // The first byte of each row names its filter, and only 0 to 4 are valid; random values
        // there would make the picture damaged.
        for (int y = 0; y < 512; y++) raw[y * (1 + 512 * 4)] = 0;
        byte[] noise = Png.Make(512, 512, raw);
        Assert.True(noise.Length <= Web.DefaultMaxImageBytes * 2);
        for (int i = 0; i < 12; i++) server.Serve($"/n{i}.png", noise, "image/png");
        // Noise hardly shrinks, so the limit is raised to just above this file's size.
        Web.MaxImageBytes = noise.Length + 1;
        // ToList starts all twelve requests now, and once; a lazy query would make new requests
        // each time it was enumerated.
        var requests = Enumerable.Range(0, 12).Select(i => WebRequest.GetTexture(server.Url($"/n{i}.png"))).ToList();
        PromoWorld.StepUntil(() => requests.All(r => r.IsDone), "every picture");
        Assert.All(requests, r => Assert.True(r.Texture != null, r.Error + r.ImageError));
        // The lower bound shows that decoding was counted at all, the upper that the limit held
        // with twelve pictures waiting.
        Assert.InRange(Web.MostDecodingAtOnce, 1, Web.MaxConcurrentDecodes);
        TestWorld.Fresh();
    }

    private static byte[] AppleOptimised()
    {
        var png = Png.Solid(2, 2, 1, 2, 3);
        // A CgBI chunk right after the signature, as Apple's tools write it.
        byte[] chunk = [0, 0, 0, 4, (byte)'C', (byte)'g', (byte)'B', (byte)'I', 0x50, 0x00, 0x20, 0x06, 0, 0, 0, 0];
        // The PNG signature is 8 bytes long, so cutting there puts the extra chunk ahead of the
        // header chunk.
        return [.. png.AsSpan(0, 8), .. chunk, .. png.AsSpan(8)];
    }
}
