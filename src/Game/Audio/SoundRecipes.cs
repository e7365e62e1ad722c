/*
 * Synthesises the effects as float sample arrays and turns voice lines into finished clips. A
 * typical recipe allocates a buffer, fills it sample by sample from seeded noise, filters and
 * oscillators shaped by decays, mixes in clicks, scrapes or thuds, and ends with Finish, which
 * sets the level. The layering helpers add to what is already in the buffer, so they must run
 * before Finish. The order of noise draws is part of the sound: an extra draw changes each value
 * after it.
 */
namespace Holdout.Game;

/// <summary>How each effect is made. Every recipe is a pure function of its seed, so the game sounds
/// the same on every run and tests can compare two renders sample by sample.</summary>
internal static class SoundRecipes
{
    /// <summary>
    /// Samples per second; the recipes turn seconds into sample indexes with it, so 0.01 s is 441
    /// samples.
    /// </summary>
    public const int Rate = 44100;

    /// <summary>The parts of a gunshot: a bright crack, a mid-range body, a low thump and a dark tail
    /// with a few early reflections (the room).</summary>
    public sealed record GunShape(float Seconds, float Crack, float CrackTau, float CrackCutoff,
        float Body, float BodyFreq, float BodyTau, float Thump, float ThumpHigh, float ThumpLow, float ThumpTau,
        float Tail, float TailCutoff, float TailTau, int Pellets = 0, float Drive = 1.6f, float Peak = 0.95f);

    /// <summary>
    /// The values are positional and must follow the record's order. Here the crack is 0.9 strong
    /// with a 4 ms decay above 2200 Hz, the body sits at 1100 Hz and the thump slides from 170
    /// towards 55 Hz.
    /// </summary>
    public static readonly GunShape Pistol = new(0.55f, 0.9f, 0.004f, 2200f, 0.8f, 1100f, 0.035f, 0.9f, 170f, 55f, 0.07f, 0.35f, 1400f, 0.16f);
    public static readonly GunShape Rifle = new(0.8f, 1.0f, 0.003f, 3200f, 0.7f, 1500f, 0.03f, 1.0f, 150f, 48f, 0.09f, 0.45f, 1800f, 0.26f, Drive: 2f);
    public static readonly GunShape Shotgun = new(1.1f, 0.8f, 0.006f, 1600f, 1.0f, 800f, 0.06f, 1.3f, 120f, 38f, 0.15f, 0.55f, 1100f, 0.36f, Pellets: 9, Drive: 2.2f);

    public static float[] Gunshot(GunShape g, uint seed)
    {
        var b = Synth.Buffer(g.Seconds, Rate);
        var rnd = new SynthNoise(seed);
        // The filters start from their default state on each call, so nothing carries over from an
        // earlier render.
        Svf crackHp = default, body = default;
        crackHp.Set(g.CrackCutoff, 0.7f, Rate);
        body.Set(g.BodyFreq, 0.9f, Rate);
        var tail1 = new OnePole(); var tail2 = new OnePole();
        float tailA = OnePole.Coefficient(g.TailCutoff, Rate);
        var thump = new Oscillator();
        // Early reflections: the tail swells in a few steps instead of starting flat.
        ReadOnlySpan<(float at, float gain)> echoes = [(0f, 1f), (0.023f, 0.55f), (0.047f, 0.4f), (0.081f, 0.3f)];
        var pelletTimes = new float[g.Pellets];
        // Pellet times are drawn before the sample loop, so changing the pellet count also shifts
        // the noise used by the rest of the shot. With no pellets nothing is drawn.
        for (int i = 0; i < g.Pellets; i++) pelletTimes[i] = rnd.Range(0.0005f, 0.012f);
        for (int n = 0; n < b.Length; n++)
        {
            float t = (float)n / Rate;
            // One noise value per sample feeds the crack, body and tail alike, so the layers are
            // filtered views of the same burst.
            float wn = rnd.Next();
            float crackEnv = Synth.Decay(t, g.CrackTau);
            // Each pellet adds a smaller, shorter crack of its own: for the shotgun the decay is
            // 0.006 × 0.7 = 0.0042 s.
            foreach (float pt in pelletTimes) crackEnv += 0.35f * Synth.Decay(t - pt, g.CrackTau * 0.7f);
            float crack = crackHp.High(wn) * crackEnv * g.Crack;
            float bodyV = body.Band(wn) * Synth.Decay(t, g.BodyTau) * g.Body * 2.2f;
            float f = g.ThumpLow + (g.ThumpHigh - g.ThumpLow) * Synth.Decay(t, 0.018f);
            // The ramp lifts the thump from zero to full over the first 1.5 ms, about 66 samples,
            // so the low tone does not start with a step.
            float thumpV = thump.Sine(f, Rate) * Synth.Decay(t, g.ThumpTau) * g.Thump * Math.Min(1f, t / 0.0015f);
            float tailEnv = 0f;
            // The comparison keeps an echo silent until its own time. At 0.03 s only the first two
            // count, and the others join at 0.047 and 0.081 s.
            foreach (var (at, gain) in echoes) tailEnv += gain * Synth.Decay(t - at, g.TailTau) * (t >= at ? 1f : 0f);
            // Two low-pass stages in series darken the noise more steeply than one. Both need a
            // value on each sample, because they carry state.
            float tail = tail2.LowPass(tail1.LowPass(wn, tailA), tailA) * tailEnv * g.Tail * 3f;
            b[n] = crack + bodyV + thumpV + tail;
        }
        Finish(b, g.Drive, g.Peak);
        return b;
    }

