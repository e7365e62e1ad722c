/*
 * Synthesises the music loop as one mono float buffer. Render gives drums, bass, pad, lead and
 * arpeggio a buffer each, fills them in parallel, then weighs and sums them and shapes the level.
 * The parts share only read-only tables and the step grid, where At turns a bar and step into a
 * sample index. Bars and steps count from zero throughout, and sound that runs past the last
 * sample is added at the beginning.
 */
namespace Holdout.Game;

/// <summary>The background loop: 24 bars of a tense A-minor synth groove at 112 beats a minute
/// (about 51 s). Intro of pad, bass and beat; the lead enters at bar 9; an arpeggio lifts the last
/// eight bars, which end on the dominant (E) so the loop falls back into A minor. Every note that
/// rings past the end is written around to the start, so the loop has no seam.</summary>
internal static class MusicTrack
{
    public const int Rate = 22050;
    public const float Bpm = 112f;
    /// <summary>
    /// Chords needs one entry per bar, and the lead, fills and arpeggio use fixed bar numbers, so a
    /// change here means changing them too.
    /// </summary>
    public const int Bars = 24;
    private const int StepsPerBar = 16;

    /// <summary>
    /// One step is a sixteenth note, 60 / 112 / 4 = 0.134 s, or 2953.125 samples at this rate.
    /// </summary>
    private static double StepSeconds => 60.0 / Bpm / 4.0;
    public static double Seconds => Bars * StepsPerBar * StepSeconds;

    // Chord of each bar: bass root and pad triad (MIDI notes).
    private static readonly (int bass, int[] triad)[] Chords = BuildChords();

    /// <summary>
    /// Three phrases of eight bars make up the 24. Each chord's triad is a single array reused
    /// wherever the chord returns, and RenderPad relies on that identity for its cache.
    /// </summary>
    private static (int, int[])[] BuildChords()
    {
        var am = (45, new[] { 57, 60, 64 });
        var f = (41, new[] { 57, 60, 65 });
        var dm = (38, new[] { 57, 62, 65 });
        var e = (40, new[] { 56, 59, 64 });
        var g = (43, new[] { 55, 59, 62 });
        var phraseA = new[] { am, f, dm, e, am, f, g, e };
        var phraseC = new[] { f, g, am, am, f, g, e, e };
        return [.. phraseA, .. phraseA, .. phraseC];
    }

    // Lead line: (bar, step, length in steps, note).
    private static readonly (int bar, int step, int len, int note)[] Lead =
    [
        (8, 0, 4, 76), (8, 4, 2, 72), (8, 6, 2, 74), (8, 8, 6, 76), (8, 14, 2, 69),
        (9, 0, 4, 77), (9, 4, 2, 76), (9, 6, 2, 74), (9, 8, 8, 72),
        (10, 0, 4, 74), (10, 4, 4, 77), (10, 8, 4, 81), (10, 12, 2, 79), (10, 14, 2, 77),
        (11, 0, 6, 76), (11, 6, 2, 80), (11, 8, 4, 83), (11, 12, 4, 80),
        (12, 0, 4, 81), (12, 4, 4, 76), (12, 8, 4, 72), (12, 12, 4, 76),
        (13, 0, 2, 77), (13, 2, 2, 76), (13, 4, 4, 77), (13, 8, 6, 81), (13, 14, 2, 79),
        (14, 0, 4, 79), (14, 4, 4, 74), (14, 8, 4, 71), (14, 12, 4, 74),
        (15, 0, 8, 76), (15, 8, 2, 74), (15, 10, 2, 72), (15, 12, 4, 71),
        (16, 0, 8, 81), (16, 8, 8, 84),
        (17, 0, 8, 83), (17, 8, 4, 86), (17, 12, 4, 83),
        (18, 0, 12, 84), (18, 12, 2, 83), (18, 14, 2, 81),
        (19, 0, 16, 76),
        (20, 0, 4, 77), (20, 4, 4, 81), (20, 8, 8, 84),
        (21, 0, 4, 86), (21, 4, 2, 84), (21, 6, 2, 83), (21, 8, 8, 79),
        (22, 0, 8, 80), (22, 8, 8, 83),
        (23, 0, 8, 76),
    ];

    // Bass figure over one bar: semitones above the root, or null for a rest.
    private static readonly int?[] BassFigure = [0, null, 0, 0, 12, null, 0, null, 0, null, 0, 0, 7, null, 12, null];

