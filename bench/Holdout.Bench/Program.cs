namespace Holdout.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--frametime") return FrameTimeBench.Run(args[1..]);
        Console.WriteLine("Holdout benchmarks: see bench/README.md");
        Console.WriteLine("  --frametime [--scene Boxes|Gallery]... [--frames N] [--size WxH]   window frame time vs a bare raylib loop (needs a display: run under Xvfb)");
        return 0;
    }
}
