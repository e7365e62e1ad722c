namespace Holdout.Engine;

/// <summary>Small, deterministic building blocks for making sounds in code: noise, oscillators,
/// filters, envelopes and buffer helpers. Everything runs on plain float arrays at one sample rate.</summary>
public static class Synth
{
    public static float[] Buffer(double seconds, int rate) => new float[Math.Max(1, (int)Math.Round(seconds * rate))];

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    public static float Peak(ReadOnlySpan<float> s)
    {
        float p = 0f;
        foreach (float x in s) { float a = MathF.Abs(x); if (a > p) p = a; }
        return p;
    }

    /// <summary>Scale so the loudest sample is <paramref name="peak"/> (silence stays silent).</summary>
    public static void Normalize(Span<float> s, float peak)
    {
        float p = Peak(s);
        if (p < 1e-9f) return;
        float g = peak / p;
        for (int i = 0; i < s.Length; i++) s[i] *= g;
    }

    /// <summary>Tanh saturation: rounds peaks off the way an overdriven preamp does.</summary>
    public static void SoftClip(Span<float> s, float drive = 1f)
    {
        float norm = 1f / MathF.Tanh(drive);
        for (int i = 0; i < s.Length; i++) s[i] = MathF.Tanh(s[i] * drive) * norm;
    }

    public static void FadeIn(Span<float> s, int samples)
    {
        samples = Math.Min(samples, s.Length);
        for (int i = 0; i < samples; i++) s[i] *= (float)i / samples;
    }

    public static void FadeOut(Span<float> s, int samples)
    {
        samples = Math.Min(samples, s.Length);
        int start = s.Length - samples;
        for (int i = 0; i < samples; i++) s[start + i] *= 1f - (float)(i + 1) / samples;
    }

    /// <summary>Add <paramref name="src"/> into <paramref name="dst"/> at <paramref name="offset"/>;
    /// with <paramref name="wrap"/> what runs past the end comes in at the start (seamless loops).</summary>
    public static void MixInto(Span<float> dst, ReadOnlySpan<float> src, int offset, float gain = 1f, bool wrap = false)
    {
        int n = dst.Length;
        if (n == 0) return;
        if (!wrap)
        {
            int from = Math.Max(0, -offset), to = Math.Min(src.Length, n - offset);
            for (int i = from; i < to; i++) dst[offset + i] += src[i] * gain;
            return;
        }
        offset %= n;
        if (offset < 0) offset += n;
        int done = 0;
        while (done < src.Length)
        {
            int at = (offset + done) % n;
            int run = Math.Min(src.Length - done, n - at);
            var d = dst.Slice(at, run);
            var s = src.Slice(done, run);
            for (int i = 0; i < run; i++) d[i] += s[i] * gain;
            done += run;
        }
    }

    /// <summary>Remove any constant offset (a filtered click can leave one).</summary>
    public static void RemoveDc(Span<float> s)
    {
        var hp = new OnePole();
        for (int i = 0; i < s.Length; i++) s[i] = hp.HighPass(s[i], 0.9995f);
    }

    /// <summary>Decaying exponential: 1 at t = 0, 1/e at t = tau.</summary>
    public static float Decay(float t, float tau) => t < 0f ? 0f : MathF.Exp(-t / tau);

    /// <summary>Attack, decay, sustain and release of a note held for <paramref name="held"/> seconds.</summary>
    public static float Adsr(float t, float attack, float decay, float sustain, float release, float held)
    {
        if (t < 0f) return 0f;
        float level;
        if (t < attack) level = t / attack;
        else if (t < attack + decay) level = 1f - (1f - sustain) * (t - attack) / decay;
        else level = sustain;
        if (t <= held) return level;
        float atRelease = Adsr(held, attack, decay, sustain, release, float.MaxValue);
        float r = (t - held) / release;
        return r >= 1f ? 0f : atRelease * (1f - r);
    }

    /// <summary>PolyBLEP correction that takes the aliasing edge off a naive saw or square.</summary>
    public static float PolyBlep(double phase, double inc)
    {
        if (phase < inc) { double t = phase / inc; return (float)(t + t - t * t - 1.0); }
        if (phase > 1.0 - inc) { double t = (phase - 1.0) / inc; return (float)(t * t + t + t + 1.0); }
        return 0f;
    }
}