    /// <summary>
    /// Each task writes only to its own buffer, so the parallel parts need no locks. The length
    /// comes to 384 steps of 2953.125 samples, exactly 1,134,000.
    /// </summary>
    public static float[] Render()
    {
        int n = (int)Math.Round(Seconds * Rate);
        float[] drums = new float[n], bass = new float[n], pad = new float[n], lead = new float[n], arp = new float[n];
        Parallel.Invoke(
            () => RenderDrums(drums),
            () => RenderBass(bass),
            () => RenderPad(pad),
            () => RenderLead(lead),
            () => RenderArp(arp));
        var mix = new float[n];
        for (int i = 0; i < n; i++)
            mix[i] = drums[i] * 0.9f + bass[i] * 0.55f + pad[i] * 0.32f + lead[i] * 0.3f + arp[i] * 0.16f;
        // SoftClip's effect depends on the level it is fed, so the mix is normalised before it.
        // Clipping changes the level again, hence the second pass, which leaves a little headroom.
        Synth.Normalize(mix, 1f);
        Synth.SoftClip(mix, 1.4f);
        Synth.Normalize(mix, 0.89f);
        return mix;
    }

    /// <summary>
    /// Rounds from the absolute position, so errors do not add up. Step 1 falls on sample 2953 and
    /// bar 1 on 47250, whereas sixteen rounded steps would reach only 47248.
    /// </summary>
    private static int At(int bar, double step) => (int)Math.Round((bar * StepsPerBar + step) * StepSeconds * Rate);
    /// <summary>
    /// The % operator keeps the sign in C#, so a negative index needs n added: -1 becomes n - 1,
    /// and n + 5 becomes 5.
    /// </summary>
    private static int Wrap(int i, int n) { i %= n; return i < 0 ? i + n : i; }

    // A drum machine: each hit is rendered once and stamped wherever the pattern calls for it.
    private static void RenderDrums(float[] d)
    {
        var kick = Kick();
        var snare = Snare();
        var hat = Hat(0.018f, 11);
        var openHat = Hat(0.09f, 12);
        for (int bar = 0; bar < Bars; bar++)
        {
            // The first eight bars have only kick and eighth-note hats; snare, extra kick and
            // sixteenth hats join at the ninth.
            bool full = bar >= 8;
            // Fills close the second and third eight-bar phrases, the latter leading back into the
            // loop's start.
            bool fill = bar == Bars - 1 || bar == 15;
            for (int step = 0; step < StepsPerBar; step++)
            {
                int at = At(bar, step);
                if (step % 8 == 0 || (full && step == 10) || (fill && step == 14)) Synth.MixInto(d, kick, at, 1f, wrap: true);
                if (full && (step == 4 || step == 12)) Synth.MixInto(d, snare, at, 1f, wrap: true);
                // The roll grows over the last four steps with gains 0.45, 0.57, 0.69 and 0.81. On
                // step 12 it adds to the regular snare.
                if (fill && step >= 12) Synth.MixInto(d, snare, at, 0.45f + 0.12f * (step - 12), wrap: true);
                if (full || step % 2 == 0)
                {
                    // The off-beat eighths are loudest at 0.5, the beats get 0.3 and the
                    // sixteenths between them 0.18.
                    float gain = step % 4 == 2 ? 0.5f : step % 2 == 0 ? 0.3f : 0.18f;
                    Synth.MixInto(d, step == 14 ? openHat : hat, at, gain, wrap: true);
                }
            }
        }
    }