    public static float[] Silenced(uint seed)
    {
        var b = Synth.Buffer(0.32f, Rate);
        var rnd = new SynthNoise(seed);
        Svf body = default; body.Set(700f, 0.8f, Rate);
        Svf puff = default; puff.Set(2600f, 0.7f, Rate);
        var thump = new Oscillator();
        for (int n = 0; n < b.Length; n++)
        {
            float t = (float)n / Rate;
            float wn = rnd.Next();
            float v = body.Band(wn) * Synth.Decay(t, 0.022f) * 1.6f
                    + puff.High(wn) * Synth.Decay(t, 0.012f) * 0.25f
                    + thump.Sine(90f + 80f * Synth.Decay(t, 0.01f), Rate) * Synth.Decay(t, 0.03f) * 0.7f;
            b[n] = v;
        }
        // The slide cycling is most of what a suppressed pistol sounds like.
        MetalClick(b, 0.018f, 3400f, 0.35f, seed + 1);
        // Each click gets its own seed offset, so its noise differs from the blast's and from the
        // other click's.
        MetalClick(b, 0.062f, 2700f, 0.3f, seed + 2);
        Finish(b, 1.2f, 0.7f);
        return b;
    }

    /// <summary>A small, dry metallic click: a ringing noise tick with a few inharmonic partials.</summary>
    public static void MetalClick(float[] b, float at, float freq, float gain, uint seed, float ring = 0.012f)
    {
        // Adds into the buffer from this sample on. Fractions are cut off: 0.018 s is 793.8
        // samples and starts at 793.
        int start = (int)(at * Rate);
        var rnd = new SynthNoise(seed);
        Svf bp = default; bp.Set(freq, 5f, Rate);
        Oscillator p1 = default, p2 = default, p3 = default;
        // The length grows with the ring time: the default 0.012 s gives 0.082 s, or 3616 samples.
        // The loop below also stops at the buffer's end, so a late click is cut short rather than
        // overrunning.
        int len = (int)((ring * 6f + 0.01f) * Rate);
        for (int i = 0; i < len && start + i < b.Length; i++)
        {
            // With a negative start the part before the buffer is skipped without drawing noise or
            // moving the oscillators, while t still counts from the start, so the click enters
            // partly decayed.
            if (start + i < 0) continue;
            float t = (float)i / Rate;
            float tick = bp.Band(rnd.Next()) * Synth.Decay(t, 0.0025f) * 3f;
            // Each partial needs its own oscillator, since Sine receives no time and must carry
            // its phase between calls. The factors 1.47 and 2.09 are not whole multiples, which
            // gives metal rather than a musical tone.
            float partials = (p1.Sine(freq, Rate) + 0.6f * p2.Sine(freq * 1.47f, Rate) + 0.4f * p3.Sine(freq * 2.09f, Rate)) * Synth.Decay(t, ring) * 0.35f;
            b[start + i] += (tick + partials) * gain;
        }
    }

