/*
 * Renders the sound library and tests the samples themselves: length, level, repeatability,
 * musical shape, WAV output and lookup by name. Most tests read one shared set of clips made by
 * SoundLibrary.Generate when the class is first used, so they must not change it. The determinism
 * test renders a second set to compare with the first, and the resource test goes through
 * SoundLibrary.All and the registered resources instead.
 */
namespace Holdout.Tests.Audio;

public class SoundLibraryTests
{
    /// <summary>
    /// Static because xUnit creates a new instance of the class per test, and rendering again each
    /// time would be wasted work.
    /// </summary>
    private static readonly IReadOnlyDictionary<string, AudioClip> Clips = SoundLibrary.Generate();

    public static TheoryData<string, float, float> Lengths => new()
    {
        // name, shortest and longest acceptable length in seconds
        { SoundLibrary.ButtonClick, 0.02f, 0.1f },
        { SoundLibrary.GunshotPistol, 0.3f, 1.2f },
        { SoundLibrary.GunshotRifle, 0.3f, 1.2f },
        { SoundLibrary.GunshotShotgun, 0.5f, 1.5f },
        { SoundLibrary.GunshotSilenced, 0.1f, 0.6f },
        { SoundLibrary.Reload, 0.5f, 1.5f },
        { SoundLibrary.EmptyClick, 0.05f, 0.3f },
        { SoundLibrary.Footstep(0), 0.1f, 0.4f },
        { SoundLibrary.Footstep(3), 0.1f, 0.4f },
        { SoundLibrary.BulletHit, 0.1f, 0.6f },
        { SoundLibrary.BodyHit, 0.1f, 0.6f },
        { SoundLibrary.HurtGrunt1, 0.1f, 0.6f },
        { SoundLibrary.DeathCry, 0.5f, 1.5f },
        { SoundLibrary.AlertHey, 0.2f, 0.8f },
        { SoundLibrary.TauntLaugh, 0.3f, 1.2f },
        { SoundLibrary.CoinChime, 0.3f, 1.2f },
        { SoundLibrary.Music, 40f, 60f },
    };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Each_clip_has_a_sensible_length(string name, float min, float max)
    {
        float len = Clips[name].Length;
        // Both limits are inclusive. A name missing from the library fails earlier, at the
        // dictionary lookup.
        Assert.InRange(len, min, max);
    }

    [Fact]
    public void Every_clip_is_audible_and_never_clips()
    {
        foreach (var (name, clip) in Clips)
        {
            Assert.True(clip.SampleCount > 0, name);
            // Samples are checked one by one because comparisons with NaN are false, so a range
            // check on a computed peak need not reveal one.
            foreach (float s in clip.Samples) Assert.False(float.IsNaN(s) || float.IsInfinity(s), $"{name} has a NaN or infinite sample");
            Assert.InRange(clip.Peak, 0.3f, 1f);
            Assert.True(clip.Rms > 0.01f, $"{name} is nearly silent (rms {clip.Rms})");
        }
    }

    [Fact]
    public void Generation_is_deterministic()
    {
        var again = SoundLibrary.Generate();
        // With the key sets known to be equal, the lookups in the loop below cannot miss. Samples
        // must then match exactly, without tolerance, so any unseeded randomness fails.
        Assert.Equal(Clips.Keys.OrderBy(k => k), again.Keys.OrderBy(k => k));
        foreach (var (name, clip) in Clips)
            Assert.True(clip.Samples.SequenceEqual(again[name].Samples), $"{name} differs between two renders");
    }

    [Fact]
    public void The_library_has_every_kind_of_sound_the_game_plays()
    {
        var names = Clips.Keys.ToHashSet();
        Assert.True(names.Count(n => n.StartsWith("Gunshot")) >= 3);
        Assert.True(names.Count(n => n.StartsWith("Footstep")) >= 3);
        Assert.True(names.Count(n => n.StartsWith("Alert")) >= 2);
        Assert.True(names.Count(n => n.StartsWith("Taunt")) >= 2);
        foreach (var n in new[] { SoundLibrary.ButtonClick, SoundLibrary.Reload, SoundLibrary.EmptyClick, SoundLibrary.BulletHit,
                                  SoundLibrary.HurtGrunt1, SoundLibrary.DeathCry, SoundLibrary.CoinChime, SoundLibrary.Music })
            Assert.Contains(n, names);
        // names is a set, so a name listed twice in SoundLibrary.Names makes the counts differ.
        Assert.Equal(SoundLibrary.Names.Count(), names.Count);
    }

