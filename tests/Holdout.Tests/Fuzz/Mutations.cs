using System.Text;

namespace Holdout.Tests.Fuzz;

/// <summary>Bad versions of a good input, from a seed: cut short, bytes flipped, inserted, deleted and
/// repeated, and blown up to many megabytes. The same seed gives the same cases, so a failure names
/// one case that can be run again.</summary>
public static class Mutations
{
    public sealed record Case(string Name, byte[] Bytes)
    {
        public string Text => Encoding.UTF8.GetString(Bytes);
        public override string ToString() => Name;
    }

    public static IEnumerable<Case> Of(byte[] good, int seed, int mutated = 40, bool oversized = true)
    {
        var rnd = new Random(seed);
        int n = good.Length;
        yield return new Case("empty", []);
        foreach (int cut in new[] { 1, n / 4, n / 2, n - 1 }.Concat(Enumerable.Range(0, 4).Select(_ => rnd.Next(Math.Max(1, n)))).Distinct())
            if (cut >= 0 && cut < n) yield return new Case($"truncated at {cut} of {n}", good[..cut]);
        for (int m = 0; m < mutated; m++)
        {
            var bytes = new List<byte>(good);
            int ops = 1 + rnd.Next(8);
            var what = new StringBuilder($"mutated #{m} (seed {seed}):");
            for (int k = 0; k < ops && bytes.Count > 0; k++)
            {
                int at = rnd.Next(bytes.Count);
                switch (rnd.Next(5))
                {
                    case 0: bytes[at] ^= (byte)(1 << rnd.Next(8)); what.Append($" flip@{at}"); break;
                    case 1: bytes[at] = (byte)rnd.Next(256); what.Append($" set@{at}"); break;
                    case 2:
                        var ins = new byte[1 + rnd.Next(8)];
                        rnd.NextBytes(ins);
                        // Sometimes the characters that matter to a parser.
                        if (rnd.Next(2) == 0) for (int i = 0; i < ins.Length; i++) ins[i] = (byte)"{}[]\",:0-.e\\\n"[rnd.Next(13)];
                        bytes.InsertRange(at, ins);
                        what.Append($" insert{ins.Length}@{at}");
                        break;
                    case 3:
                        int len = Math.Min(bytes.Count - at, 1 + rnd.Next(16));
                        bytes.RemoveRange(at, len);
                        what.Append($" delete{len}@{at}");
                        break;
                    default:
                        int from = rnd.Next(bytes.Count), count = Math.Min(bytes.Count - from, 1 + rnd.Next(64));
                        bytes.InsertRange(at, bytes.GetRange(from, count));
                        what.Append($" repeat{count}@{at}");
                        break;
                }
            }
            yield return new Case(what.ToString(), bytes.ToArray());
        }
        if (!oversized) yield break;
        // Many megabytes: the input over and over, one endless token, and deep nesting.
        int times = Math.Max(2, 6 * 1024 * 1024 / Math.Max(1, n));
        var big = new byte[(long)n * times];
        for (int i = 0; i < times; i++) Buffer.BlockCopy(good, 0, big, i * n, n);
        yield return new Case($"the input {times} times over ({big.Length} bytes)", big);
        yield return new Case("one 6 MB token", Encoding.ASCII.GetBytes("{\"" + new string('a', 6 * 1024 * 1024) + "\": 1}"));
        yield return new Case("nesting 200,000 deep", Encoding.ASCII.GetBytes(new string('[', 200_000) + new string(']', 200_000)));
        yield return new Case("a number with 1,000,000 digits", Encoding.ASCII.GetBytes("{\"t\": " + new string('9', 1_000_000) + "}"));
    }

    public static IEnumerable<Case> Of(string good, int seed, int mutated = 40, bool oversized = true) =>
        Of(Encoding.UTF8.GetBytes(good), seed, mutated, oversized);

    /// <summary>Run <paramref name="work"/> with a generous bound on its time: a hang fails the case instead
    /// of the whole run.</summary>
    public static void Bounded(Case c, Action work, int seconds = 30)
    {
        Exception? thrown = null;
        var t = new Thread(() => { try { work(); } catch (Exception e) { thrown = e; } }, 64 * 1024 * 1024) { IsBackground = true };
        t.Start();
        if (!t.Join(TimeSpan.FromSeconds(seconds)))
            throw new Xunit.Sdk.XunitException($"Case '{c.Name}' did not finish within {seconds} s (a hang).");
        if (thrown != null)
            throw new Xunit.Sdk.XunitException($"Case '{c.Name}' crashed: {thrown.GetType().Name}: {thrown.Message}\n{thrown.StackTrace}");
    }
}
