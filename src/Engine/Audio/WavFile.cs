/*
 * Builds a complete 16-bit mono WAV image in memory, a 44-byte header followed by two bytes per
 * converted sample, and can save it to disk.
 */
using System.Buffers.Binary;

namespace Holdout.Engine;

/// <summary>Writes clips as RIFF WAVE (16-bit PCM, mono): for checking sounds with outside tools and
/// for handing long clips to a streaming decoder.</summary>
public static class WavFile
{
    public static byte[] Encode(AudioClip clip)
    {
        var s = clip.Samples;
        int dataBytes = s.Length * 2;
        var b = new byte[44 + dataBytes];
        var span = b.AsSpan();
        "RIFF"u8.CopyTo(span);
        // Counts only what follows this field, so the first 8 bytes are left out: 100 samples give
        // 200 data bytes and 236 here.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);           // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);           // mono
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], clip.Frequency);
        // Bytes per second, at two bytes per mono sample: 44100 Hz gives 88200.
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], clip.Frequency * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (int i = 0; i < s.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], ToPcm16(s[i]));
        return b;
    }

    public static void Write(string path, AudioClip clip)
    {
        // Resolving the full path first gives a bare file name a real parent folder instead of an
        // empty string, which CreateDirectory rejects.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllBytes(path, Encode(clip));
    }

    public static short ToPcm16(float x)
    {
        if (float.IsNaN(x)) return 0;
        // Full scale ±1 maps to ±32767; louder input clamps instead of wrapping, so 1.5 becomes
        // 32767 and -1.5 becomes -32768.
        return (short)Math.Clamp((int)MathF.Round(x * 32767f), -32768, 32767);
    }
}