    /// <summary>
    /// The pitch drops quickly from about 156 Hz towards 46 Hz, which gives the thump, and a very
    /// short noise burst adds the click.
    /// </summary>
    private static float[] Kick()
    {
        var b = Synth.Buffer(0.45, Rate);
        var o = new Oscillator();
        var rnd = new SynthNoise(7001);
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)i / Rate;
            float f = 46f + 110f * Synth.Decay(t, 0.03f);
            b[i] = o.Sine(f, Rate) * Synth.Decay(t, 0.2f) + rnd.Next() * Synth.Decay(t, 0.002f) * 0.3f;
        }
        return b;
    }

    /// <summary>
    /// Band-passed noise around 2200 Hz outlasts the 190 Hz tone beneath it, so the body fades
    /// first and the rattle remains.
    /// </summary>
    private static float[] Snare()
    {
        var b = Synth.Buffer(0.3, Rate);
        var rnd = new SynthNoise(7002);
        Svf bp = default; bp.Set(2200f, 0.6f, Rate);
        var o = new Oscillator();
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)i / Rate;
            b[i] = (bp.Band(rnd.Next()) * Synth.Decay(t, 0.07f) * 1.1f + o.Sine(190f, Rate) * Synth.Decay(t, 0.04f) * 0.5f) * 0.7f;
        }
        return b;
    }

    /// <summary>
    /// The buffer length follows tau: 0.108 s for the closed hat and 0.54 s for the open one.
    /// </summary>
    private static float[] Hat(float tau, uint seed)
    {
        var b = Synth.Buffer(tau * 6, Rate);
        var rnd = new SynthNoise(seed);
        Svf hp = default; hp.Set(7000f, 0.8f, Rate);
        for (int i = 0; i < b.Length; i++)
            b[i] = hp.High(rnd.Next()) * Synth.Decay((float)i / Rate, tau) * 0.45f;
        return b;
    }

    /// <summary>
    /// Sounds are cached by final pitch, not by chord, so different roots can share one: the fifth
    /// above D (38 + 7) is the A root, 45.
    /// </summary>
    private static void RenderBass(float[] d)
    {
        var notes = new Dictionary<int, float[]>();
        for (int bar = 0; bar < Bars; bar++)
        {
            int root = Chords[bar].bass;
            for (int step = 0; step < StepsPerBar; step++)
            {
                if (BassFigure[step] is not int interval) continue;
                int note = root + interval;
                if (!notes.TryGetValue(note, out var sound)) notes[note] = sound = BassNote(Synth.Midi(note));
                Synth.MixInto(d, sound, At(bar, step), 1f, wrap: true);
            }
        }
    }

    /// <summary>
    /// The note is held for 1.1 steps and its buffer lasts 1.6, about 0.147 s and 0.214 s. That
    /// leaves room for the 0.05 s release and lets neighbouring notes overlap slightly.
    /// </summary>
    private static float[] BassNote(float freq)
    {
        var b = Synth.Buffer(StepSeconds * 1.6, Rate);
        Oscillator saw = default, sub = default;
        var lp1 = new OnePole(); var lp2 = new OnePole();
        float a = 0f;
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)i / Rate;
            // The filter opens on the attack and closes fast: the pluck of an analogue bass.
            if ((i & 15) == 0) a = OnePole.Coefficient(180f + 1400f * Synth.Decay(t, 0.05f), Rate);
            float env = Synth.Adsr(t, 0.004f, 0.12f, 0.5f, 0.05f, (float)StepSeconds * 1.1f);
            float v = saw.Saw(freq, Rate) * 0.7f + sub.Square(freq * 0.5f, Rate) * 0.45f;
            b[i] = lp2.LowPass(lp1.LowPass(v, a), a) * env;
        }
        return b;
    }

    private static void RenderPad(float[] d)
    {
        // Keys compare by reference, which is enough because BuildChords reuses its arrays. Five
        // chords are rendered for the 24 bars.
        var chords = new Dictionary<int[], float[]>(ReferenceEqualityComparer.Instance);
        for (int bar = 0; bar < Bars; bar++)
        {
            var triad = Chords[bar].triad;
            if (!chords.TryGetValue(triad, out var sound)) chords[triad] = sound = PadChord(triad);
            Synth.MixInto(d, sound, At(bar, 0), 1f, wrap: true);
        }
    }

    private static float[] PadChord(int[] triad)
    {
        double barSeconds = StepsPerBar * StepSeconds;
        // The extra 0.7 s holds the 0.6 s release, so each chord fades out under the start of the
        // next.
        var b = Synth.Buffer(barSeconds + 0.7, Rate);
        foreach (int note in triad)
        {
            float f = Synth.Midi(note);
            // Three slightly detuned saws: the slow beating is what makes it a pad.
            Oscillator o1 = new(0.0), o2 = new(0.33), o3 = new(0.67);
            var lp1 = new OnePole(); var lp2 = new OnePole();
            float a = 0f, env = 0f;
            for (int i = 0; i < b.Length; i++)
            {
                if ((i & 15) == 0)
                {
                    float t = (float)i / Rate;
                    env = Synth.Adsr(t, 0.35f, 0.4f, 0.75f, 0.6f, (float)barSeconds);
                    // The cutoff swells from 650 Hz to 1100 Hz at mid-bar and returns. In the tail
                    // the sine turns negative and takes it down to about 265 Hz, still a valid
                    // frequency.
                    a = OnePole.Coefficient(650f + 450f * MathF.Sin(MathF.PI * t / (float)barSeconds), Rate);
                }
                float v = o1.Saw(f * 0.996f, Rate) + o2.Saw(f, Rate) + o3.Saw(f * 1.004f, Rate);
                // Adds rather than assigns, because the three notes of the triad share this
                // buffer.
                b[i] += lp2.LowPass(lp1.LowPass(v, a), a) * env * 0.33f;
            }
        }
        return b;
    }

    private static void RenderLead(float[] d)
    {
        var dry = new float[d.Length];
        foreach (var (bar, step, len, note) in Lead)
        {
            float f = Synth.Midi(note);
            int start = At(bar, step);
            // Holding only 92% of the written length separates repeated notes. A four-step note
            // sounds for about 0.49 s before its release, and the extra 0.25 s below leaves room
            // for that 0.2 s fade.
            float held = (float)(len * StepSeconds * 0.92);
            int total = (int)((held + 0.25f) * Rate);
            Oscillator sq = default, saw = default;
            var lp = new OnePole();
            float a = OnePole.Coefficient(2600f, Rate);
            var note1 = new float[total];
            float vib = 1f, env = 0f;
            for (int i = 0; i < total; i++)
            {
                if ((i & 15) == 0)
                {
                    float t = (float)i / Rate;
                    // The vibrato swings the pitch by 0.6% at 5.5 Hz and grows over the first 0.3
                    // s, so each note starts in tune.
                    vib = 1f + 0.006f * MathF.Sin(2f * MathF.PI * 5.5f * t) * Math.Min(1f, t / 0.3f);
                    env = Synth.Adsr(t, 0.012f, 0.15f, 0.7f, 0.2f, held);
                }
                float v = sq.Square(f * vib, Rate, 0.3f) * 0.5f + saw.Saw(f * vib * 1.003f, Rate) * 0.5f;
                note1[i] = lp.LowPass(v, a) * env;
            }
            Synth.MixInto(dry, note1, start, 1f, wrap: true);
        }
        // Dotted-eighth echo, run twice around the loop so its tail at the end feeds the start.
        int delay = (int)Math.Round(StepSeconds * 3 * Rate);
        var line = new float[delay];
        int w = 0;
        // The first pass only charges the delay line, and the second writes the output. Neither
        // line nor w may be reset in between: the length is not a multiple of the 8859-sample
        // delay, so w starts the second pass at 48. Successive echoes come out at about 0.35,
        // 0.133 and 0.05 of the dry note.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < dry.Length; i++)
            {
                float echoed = line[w];
                line[w] = dry[i] + echoed * 0.38f;
                w = (w + 1) % delay;
                if (pass == 1) d[i] = dry[i] + echoed * 0.35f;
            }
        }
    }

    private static void RenderArp(float[] d)
    {
        int[] order = [0, 1, 2, 1, 0, 2, 1, 2];
        for (int bar = 16; bar < Bars; bar++)
        {
            var triad = Chords[bar].triad;
            for (int step = 0; step < StepsPerBar; step++)
            {
                // The eight-step pattern plays one octave above the triad, then repeats two
                // octaves above it. In bar 16, an F chord, step 0 gives 57 + 12 = 69 and step 8
                // gives 81.
                int note = triad[order[step % order.Length]] + 12 + (step >= 8 ? 12 : 0);
                float f = Synth.Midi(note);
                int start = At(bar, step);
                int len = (int)(0.2 * Rate);
                Oscillator sq = default;
                var lp = new OnePole();
                // The filter opens a little with each bar, from 1800 Hz in bar 16 to 2360 Hz in
                // bar 23, to build towards the end.
                float a = OnePole.Coefficient(1800f + 80f * (bar - 16), Rate);
                for (int i = 0; i < len; i++)
                {
                    float t = (float)i / Rate;
                    // Notes last 4410 samples but start about 2953 apart, so they overlap and must
                    // be added. The last one runs 1457 samples past the end, which Wrap carries to
                    // the start.
                    d[Wrap(start + i, d.Length)] += lp.LowPass(sq.Square(f, Rate, 0.25f), a) * Synth.Decay(t, 0.06f);
                }
            }
        }
    }
}
