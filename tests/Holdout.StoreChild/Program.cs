using System.Globalization;
using Holdout.Engine;

namespace Holdout.StoreChild;

/// <summary>Runs the key-value store in its own process:
///   write DIR KEY=INT|KEY=FLOAT...  store the values and exit
///   read DIR KEY...                 print "KEY int VALUE", "KEY float VALUE" or "KEY none" per key
///   loop DIR                        count up "Counter" (and its float twin) for ever, printing each committed value
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 2) { Console.Error.WriteLine("usage: write|read|loop DIR ..."); return 2; }
        Log.Console = false;
        var ci = CultureInfo.InvariantCulture;
        using var store = SqliteKeyValueBackend.Open(args[1]);
        switch (args[0])
        {
            case "write":
                foreach (var pair in args.Skip(2))
                {
                    int eq = pair.IndexOf('=');
                    string key = pair[..eq], value = pair[(eq + 1)..];
                    if (value.Contains('.')) store.SetFloat(key, float.Parse(value, ci));
                    else store.SetInt(key, int.Parse(value, ci));
                }
                return 0;
            case "read":
                foreach (var key in args.Skip(2))
                {
                    if (store.TryGetInt(key, out int i)) Console.WriteLine($"{key} int {i.ToString(ci)}");
                    else if (store.TryGetFloat(key, out float f)) Console.WriteLine($"{key} float {f.ToString("R", ci)}");
                    else Console.WriteLine($"{key} none");
                }
                return 0;
            case "loop":
                store.TryGetInt("Counter", out int n);
                Console.Out.Flush();
                Console.WriteLine($"open {n.ToString(ci)}");
                Console.Out.Flush();
                while (true)
                {
                    n++;
                    store.SetInt("Counter", n);
                    store.SetFloat("CounterHalf", n * 0.5f);
                    Console.WriteLine(n.ToString(ci));
                    Console.Out.Flush();
                }
            default:
                Console.Error.WriteLine($"unknown mode '{args[0]}'");
                return 2;
        }
    }
}