    /// <summary>Filtered noise that slides (a magazine leaving its well, a bolt dragged back).</summary>
    private static void Scrape(float[] b, float at, float seconds, float fromHz, float toHz, float gain, uint seed)
    {
        int start = (int)(at * Rate), len = (int)(seconds * Rate);
        var rnd = new SynthNoise(seed);
        Svf bp = default;
        for (int i = 0; i < len && start + i < b.Length; i++)
        {
            // Runs from 0 up to just under 1. A zero length never enters the loop, so the division
            // is not reached.
            float u = (float)i / len;
            // Retuned on each sample to make the slide: from 900 to 1600 Hz the centre is 1250 Hz
            // halfway through.
            bp.Set(fromHz + (toHz - fromHz) * u, 2f, Rate);
            // Half a sine wave: silent at both ends and loudest in the middle, so the scrape has
            // no hard edges.
            float env = MathF.Sin(MathF.PI * u);
            b[start + i] += bp.Band(rnd.Next()) * env * gain;
        }
    }

    private static void Thud(float[] b, float at, float freq, float tau, float gain)
    {
        int start = (int)(at * Rate);
        var o = new Oscillator();
        // Seven decay times long, so tau 0.02 lasts 0.14 s, cut short if the buffer ends first.
        int len = (int)(tau * 7f * Rate);
        for (int i = 0; i < len && start + i < b.Length; i++)
        {
            float t = (float)i / Rate;
            // The pitch starts up to 1.6 times higher and drops within a few milliseconds, from
            // about 208 to 130 Hz for a 130 Hz thud, which gives the knock its attack.
            b[start + i] += o.Sine(freq * (1f + 0.6f * Synth.Decay(t, 0.006f)), Rate) * Synth.Decay(t, tau) * gain;
        }
    }

    public static float[] Reload(uint seed)
    {
        var b = Synth.Buffer(1.0f, Rate);
        MetalClick(b, 0.00f, 2400f, 0.7f, seed + 1);            // magazine catch
        Scrape(b, 0.03f, 0.09f, 900f, 1600f, 0.35f, seed + 2);   // magazine out
        // Shares its start time with the next click so that the two are heard as one contact; move
        // them together.
        Thud(b, 0.36f, 130f, 0.02f, 0.6f);                      // magazine seated
        MetalClick(b, 0.36f, 1800f, 0.8f, seed + 3);
        MetalClick(b, 0.41f, 3100f, 0.5f, seed + 4);
        MetalClick(b, 0.64f, 2200f, 0.6f, seed + 5);             // bolt back
        Scrape(b, 0.65f, 0.07f, 1500f, 900f, 0.3f, seed + 6);
        // The longer ring lasts 0.02 × 6 + 0.01 = 0.13 s and ends at 0.90 s, clear of the closing
        // fade in this one-second buffer.
        MetalClick(b, 0.77f, 2800f, 1.0f, seed + 7, ring: 0.02f); // bolt home
        Thud(b, 0.77f, 160f, 0.015f, 0.5f);
        Finish(b, 1.1f, 0.85f);
        return b;
    }

    public static float[] EmptyClick(uint seed)
    {
        var b = Synth.Buffer(0.14f, Rate);
        MetalClick(b, 0.002f, 3200f, 1f, seed, ring: 0.006f);
        MetalClick(b, 0.006f, 1900f, 0.4f, seed + 1, ring: 0.005f);
        // A drive of 1 fails the test in Finish, so this click is not saturated.
        Finish(b, 1f, 0.6f);
        return b;
    }

