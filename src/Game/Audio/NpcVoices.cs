/*
 * Renders eight named voice clips together the first time one of the properties is read, then
 * hands out those same clips for the rest of the run. A property looks its name up in the Lazy
 * dictionary; the first lookup runs Make, which sends a table of sound strings and pitch curves
 * through SoundRecipes.Speak with one shared voice. No setup call is needed, but the first reader
 * waits for the whole set, long jokes included.
 */
namespace Holdout.Game;

/// <summary>The friendly soldier's spoken replies (follow, stay, move) and his joke, made once per run with
/// the same formant voice the enemies' calls use.</summary>
public static class NpcVoices
{
    /// <summary>
    /// Lazy runs Make once even if several threads ask together. It also keeps an exception thrown
    /// by Make, so a failed render would fail later reads too.
    /// </summary>
    private static readonly Lazy<Dictionary<string, AudioClip>> Clips = new(Make);

    /// <summary>
    /// The keys are plain strings that must match the names in Make; a mismatch still compiles and
    /// throws KeyNotFoundException on read.
    /// </summary>
    public static AudioClip FollowA => Clips.Value["FollowA"];
    public static AudioClip FollowB => Clips.Value["FollowB"];
    public static AudioClip StayA => Clips.Value["StayA"];
    public static AudioClip StayB => Clips.Value["StayB"];
    public static AudioClip MoveA => Clips.Value["MoveA"];
    public static AudioClip MoveB => Clips.Value["MoveB"];
    public static AudioClip JokeA => Clips.Value["JokeA"];
    public static AudioClip JokeB => Clips.Value["JokeB"];

    private static Dictionary<string, AudioClip> Make()
    {
        var v = SoundRecipes.Voice(201, 0.02f, 0.08f, 0.93f);
        // Each pitch point is a time in seconds and a frequency in Hz. The lengths in StayB's
        // line, 0.1 + 0.06 + 0.15 + 0.08 + 0.03, add up to 0.42, the time of its last pitch point,
        // so retiming a line means retiming its curve.
        var lines = new (string name, string line, (float, float)[] pitch)[]
        {
            // "on my way"
            ("FollowA", "o:0.12 n:0.05 m:0.06 a:0.1 i:0.06 w:0.06 e:0.14 i:0.08 _:0.03", [(0f, 150f), (0.3f, 165f), (0.65f, 130f)]),
            // "right behind you"
            ("FollowB", "r:0.06 a:0.1 i:0.05 t:0.04 p:0.03 i:0.06 h:0.04 a:0.12 i:0.05 n:0.06 d:0.04 y:0.05 u:0.16 _:0.03", [(0f, 160f), (0.35f, 175f), (0.85f, 125f)]),
            // "holding here"
            ("StayA", "h:0.05 o:0.13 l:0.06 d:0.04 i:0.06 n:0.08 h:0.05 i:0.12 er:0.12 _:0.03", [(0f, 145f), (0.3f, 160f), (0.75f, 120f)]),
            // "okay"
            ("StayB", "o:0.1 k:0.06 e:0.15 i:0.08 _:0.03", [(0f, 140f), (0.2f, 170f), (0.42f, 135f)]),
            // "moving"
            ("MoveA", "m:0.07 u:0.12 w:0.05 i:0.07 n:0.1 _:0.03", [(0f, 150f), (0.2f, 165f), (0.44f, 130f)]),
            // "on it"
            ("MoveB", "o:0.12 n:0.06 i:0.08 t:0.05 _:0.03", [(0f, 155f), (0.2f, 170f), (0.34f, 140f)]),
            // a rambling story that dissolves into laughter
            ("JokeA", "s:0.05 o:0.12 th:0.04 i:0.06 s:0.05 k:0.04 a:0.12 i:0.06 w:0.05 o:0.1 k:0.04 s:0.05 i:0.1 n:0.06 _:0.08 " +
                      "t:0.04 u:0.08 a:0.14 p:0.04 a:0.1 er:0.12 _:0.1 h:0.05 a:0.1 h:0.05 a:0.1 h:0.05 a:0.12 h:0.05 a:0.16 _:0.05",
                [(0f, 140f), (0.5f, 160f), (1.0f, 150f), (1.5f, 175f), (1.9f, 200f), (2.4f, 150f)]),
            ("JokeB", "w:0.05 e:0.12 l:0.06 _:0.06 y:0.05 u:0.1 n:0.05 o:0.12 w:0.05 a:0.12 t:0.04 th:0.04 e:0.1 i:0.06 s:0.05 e:0.12 _:0.1 " +
                      "h:0.05 e:0.1 h:0.05 e:0.1 h:0.05 e:0.14 _:0.05",
                [(0f, 150f), (0.4f, 170f), (1.0f, 140f), (1.4f, 190f), (1.9f, 140f)]),
        };
        var clips = new Dictionary<string, AudioClip>();
        foreach (var (name, line, pitch) in lines)
            clips[name] = new AudioClip(name, SoundRecipes.Speak(v, line, 0.85f, pitch), SoundRecipes.Rate);
        return clips;
    }
}
