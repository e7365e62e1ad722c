using System.Globalization;

namespace Holdout.Engine;

/// <summary>A crude speaking voice: a glottal buzz with breath noise shaped by three moving formant
/// filters, plus noise for fricatives and bursts for stops. Good for shouts, grunts and laughs that
/// read as a person without shipping recordings.</summary>
public sealed class FormantVoice
{
    public int Rate = 44100;
    public uint Seed = 1;
    /// <summary>Depth of the 5 Hz pitch wobble, as a fraction of the pitch.</summary>
    public float Vibrato = 0.012f;
    /// <summary>Random pitch roughness (a strained voice has more).</summary>
    public float Jitter = 0.01f;
    /// <summary>Breath noise under the voiced sound.</summary>
    public float Breath = 0.06f;
    /// <summary>Formant scale: above 1 sounds smaller, below 1 bigger.</summary>
    public float FormantShift = 1f;
    /// <summary>Seconds for formants to glide from one sound to the next.</summary>
    public float Glide = 0.018f;

    private readonly record struct Phone(float F1, float F2, float F3, float Voice, float Aspirate,
        float Fricative, float FricativeCutoff, float Burst, float BurstFreq, float G2 = 0.55f, float G3 = 0.3f);

    // Formants of an adult male voice (Hz); stops close for their length and burst at the end.
    private static readonly Dictionary<string, Phone> Phones = new()
    {
        ["a"] = new(730, 1090, 2440, 1, 0, 0, 0, 0, 0),
        ["ae"] = new(660, 1720, 2410, 1, 0, 0, 0, 0, 0),
        ["e"] = new(530, 1840, 2480, 1, 0, 0, 0, 0, 0),
        ["i"] = new(270, 2290, 3010, 0.9f, 0, 0, 0, 0, 0),
        ["o"] = new(570, 840, 2410, 1, 0, 0, 0, 0, 0),
        ["u"] = new(300, 870, 2240, 0.9f, 0, 0, 0, 0, 0),
        ["uh"] = new(640, 1190, 2390, 1, 0, 0, 0, 0, 0),
        ["er"] = new(490, 1350, 1690, 0.9f, 0, 0, 0, 0, 0),
        ["m"] = new(280, 1000, 2200, 0.4f, 0, 0, 0, 0, 0, 0.1f, 0.05f),
        ["n"] = new(280, 1700, 2600, 0.4f, 0, 0, 0, 0, 0, 0.12f, 0.06f),
        ["l"] = new(360, 1300, 2700, 0.65f, 0, 0, 0, 0, 0),
        ["r"] = new(420, 1300, 1600, 0.7f, 0, 0, 0, 0, 0),
        ["w"] = new(300, 700, 2200, 0.6f, 0, 0, 0, 0, 0),
        ["y"] = new(260, 2200, 3000, 0.6f, 0, 0, 0, 0, 0),
        ["h"] = new(0, 0, 0, 0, 0.9f, 0, 0, 0, 0),
        ["s"] = new(0, 0, 0, 0, 0, 0.35f, 5000, 0, 0),
        ["sh"] = new(0, 0, 0, 0, 0, 0.4f, 2600, 0, 0),
        ["f"] = new(0, 0, 0, 0, 0, 0.12f, 1500, 0, 0),
        ["th"] = new(0, 0, 0, 0, 0, 0.1f, 3000, 0, 0),
        ["k"] = new(0, 0, 0, 0, 0, 0, 0, 0.7f, 2000),
        ["g"] = new(0, 0, 0, 0.12f, 0, 0, 0, 0.5f, 1800),
        ["t"] = new(0, 0, 0, 0, 0, 0, 0, 0.6f, 4200),
        ["d"] = new(0, 0, 0, 0.12f, 0, 0, 0, 0.45f, 3800),
        ["p"] = new(0, 0, 0, 0, 0, 0, 0, 0.5f, 900),
        ["_"] = new(0, 0, 0, 0, 0, 0, 0, 0, 0),
    };

    public static bool Knows(string phone) => Phones.ContainsKey(phone);