    public static float[] ButtonClick(uint seed)
    {
        var b = Synth.Buffer(0.05f, Rate);
        var rnd = new SynthNoise(seed);
        Oscillator a = default, c = default;
        var hp = new OnePole();
        for (int n = 0; n < b.Length; n++)
        {
            float t = (float)n / Rate;
            // The higher and noisier a layer, the faster it dies: 5 ms for the low tone, 2.5 ms
            // for the high one and 0.8 ms for the noise.
            b[n] = a.Sine(1600f, Rate) * Synth.Decay(t, 0.005f) * 0.8f
                 + c.Sine(3100f, Rate) * Synth.Decay(t, 0.0025f) * 0.4f
                 + hp.HighPass(rnd.Next(), 0.7f) * Synth.Decay(t, 0.0008f) * 0.5f;
        }
        Finish(b, 1f, 0.6f);
        return b;
    }

    /// <summary>A boot on concrete: heel thud, then the sole's gritty scuff.</summary>
    public static float[] Footstep(int variant, uint seed)
    {
        var b = Synth.Buffer(0.26f, Rate);
        var rnd = new SynthNoise(seed);
        var lp1 = new OnePole(); var lp2 = new OnePole();
        // The variant shifts several values at once: from 0 to 3 this cutoff rises from 260 to 395
        // Hz, the scuff from 2300 to 3350 Hz and the toe's delay from 0.04 to 0.064 s.
        float lpA = OnePole.Coefficient(260f + 45f * variant, Rate);
        Svf scuff = default; scuff.Set(2300f + 350f * variant, 0.9f, Rate);
        var heel = new Oscillator();
        float toeAt = 0.04f + 0.008f * variant;
        for (int n = 0; n < b.Length; n++)
        {
            float t = (float)n / Rate;
            float wn = rnd.Next();
            float thud = lp2.LowPass(lp1.LowPass(wn, lpA), lpA) * Synth.Decay(t, 0.016f) * 9f
                       + heel.Sine(75f + 8f * variant, Rate) * Synth.Decay(t, 0.022f) * 0.45f;
            // The scuff has a main burst that waits for the toe and a weak one under the heel at
            // the start.
            float grit = scuff.Band(wn) * (Synth.Decay(t - toeAt, 0.022f) * (t >= toeAt ? 1f : 0f) * 0.55f
                                          + Synth.Decay(t, 0.006f) * 0.3f);
            b[n] = thud + grit;
        }
        // Time and pitch come from the same noise source after the sample loop has used it, so a
        // different buffer length would also move these clicks.
        for (int i = 0; i < 3; i++) MetalClick(b, toeAt + rnd.Range(0f, 0.05f), rnd.Range(3500f, 6000f), 0.06f, seed + 10 + (uint)i, 0.002f);
        Finish(b, 1.2f, 0.7f);
        return b;
    }

    /// <summary>A bullet striking concrete: sharp crack, a chip of stone and a spray of debris.</summary>
    public static float[] BulletHit(uint seed)
    {
        var b = Synth.Buffer(0.38f, Rate);
        var rnd = new SynthNoise(seed);
        Svf hp = default; hp.Set(3000f, 0.7f, Rate);
        Svf chip = default; chip.Set(1500f, 1.2f, Rate);
        var thud = new Oscillator();
        for (int n = 0; n < b.Length; n++)
        {
            float t = (float)n / Rate;
            float wn = rnd.Next();
            b[n] = hp.High(wn) * Synth.Decay(t, 0.003f) * 1.1f
                 + chip.Band(wn) * Synth.Decay(t, 0.016f) * 1.6f
                 + thud.Sine(110f + 90f * Synth.Decay(t, 0.008f), Rate) * Synth.Decay(t, 0.03f) * 0.5f;
        }
        for (int i = 0; i < 9; i++)
        {
            // Multiplying two draws crowds the debris towards the impact: two draws of 0.5 give
            // 0.02 + 0.25 × 0.28 = 0.09 s, where one would give 0.16 s.
            float at = 0.02f + rnd.Unit() * rnd.Unit() * 0.28f;
            // Later chips are quieter: 0.171 at 0.02 s and 0.045 at 0.30 s. The factor reaches
            // zero at 0.4 s, so a longer spread would need a gentler slope.
            MetalClick(b, at, rnd.Range(2500f, 6500f), 0.18f * (1f - at * 2.5f), seed + 20 + (uint)i, 0.003f);
        }
        Finish(b, 1.5f, 0.85f);
        return b;
    }