/// <summary>Xorshift noise: the same seed always gives the same sound.</summary>
public struct SynthNoise
{
    private uint _state;
    public SynthNoise(uint seed) { _state = seed == 0 ? 0x9E3779B9u : seed; }

    public uint NextUInt()
    {
        uint x = _state;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _state = x;
        return x;
    }

    /// <summary>Uniform in [-1, 1).</summary>
    public float Next() => (NextUInt() >> 8) * (2f / 16777216f) - 1f;
    /// <summary>Uniform in [0, 1).</summary>
    public float Unit() => (NextUInt() >> 8) * (1f / 16777216f);
    public float Range(float min, float max) => min + Unit() * (max - min);
}

/// <summary>One-pole filters; coefficient a in (0, 1): closer to 1 is darker / lower.</summary>
public struct OnePole
{
    private float _y, _x1;

    /// <summary>Coefficient for a cut-off in Hz.</summary>
    public static float Coefficient(float cutoff, int rate) => MathF.Exp(-2f * MathF.PI * cutoff / rate);

    public float LowPass(float x, float a) { _y = x + a * (_y - x); return _y; }

    public float HighPass(float x, float a)
    {
        _y = a * (_y + x - _x1);
        _x1 = x;
        return _y;
    }
}

/// <summary>State-variable filter (trapezoidal, stable under fast sweeps): low, band and high pass
/// from one structure. Band pass is scaled to unit gain at the centre.</summary>
public struct Svf
{
    private float _ic1, _ic2;
    private float _g, _k, _a1, _a2, _a3;

    public void Set(float cutoff, float q, int rate)
    {
        cutoff = Math.Clamp(cutoff, 10f, rate * 0.49f);
        _g = MathF.Tan(MathF.PI * cutoff / rate);
        _k = 1f / Math.Max(0.05f, q);
        _a1 = 1f / (1f + _g * (_g + _k));
        _a2 = _g * _a1;
        _a3 = _g * _a2;
    }

    public (float low, float band, float high) Tick(float x)
    {
        float v3 = x - _ic2;
        float v1 = _a1 * _ic1 + _a2 * v3;
        float v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2f * v1 - _ic1;
        _ic2 = 2f * v2 - _ic2;
        return (v2, v1 * _k, x - _k * v1 - v2);
    }

    public float Low(float x) => Tick(x).low;
    public float Band(float x) => Tick(x).band;
    public float High(float x) => Tick(x).high;
}

/// <summary>Phase-accumulating oscillator with band-limited saw and square.</summary>
public struct Oscillator
{
    public double Phase;

    public Oscillator(double phase) { Phase = phase; }

    private double Step(float freq, int rate)
    {
        double inc = Math.Clamp(freq / rate, 0.0, 0.5);
        Phase += inc;
        if (Phase >= 1.0) Phase -= Math.Floor(Phase);
        return inc;
    }

    public float Sine(float freq, int rate)
    {
        float v = MathF.Sin((float)(Phase * 2.0 * Math.PI));
        Step(freq, rate);
        return v;
    }

    public float Saw(float freq, int rate)
    {
        double inc = Math.Clamp(freq / rate, 1e-9, 0.5);
        float v = (float)(2.0 * Phase - 1.0) - Synth.PolyBlep(Phase, inc);
        Step(freq, rate);
        return v;
    }

    public float Square(float freq, int rate, float width = 0.5f)
    {
        double inc = Math.Clamp(freq / rate, 1e-9, 0.5);
        float v = Phase < width ? 1f : -1f;
        v += Synth.PolyBlep(Phase, inc);
        double shifted = Phase - width; if (shifted < 0) shifted += 1.0;
        v -= Synth.PolyBlep(shifted, inc);
        Step(freq, rate);
        return v;
    }

    public float Triangle(float freq, int rate)
    {
        float v = (float)(Phase < 0.5 ? 4.0 * Phase - 1.0 : 3.0 - 4.0 * Phase);
        Step(freq, rate);
        return v;
    }
}
