namespace Holdout.Engine;

/// <summary>A mono sound in 32-bit float PCM. Clips are immutable once made: backends upload them
/// once and share them between every source that plays them.</summary>
public sealed class AudioClip
{
    /// <summary>Rates the backends are known to take without resampling surprises.</summary>
    public static readonly int[] SupportedRates = [44100, 22050];

    private readonly float[] _samples;

    public string Name { get; }
    /// <summary>Samples per second.</summary>
    public int Frequency { get; }
    public int SampleCount => _samples.Length;
    /// <summary>Length in seconds.</summary>
    public float Length => (float)_samples.Length / Frequency;
    public double LengthExact => (double)_samples.Length / Frequency;
    /// <summary>Long clips (music, ambience) are streamed by the device backend instead of being
    /// held as one sound buffer.</summary>
    public bool PreferStreaming { get; init; }

    /// <summary>Read-only view of the samples, in [-1, 1].</summary>
    public ReadOnlySpan<float> Samples => _samples;

    public AudioClip(string name, float[] samples, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (Array.IndexOf(SupportedRates, frequency) < 0)
            throw new ArgumentException($"Clip '{name}': sample rate {frequency} is not one of {string.Join(", ", SupportedRates)}.");
        Name = name;
        _samples = samples;
        Frequency = frequency;
    }

    /// <summary>Largest absolute sample value.</summary>
    public float Peak
    {
        get
        {
            float p = 0f;
            foreach (float s in _samples) { float a = MathF.Abs(s); if (a > p) p = a; }
            return p;
        }
    }

    /// <summary>Root mean square level.</summary>
    public float Rms
    {
        get
        {
            if (_samples.Length == 0) return 0f;
            double sum = 0;
            foreach (float s in _samples) sum += (double)s * s;
            return (float)Math.Sqrt(sum / _samples.Length);
        }
    }

    public override string ToString() => $"AudioClip({Name}, {Length:0.###} s)";
}