    /// <summary>A bullet striking a body: a dull, wet slap with no ring.</summary>
    public static float[] BodyHit(uint seed)
    {
        var b = Synth.Buffer(0.22f, Rate);
        var rnd = new SynthNoise(seed);
        Svf bp = default; bp.Set(520f, 1.1f, Rate);
        var lp = new OnePole();
        var thud = new Oscillator();
        for (int n = 0; n < b.Length; n++)
        {
            float t = (float)n / Rate;
            float wn = rnd.Next();
            b[n] = bp.Band(wn) * Synth.Decay(t, 0.025f) * 2f
                 + lp.LowPass(wn, 0.8f) * Synth.Decay(t, 0.004f) * 1.2f
                 + thud.Sine(85f + 60f * Synth.Decay(t, 0.01f), Rate) * Synth.Decay(t, 0.04f) * 0.9f;
        }
        Finish(b, 1.4f, 0.8f);
        return b;
    }

    /// <summary>A two-note coin chime: bright, bell-like partials with a quick decay.</summary>
    public static float[] CoinChime(uint seed)
    {
        var b = Synth.Buffer(0.75f, Rate);
        ReadOnlySpan<(float at, float freq)> notes = [(0f, 987.77f), (0.085f, 1318.51f)];
        ReadOnlySpan<(float ratio, float gain, float tau)> partials = [(1f, 1f, 0.28f), (2f, 0.45f, 0.16f), (3.01f, 0.25f, 0.09f), (4.2f, 0.12f, 0.05f)];
        foreach (var (at, freq) in notes)
        {
            // The second note enters at sample 3748 and is added over the first, which is still
            // ringing. Higher partials have shorter decays, so each note grows purer as it fades.
            int start = (int)(at * Rate);
            foreach (var (ratio, gain, tau) in partials)
            {
                var o = new Oscillator();
                for (int i = 0; start + i < b.Length; i++)
                {
                    float t = (float)i / Rate;
                    b[start + i] += o.Sine(freq * ratio, Rate) * gain * Synth.Decay(t, tau) * Math.Min(1f, t / 0.001f);
                }
            }
        }
        _ = seed;
        Finish(b, 1f, 0.7f);
        return b;
    }

    /// <summary>
    /// Returns a new voice on each call, which lets callers render on several threads without
    /// sharing one.
    /// </summary>
    public static FormantVoice Voice(uint seed, float jitter = 0.015f, float breath = 0.06f, float shift = 1f) =>
        new() { Rate = Rate, Seed = seed, Jitter = jitter, Breath = breath, FormantShift = shift };

    public static float[] Speak(FormantVoice v, string line, float peak, params (float t, float hz)[] pitch)
    {
        var b = v.Speak(line, pitch);
        // Ramps up the first 110 samples, about 2.5 ms, so a line that opens on a vowel does not
        // click.
        Synth.FadeIn(b, Rate / 400);
        Finish(b, 1.3f, peak);
        return b;
    }

    /// <summary>Saturate gently, remove offset, fade the last few milliseconds and set the peak.</summary>
    public static void Finish(float[] b, float drive, float peak)
    {
        // Brings the loudest sample to 1 first, so that a given drive bends a quiet recipe as much
        // as a loud one.
        Synth.Normalize(b, 1f);
        if (drive > 1f) Synth.SoftClip(b, drive);
        Synth.RemoveDc(b);
        // The fade takes 441 samples (10 ms), or a quarter of a buffer shorter than 1764 samples.
        // It follows the offset removal, which would otherwise shift the faded end away from zero.
        Synth.FadeOut(b, Math.Min(b.Length / 4, Rate / 100));
        // Comes last because saturation, offset removal and the fade can each change the peak.
        Synth.Normalize(b, peak);
    }
}