    [Fact]
    public void The_music_loops_without_a_seam()
    {
        var s = Clips[SoundLibrary.Music].Samples;
        // The step from the last sample back to the first is no bigger than steps inside the track.
        var steps = new List<float>();
        // Takes the difference between neighbouring samples at every seventh position, which is
        // enough for the statistics and leaves less to sort.
        for (int i = 1; i < s.Length; i += 7) steps.Add(MathF.Abs(s[i] - s[i - 1]));
        steps.Sort();
        // Of 1000 sorted steps this picks index 990, the tenth largest. Using the maximum would
        // let a single click inside the track excuse an equally big one at the seam.
        float typicalLarge = steps[(int)(steps.Count * 0.99)];
        Assert.True(MathF.Abs(s[0] - s[^1]) <= typicalLarge, $"seam {MathF.Abs(s[0] - s[^1])} > {typicalLarge}");
        // And it is loud all the way round (no silent gap at the loop point).
        int window = Clips[SoundLibrary.Music].Frequency / 4;
        // The window is a quarter of a second, measured at the start and at the end of the track.
        Assert.True(Rms(s[..window]) > 0.05f);
        Assert.True(Rms(s[^window..]) > 0.05f);
    }

    [Fact]
    public void The_music_has_a_beat_and_a_bass_line()
    {
        var clip = Clips[SoundLibrary.Music];
        var s = clip.Samples;
        // Loudness per sixteenth note rises and falls with the beat rather than droning.
        int step = (int)(clip.Frequency * 60.0 / MusicTrack.Bpm / 4);
        var levels = new List<float>();
        // A remainder shorter than one step is left out. As an example of the step size, 120 beats
        // per minute at 44100 Hz would give 5512 samples.
        for (int i = 0; i + step <= s.Length; i += step) levels.Add(Rms(s.Slice(i, step)));
        float mean = levels.Average();
        // This is the standard deviation. Comparing it with the mean makes the test independent of
        // volume: a steady drone gives 0, and a mean of 0.1 needs more than 0.008.
        float spread = (float)Math.Sqrt(levels.Average(l => (l - mean) * (l - mean)));
        Assert.True(spread > mean * 0.08f, $"level spread {spread} of mean {mean}");
        // The low end carries energy (bass and kick): a crude low-pass keeps a good share of it.
        float lowSum = 0, allSum = 0, y = 0, a = OnePole.Coefficient(150f, clip.Frequency);
        // y moves part of the way towards each sample, so fast changes are smoothed out. With a =
        // 0.5, two samples of 1 take y from 0 to 0.5 and then 0.75.
        foreach (float x in s) { y = x + a * (y - x); lowSum += y * y; allSum += x * x; }
        Assert.True(lowSum / allSum > 0.1f, $"low share {lowSum / allSum}");
    }

    [Fact]
    public void Every_clip_renders_to_a_wav_file()
    {
        string dir = Path.Combine(Path.GetTempPath(), "holdout-sounds");
        foreach (var (name, clip) in Clips)
        {
            // The folder is fixed and is not created or removed here, so a later run writes to the
            // same paths.
            string path = Path.Combine(dir, name + ".wav");
            WavFile.Write(path, clip);
            var bytes = File.ReadAllBytes(path);
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
            // The sample rate is at byte 24 of the 44-byte header. Two bytes follow per sample, so
            // 1000 samples make a file of 2044 bytes.
            Assert.Equal(clip.Frequency, BitConverter.ToInt32(bytes, 24));
            Assert.Equal(44 + clip.SampleCount * 2, bytes.Length);
        }
    }

    [Fact]
    public void Library_clips_are_served_as_resources_and_unknown_names_are_logged()
    {
        TestWorld.Fresh();
        SoundLibrary.RegisterResources();
        var clip = Resources.Load<AudioClip>("Audio/" + SoundLibrary.GunshotRifle);
        Assert.NotNull(clip);
        // The resource must be the library's own clip object, not a second render with equal
        // samples.
        Assert.Same(SoundLibrary.All[SoundLibrary.GunshotRifle], clip);
        Assert.Null(SoundLibrary.Get("Kazoo"));
        Assert.Contains(Log.Recent, l => l.Contains("Kazoo"));
    }

    private static float Rms(ReadOnlySpan<float> s)
    {
        // Summed in double because a float would lose small squares over a track of many samples.
        // An empty span gives NaN, which fails the comparisons above.
        double sum = 0;
        foreach (float x in s) sum += x * x;
        return (float)Math.Sqrt(sum / s.Length);
    }
}
