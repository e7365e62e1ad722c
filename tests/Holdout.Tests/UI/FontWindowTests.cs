using System.Diagnostics;
using System.Globalization;
using Holdout.Desktop;
using Holdout.Tests.Rendering;
using Raylib_cs;
using Xunit.Abstractions;

namespace Holdout.Tests.UI;

/// <summary>Layout measures text with the shipped fonts in managed code; the window draws it with raylib's
/// faces of the same files. The two must agree, or wrapped and centred text lands elsewhere than laid out.</summary>
public sealed class FontWindowTests(ITestOutputHelper output)
{
    private static readonly (string text, float em, bool bold)[] Cases =
    [
        ("HOLD THE YARD", 32f, true),
        ("They are coming through the gates, and they will not stop.", 18f, false),
        ("Every kill pays 10, every headshot 5 more", 14f, false),
        ("PLAY", 40f, true),
        ("ACHIEVEMENTS", 20f, true),
        ("0:19 · 12/12 — “quoted” …", 24f, false),
        ("Wälder, Straße, Ça va? 100 €", 16f, false),
        ("iiiiiiiiiiiiiiiiiiiiiiiiiiii", 11f, false),
        ("WWWWWWWWWWWWWWWWWWWW", 9f, true),
        ("HOLDOUT", 150f, true),
        ("unknown glyph: \u4E16\u754C", 20f, false),
    ];

    [SkippableFact]
    public void The_managed_measure_equals_the_windows_within_a_pixel()
    {
        using var screen = VirtualScreen.Start(output);
        string base64 = string.Join(" ", Cases.Select(c => $"{c.em.ToString(CultureInfo.InvariantCulture)}:{(c.bold ? 1 : 0)}:{Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(c.text))}"));
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet");
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Holdout.Tests.dll"));
        psi.ArgumentList.Add(FontWindowChild.Command);
        foreach (var a in base64.Split(' ')) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = screen.Display;
        psi.UseShellExecute = false;
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var outText = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the font window did not answer in 2 minutes"); }
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"the font window exited {p.ExitCode}: {err.Result}");
        var widths = outText.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => float.Parse(l, CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(Cases.Length, widths.Length);

        var managed = FontTextMeasurer.Load();
        Assert.NotNull(managed);
        for (int i = 0; i < Cases.Length; i++)
        {
            var (text, em, bold) = Cases[i];
            float mine = managed!.Width(text, em, bold);
            output.WriteLine($"{text} ({em} px{(bold ? " bold" : "")}): managed {mine:F2}, window {widths[i]:F2}");
            Assert.True(MathF.Abs(mine - widths[i]) <= 1f, $"'{text}' at {em} px: managed {mine}, window {widths[i]}");
        }
    }
}

/// <summary>The window side of <see cref="FontWindowTests"/>, run as a child process of the test assembly:
/// opens a window, loads the faces as the UI renderer does and prints raylib's measure of each case.</summary>
public static class FontWindowChild
{
    public const string Command = "measure-text-in-window";

    public static int Run(string[] cases)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "font measure");
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("no window"); return 3; }
        UiFonts.Initialize();
        foreach (var c in cases)
        {
            var parts = c.Split(':', 3);
            float em = float.Parse(parts[0], CultureInfo.InvariantCulture);
            bool bold = parts[1] == "1";
            string text = System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(parts[2]));
            var face = UiFonts.Face(em, bold);
            float w = Raylib.MeasureTextEx(face.Font, text, UiFonts.PixelSize(em), 0f).X;
            Console.WriteLine(w.ToString("R", CultureInfo.InvariantCulture));
        }
        UiFonts.Shutdown();
        Raylib.CloseWindow();
        return 0;
    }
}

/// <summary>The test assembly's own entry point: the test runner does not use it; the font window test starts
/// the assembly as a child with <see cref="FontWindowChild.Command"/>.</summary>
public static class TestAssemblyProgram
{
    public static int Main(string[] args) =>
        args.Length > 0 && args[0] == FontWindowChild.Command ? FontWindowChild.Run(args[1..]) : 0;
}