    /// <summary>Speak a line of "phone:seconds" items ("h:0.05 e:0.2 i:0.08") along a pitch contour of
    /// (seconds, Hz) points. Unknown phones are a programming error and throw.</summary>
    public float[] Speak(string line, params (float t, float hz)[] pitch)
    {
        var segs = new List<(Phone p, float start, float end)>();
        float t0 = 0f;
        foreach (var item in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int colon = item.IndexOf(':');
            string name = colon < 0 ? item : item[..colon];
            float dur = colon < 0 ? 0.1f : float.Parse(item[(colon + 1)..], CultureInfo.InvariantCulture);
            if (!Phones.TryGetValue(name, out var ph)) throw new ArgumentException($"Unknown phone '{name}'.");
            segs.Add((ph, t0, t0 + dur));
            t0 += dur;
        }
        // Sounds without a vocal tract of their own (h, stops, fricatives) take the next vowel's formants.
        for (int i = segs.Count - 1; i >= 0; i--)
        {
            var (p, s, e) = segs[i];
            if (p.F1 > 0) continue;
            var next = i + 1 < segs.Count ? segs[i + 1].p : (i > 0 ? segs[i - 1].p : Phones["uh"]);
            if (next.F1 <= 0) next = Phones["uh"];
            segs[i] = (p with { F1 = next.F1, F2 = next.F2, F3 = next.F3 }, s, e);
        }
        if (pitch.Length == 0) pitch = [(0f, 120f)];

        var outBuf = Synth.Buffer(t0 + 0.06f, Rate);
        var noise = new SynthNoise(Seed);
        var osc = new Oscillator();
        Svf f1 = default, f2 = default, f3 = default, f4 = default, fric = default, burst = default;
        var tilt = new OnePole();
        float tiltA = OnePole.Coefficient(2400f, Rate);
        float glideA = MathF.Exp(-1f / (Glide * Rate));
        float ampA = MathF.Exp(-1f / (0.006f * Rate));
        var first = segs.Count > 0 ? segs[0].p : Phones["_"];
        float sf1 = first.F1, sf2 = first.F2, sf3 = first.F3, sg2 = first.G2, sg3 = first.G3;
        float sv = 0, sa = 0, sfr = 0, sfc = first.FricativeCutoff > 0 ? first.FricativeCutoff : 3000f, jitter = 0;
        int seg = 0;
        for (int n = 0; n < outBuf.Length; n++)
        {
            float t = (float)n / Rate;
            while (seg < segs.Count - 1 && t >= segs[seg].end) seg++;
            var (p, start, end) = segs.Count > 0 ? segs[seg] : (Phones["_"], 0f, 0f);
            bool past = t >= end;
            float voice = past ? 0f : p.Voice, asp = past ? 0f : p.Aspirate, fr = past ? 0f : p.Fricative;
            float burstAmp = 0f;
            if (!past && p.Burst > 0f)
            {
                // A stop is closed (near silence) until a short release burst at its end.
                float bt = t - (end - 0.018f);
                if (bt >= 0f) burstAmp = p.Burst * Synth.Decay(bt, 0.006f);
            }
            sf1 = p.F1 + glideA * (sf1 - p.F1);
            sf2 = p.F2 + glideA * (sf2 - p.F2);
            sf3 = p.F3 + glideA * (sf3 - p.F3);
            sg2 = p.G2 + glideA * (sg2 - p.G2);
            sg3 = p.G3 + glideA * (sg3 - p.G3);
            sv = voice + ampA * (sv - voice);
            sa = asp + ampA * (sa - asp);
            sfr = fr + ampA * (sfr - fr);
            if (p.FricativeCutoff > 0f) sfc = p.FricativeCutoff;

            jitter = 0.995f * jitter + 0.005f * noise.Next() * 20f * Jitter;
            float f0 = PitchAt(pitch, t) * (1f + Vibrato * MathF.Sin(2f * MathF.PI * 5.2f * t) + jitter);
            // A falling ramp through a gentle low-pass stands in for the glottal pulse.
            float buzz = -osc.Saw(f0, Rate);
            buzz = tilt.LowPass(buzz, tiltA);
            float wn = noise.Next();
            float src = sv * buzz * (1f + Breath * wn) + (sa + sv * Breath) * wn * 0.5f;

            float k = FormantShift;
            f1.Set(sf1 * k, Math.Max(2f, sf1 * k / 80f), Rate);
            f2.Set(sf2 * k, Math.Max(2f, sf2 * k / 100f), Rate);
            f3.Set(sf3 * k, Math.Max(2f, sf3 * k / 140f), Rate);
            f4.Set(3500f * k, 12f, Rate);
            float y = f1.Band(src) + sg2 * f2.Band(src) + sg3 * f3.Band(src) + 0.12f * f4.Band(src);
            if (sfr > 1e-4f)
            {
                fric.Set(sfc, 0.9f, Rate);
                y += sfr * fric.High(wn);
            }
            if (burstAmp > 1e-4f)
            {
                burst.Set(p.BurstFreq, 1.5f, Rate);
                y += burstAmp * burst.Band(wn) * 2f;
            }
            outBuf[n] = y;
        }
        Synth.RemoveDc(outBuf);
        Synth.FadeOut(outBuf, Rate / 100);
        return outBuf;
    }

    private static float PitchAt((float t, float hz)[] pts, float t)
    {
        if (t <= pts[0].t) return pts[0].hz;
        for (int i = 1; i < pts.Length; i++)
        {
            if (t <= pts[i].t)
            {
                float u = (t - pts[i - 1].t) / Math.Max(1e-6f, pts[i].t - pts[i - 1].t);
                return pts[i - 1].hz + (pts[i].hz - pts[i - 1].hz) * u;
            }
        }
        return pts[^1].hz;
    }
}
