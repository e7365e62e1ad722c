namespace Holdout.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Holdout benchmarks: see bench/README.md");
        return 0;
    }
}
