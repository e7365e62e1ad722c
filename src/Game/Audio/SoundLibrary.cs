/*
 * Holds the game's clips in one dictionary that is rendered when first needed. Get, the clip
 * properties and Preload all reach the same Lazy, which runs Build, which in turn times and logs
 * Generate. Generate pairs each name with a recipe, renders the recipes in parallel and then
 * assembles the clips in the order of Names. A new sound therefore needs a constant, an entry in
 * Names and a recipe in Generate. RegisterResources only stores callbacks, so it does not depend
 * on Preload having run.
 */
using System.Diagnostics;

namespace Holdout.Game;

/// <summary>Every sound of the game, made in code once per run (about a tenth of a second) and
/// shared by every source. Clips are also served as resources under "Audio/NAME".</summary>
public static class SoundLibrary
{
    public const string ButtonClick = "ButtonClick";
    public const string GunshotPistol = "GunshotPistol";
    public const string GunshotRifle = "GunshotRifle";
    public const string GunshotShotgun = "GunshotShotgun";
    public const string GunshotSilenced = "GunshotSilenced";
    public const string Reload = "Reload";
    public const string EmptyClick = "EmptyClick";
    public const string BulletHit = "BulletHit";
    public const string BodyHit = "BodyHit";
    public const string HurtGrunt1 = "HurtGrunt1";
    public const string HurtGrunt2 = "HurtGrunt2";
    public const string DeathCry = "DeathCry";
    public const string AlertHey = "AlertHey";
    public const string AlertHalt = "AlertHalt";
    public const string AlertThere = "AlertThere";
    public const string TauntLaugh = "TauntLaugh";
    public const string TauntComeOn = "TauntComeOn";
    public const string TauntYeah = "TauntYeah";
    public const string CoinChime = "CoinChime";
    public const string Music = "Music";
    public const int FootstepVariants = 4;
    /// <summary>
    /// Names count from one while indexes count from zero: 0 gives "Footstep1" and 3 gives
    /// "Footstep4". The index is not checked, so 4 gives a name that has no clip.
    /// </summary>
    public static string Footstep(int i) => $"Footstep{i + 1}";

    /// <summary>
    /// The first read of Value runs Build on the reading thread; other threads that ask meanwhile
    /// wait for that result instead of rendering a second set.
    /// </summary>
    private static readonly Lazy<IReadOnlyDictionary<string, AudioClip>> Clips = new(Build);

    public static IReadOnlyDictionary<string, AudioClip> All => Clips.Value;

    /// <summary>A clip by name; null (with a log line) for a name that is not in the library.</summary>
    public static AudioClip? Get(string name)
    {
        // Get suits names that may be wrong, since a miss returns null. The properties below index
        // All directly and throw on a missing name.
        if (All.TryGetValue(name, out var c)) return c;
        Log.Warn($"Sound '{name}' is not in the sound library.");
        return null;
    }

    public static AudioClip Click => All[ButtonClick];
    public static AudioClip MusicLoop => All[Music];
    /// <summary>
    /// A new list is built on each read, though the clips in it are the shared ones, so a frequent
    /// caller should keep the result.
    /// </summary>
    public static IReadOnlyList<AudioClip> Footsteps => [.. Enumerable.Range(0, FootstepVariants).Select(i => All[Footstep(i)])];
    public static IReadOnlyList<AudioClip> AlertCalls => [All[AlertHey], All[AlertHalt], All[AlertThere]];
    public static IReadOnlyList<AudioClip> TauntCalls => [All[TauntLaugh], All[TauntComeOn], All[TauntYeah]];
    public static IReadOnlyList<AudioClip> HurtGrunts => [All[HurtGrunt1], All[HurtGrunt2]];

    /// <summary>Make every clip now rather than on first use (start-up, before the first frame).</summary>
    public static void Preload() => _ = Clips.Value;

    /// <summary>Serve every clip as a resource ("Audio/GunshotPistol"); nothing is made until asked.</summary>
    public static void RegisterResources()
    {
        // The foreach variable is new on each pass, so each callback keeps its own name. The first
        // callback to run renders the whole library, not just its own clip.
        foreach (var name in Names) Resources.Register("Audio/" + name, () => Get(name));
    }

    /// <summary>
    /// This list decides what ends up in the library and in which order: 7 names, then 4 footsteps,
    /// then 13 more, 24 in all.
    /// </summary>
    public static IEnumerable<string> Names =>
        new[] { ButtonClick, GunshotPistol, GunshotRifle, GunshotShotgun, GunshotSilenced, Reload, EmptyClick }
            .Concat(Enumerable.Range(0, FootstepVariants).Select(Footstep))
            .Concat([BulletHit, BodyHit, HurtGrunt1, HurtGrunt2, DeathCry, AlertHey, AlertHalt, AlertThere,
                     TauntLaugh, TauntComeOn, TauntYeah, CoinChime, Music]);

    private static IReadOnlyDictionary<string, AudioClip> Build()
    {
        var sw = Stopwatch.StartNew();
        var clips = Generate();
        Log.Info($"Sounds: {clips.Count} clips made in {sw.Elapsed.TotalMilliseconds:0} ms.");
        return clips;
    }

