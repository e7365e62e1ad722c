namespace Holdout.ModelBuilder;
public static class Preview { public static int Run(string dir, string png) => 1; }