    /// <summary>Make a fresh set of every clip (the same samples every time).</summary>
    public static IReadOnlyDictionary<string, AudioClip> Generate()
    {
        const int R = SoundRecipes.Rate;
        // The entries are delegates, so filling the list renders nothing. Each voice is created
        // inside its delegate, which keeps parallel renders from sharing one. The rate is stored
        // per recipe because the music brings its own.
        var recipes = new List<(string name, Func<float[]> make, int rate)>
        {
            (ButtonClick, () => SoundRecipes.ButtonClick(11), R),
            (GunshotPistol, () => SoundRecipes.Gunshot(SoundRecipes.Pistol, 21), R),
            (GunshotRifle, () => SoundRecipes.Gunshot(SoundRecipes.Rifle, 22), R),
            (GunshotShotgun, () => SoundRecipes.Gunshot(SoundRecipes.Shotgun, 23), R),
            (GunshotSilenced, () => SoundRecipes.Silenced(24), R),
            (Reload, () => SoundRecipes.Reload(31), R),
            (EmptyClick, () => SoundRecipes.EmptyClick(32), R),
            (BulletHit, () => SoundRecipes.BulletHit(41), R),
            (BodyHit, () => SoundRecipes.BodyHit(42), R),
            (HurtGrunt1, () => SoundRecipes.Speak(SoundRecipes.Voice(51, 0.05f, 0.18f), "h:0.035 uh:0.15 _:0.02", 0.85f, (0f, 160f), (0.07f, 140f), (0.2f, 105f)), R),
            (HurtGrunt2, () => SoundRecipes.Speak(SoundRecipes.Voice(52, 0.06f, 0.2f, 0.95f), "a:0.12 uh:0.1 _:0.02", 0.85f, (0f, 175f), (0.1f, 150f), (0.24f, 110f)), R),
            (DeathCry, () => SoundRecipes.Speak(SoundRecipes.Voice(53, 0.08f, 0.22f), "a:0.32 o:0.3 u:0.22 _:0.04", 0.9f, (0f, 185f), (0.15f, 200f), (0.5f, 140f), (0.88f, 80f)), R),
            (AlertHey, () => SoundRecipes.Speak(SoundRecipes.Voice(61), "h:0.06 e:0.17 i:0.1 _:0.02", 0.9f, (0f, 175f), (0.12f, 210f), (0.35f, 185f)), R),
            (AlertHalt, () => SoundRecipes.Speak(SoundRecipes.Voice(62, shift: 0.96f), "h:0.06 a:0.2 l:0.07 t:0.07", 0.9f, (0f, 185f), (0.15f, 205f), (0.4f, 160f)), R),
            (AlertThere, () => SoundRecipes.Speak(SoundRecipes.Voice(63, shift: 1.04f), "th:0.05 e:0.15 er:0.14 _:0.02", 0.9f, (0f, 170f), (0.1f, 215f), (0.36f, 175f)), R),
            (TauntLaugh, () => SoundRecipes.Speak(SoundRecipes.Voice(71, 0.03f, 0.12f), "h:0.05 a:0.11 h:0.06 a:0.11 h:0.06 a:0.16 _:0.03", 0.85f, (0f, 195f), (0.16f, 190f), (0.2f, 178f), (0.33f, 172f), (0.39f, 160f), (0.58f, 140f)), R),
            (TauntComeOn, () => SoundRecipes.Speak(SoundRecipes.Voice(72), "k:0.07 uh:0.12 m:0.07 o:0.17 n:0.1", 0.9f, (0f, 150f), (0.2f, 175f), (0.53f, 120f)), R),
            (TauntYeah, () => SoundRecipes.Speak(SoundRecipes.Voice(73, 0.02f), "y:0.07 e:0.14 ae:0.18 a:0.08 _:0.02", 0.9f, (0f, 140f), (0.2f, 195f), (0.49f, 150f)), R),
            (CoinChime, () => SoundRecipes.CoinChime(81), R),
            (Music, MusicTrack.Render, MusicTrack.Rate),
        };
        for (int i = 0; i < FootstepVariants; i++)
        {
            // The copy matters because the delegates run after the loop has ended. Capturing i
            // itself would make all four render variant 4 with seed 95; with v they render
            // variants 0 to 3 with seeds 91 to 94.
            int v = i;
            recipes.Add((Footstep(v), () => SoundRecipes.Footstep(v, 91 + (uint)v), R));
        }
        // Each recipe owns its noise source, so making them side by side gives the same samples.
        var made = new float[recipes.Count][];
        // Each worker writes only the slot of its own recipe, so the order of finishing does not
        // matter and no lock is needed. The call returns when all slots are filled.
        Parallel.For(0, recipes.Count, i => made[i] = recipes[i].make());
        var dict = new Dictionary<string, AudioClip>();
        foreach (var name in Names)
        {
            // Matches recipe to name by text. A name without a recipe gives -1 and the next line
            // throws; a recipe whose name is not in Names is rendered but never stored.
            int i = recipes.FindIndex(r => r.name == name);
            dict[name] = new AudioClip(name, made[i], recipes[i].rate) { PreferStreaming = name == Music };
        }
        return dict;
    }
}
