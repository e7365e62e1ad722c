/*
 * Turns the command line into a HostOptions and picks what runs with it. HostCommand.Run declares
 * the options, and its action handles the content check first, then copies the parsed values,
 * validates size and frame time, and passes the result to HeadlessHost or the given window host.
 * The integer that comes back is the exit code, with 2 for a request that cannot be carried out.
 * Values for --pref stay raw text in HostOptions until Boot.Prepare has them split and typed by
 * ParsePref.
 */
using System.CommandLine;
using System.Globalization;

namespace Holdout.Host;

/// <summary>Everything the command line can ask of a run.</summary>
public sealed class HostOptions
{
    public bool Headless;
    public string? Scene;
    /// <summary>
    /// Negative means not given: HeadlessHost then runs 600 frames, while an explicit 0 runs none.
    /// </summary>
    public int Frames = -1;
    public double Dt = 1.0 / 60.0;
    /// <summary>
    /// Differs from run to run, so a run that must be repeatable needs --seed.
    /// </summary>
    public int Seed = Environment.TickCount;
    /// <summary>
    /// Null makes Boot.Prepare use DefaultDataDir.
    /// </summary>
    public string? DataDir;
    public string? TracePath;
    /// <summary>`--frame-times`: each headless frame's wall-clock cost, written when the run ends.</summary>
    public string? FrameTimesPath;
    /// <summary>
    /// Raw KEY=VALUE texts, stored in the order given once the game is set up, so the last of two
    /// equal keys wins. The Sets are applied after them.
    /// </summary>
    public List<string> Prefs = new();
    public List<string> Sets = new();
    /// <summary>
    /// The script is attached after Boot.Prepare and before the first scene starts.
    /// </summary>
    public string? InputPath;
    public string? ScreenshotPath;
    public bool Autoplay;
    public bool Invulnerable;
    /// <summary>
    /// Above 0 asks for a simulation, which takes precedence over an ordinary run.
    /// </summary>
    public int Simulate;
    /// <summary>Where --simulate writes its report (the chart goes beside it).</summary>
    public string? ReportPath;
    /// <summary>`--dev`: the developer scenes follow the shipping ones in the build list.</summary>
    public bool Dev;
    public int Width = 1280, Height = 720;
}

/// <summary>What the desktop project supplies: a run in a window (renderer, audio device, screenshots).</summary>
public interface IWindowHost
{
    /// <summary>
    /// The result is returned unchanged as the exit code of the command line.
    /// </summary>
    int Run(HostOptions o);
}

public static class HostCommand
{
    /// <summary>Runs the command line; window runs go to <paramref name="window"/> (none: headless only).</summary>
    public static int Run(string[] args, IWindowHost? window = null)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window, at a fixed frame time." };
        var scene = new Option<string?>("--scene") { Description = "Scene to start, by name or build index (default: MainMenu)." };
        // The factory is needed because the parsed value overwrites the default in HostOptions:
        // without it a missing --frames would read as 0, which means no frames at all. In the same
        // way a missing --dt would read as 0 and be refused below.
        var frames = new Option<int>("--frames") { Description = "Frames to run, then exit (headless default 600; window: run until closed).", DefaultValueFactory = _ => -1 };
        var dt = new Option<double>("--dt") { Description = "Fixed frame time in seconds for headless runs.", DefaultValueFactory = _ => 1.0 / 60.0 };
        // Nullable, so that a missing seed can be told from --seed 0.
        var seed = new Option<int?>("--seed") { Description = "Seed of the random source." };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for the saved game and the log (default: $XDG_DATA_HOME/holdout)." };
        var trace = new Option<string?>("--trace") { Description = "Write a JSON-lines trace of the run to this file." };
        var frameTimes = new Option<string?>("--frame-times") { Description = "Headless: write how long each frame took (wall clock, milliseconds) to this file, one frame a line, when the run ends." };
        // Each value needs its own --pref: in "--pref A=1 B=2" the second pair is not taken as a
        // preference.
        var pref = new Option<string[]>("--pref") { Description = "KEY=VALUE stored before start (integer, or float with a decimal point; an Options.* value that is no number is stored as text, e.g. Options.Bind.Reload=T). Repeatable.", AllowMultipleArgumentsPerToken = false };
        var set = new Option<string[]>("--set") { Description = "Type.field=value designer-value override. Repeatable." };
        var input = new Option<string?>("--input") { Description = "JSON-lines input script: {\"t\": 2.5, \"click\": \"PositiveBtn\"}, {\"t\": 3, \"key\": \"Escape\"}, {\"t\": 4, \"mouse\": [12, 0], \"frames\": 30}, {\"t\": 5, \"button\": \"Left\", \"frames\": 10}, {\"t\": 6, \"wheel\": 1}; gamepad: {\"t\": 7, \"pad\": \"A\"} (A, B, X, Y, LeftBumper, RightBumper, Back, Start, LeftThumb, RightThumb, DpadUp/Down/Left/Right) or {\"t\": 8, \"leftStick\": [0, 1], \"rightStick\": [0.5, 0], \"leftTrigger\": 1, \"rightTrigger\": 1, \"frames\": 60} (sticks x right, y up, -1..1; triggers 0..1); {\"after\": 0, \"until\": \"RetryBtn\", \"wait\": 60} waits until a button of that name is there. Times are game time (a pause stops them); add \"real\": true to count real time, as on a pause screen." };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save frame N (--frames) as PNG and exit." };
        var autoplay = new Option<bool>("--autoplay") { Description = "A bot plays the mission." };
        var invulnerable = new Option<bool>("--invulnerable") { Description = "Developer switch: the player takes no damage." };
        var simulate = new Option<int>("--simulate") { Description = "Run N bot missions headless and write a balance report (through tools/Balance)." };
        var report = new Option<string?>("--report") { Description = "With --simulate: the report file (default balance-report.md; the chart is written beside it as .png)." };
        var dev = new Option<bool>("--dev") { Description = "Developer scenes (Gallery, Range, Arena, NavTest, …) after the shipping ones in the build list." };
        var checkContent = new Option<bool>("--check-content") { Description = "Check every content file, list each problem (file: place: problem) and exit: 0 when all is well, 1 otherwise." };
        var size = new Option<string?>("--size") { Description = "Window size WIDTHxHEIGHT (default 1280x720)." };

        // An option is recognised only when it is in this list, so a new one must be declared
        // above, added here and copied in the action.
        var root = new RootCommand("Holdout: hold out against enemies that keep coming, faster and faster.")
        {
            headless, scene, frames, dt, seed, dataDir, trace, frameTimes, pref, set, input, screenshot, autoplay, invulnerable, simulate, report, dev, size, checkContent,
        };
        root.SetAction(pr =>
        {
            // Comes before everything else, so the content check ignores the other options, even
            // an invalid --size or --dt.
            if (pr.GetValue(checkContent)) return CheckContent.Run(Console.Out);
            var o = new HostOptions
            {
                Headless = pr.GetValue(headless),
                Scene = pr.GetValue(scene),
                Frames = pr.GetValue(frames),
                Dt = pr.GetValue(dt),
                DataDir = pr.GetValue(dataDir),
                TracePath = pr.GetValue(trace),
                FrameTimesPath = pr.GetValue(frameTimes),
                Prefs = (pr.GetValue(pref) ?? []).ToList(),
                Sets = (pr.GetValue(set) ?? []).ToList(),
                InputPath = pr.GetValue(input),
                ScreenshotPath = pr.GetValue(screenshot),
                Autoplay = pr.GetValue(autoplay),
                Invulnerable = pr.GetValue(invulnerable),
                Simulate = pr.GetValue(simulate),
                ReportPath = pr.GetValue(report),
                Dev = pr.GetValue(dev),
            };
            // Assigned only when given; otherwise the clock-based seed from the field initialiser
            // stays.
            if (pr.GetValue(seed) is int s) o.Seed = s;
            if (pr.GetValue(size) is { } sz)
            {
                // Lower-casing lets 1920X1080 through as well. "1920", "1920x1080x2" and "0x720"
                // all end in the error, and width and height change only together.
                var parts = sz.ToLowerInvariant().Split('x');
                if (parts.Length == 2 && int.TryParse(parts[0], out int w) && int.TryParse(parts[1], out int h) && w > 0 && h > 0)
                { o.Width = w; o.Height = h; }
                else { Console.Error.WriteLine($"--size '{sz}': expected WIDTHxHEIGHT."); return 2; }
            }
            // NaN needs its own test because every comparison with it is false, so "<= 0" would
            // let it pass.
            if (o.Dt <= 0 || double.IsNaN(o.Dt)) { Console.Error.WriteLine("--dt must be a positive number of seconds."); return 2; }
            // Tested before the window, so headless runs and simulations work in a program that
            // supplies none.
            if (o.Headless || o.Simulate > 0) return HeadlessHost.Run(o);
            if (window == null) { Console.Error.WriteLine("This program has no window: run it with --headless."); return 2; }
            return window.Run(o);
        });
        return root.Parse(args).Invoke();
    }

    /// <summary>
    /// Accepts a sign and an exponent and uses the invariant culture, so "1.5" reads the same under
    /// every system language.
    /// </summary>
    private static bool IsNumber(string v) =>
        float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out _);

    /// <summary>Parse a --pref value: an integer, or a float when it has a decimal point; under "Options."
    /// a value that is no number is a text.</summary>
    internal static (string key, object value) ParsePref(string text)
    {
        // Only the first "=" separates, so "A=b=c" gives key "A" and value "b=c". The test for 0
        // or less catches both a missing "=" (-1) and an empty key (0).
        int eq = text.IndexOf('=');
        if (eq <= 0) throw new ArgumentException($"--pref '{text}': expected KEY=VALUE.");
        // An empty value is refused for every key: it is kept out of the text case by the length
        // test and then fails as an integer.
        string key = text[..eq], value = text[(eq + 1)..];
        // Options stored as text (a key binding "Options.Bind.Reload=T", "Options.Resolution=1920x1080") stay text.
        if (key.StartsWith("Options.", StringComparison.Ordinal) && value.Length > 0 && !IsNumber(value)) return (key, value);
        // The point alone decides the type: "2.0" is stored as a float, "2" as an integer. "1e3"
        // has no point, so it goes on to the integer parse and is refused.
        if (value.Contains('.'))
        {
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float f))
                throw new ArgumentException($"--pref {key}: '{value}' is not a number.");
            return (key, f);
        }
        // Also fails on overflow: 2147483647 is accepted, 2147483648 is not. Boot.Prepare catches
        // the exception and returns its message as the user's error text.
        if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i))
            throw new ArgumentException($"--pref {key}: '{value}' is not a 32-bit integer.");
        // Boot.Prepare picks the storage call by the boxed type and casts whatever is neither int
        // nor string to float, so a further type returned here needs a branch there.
        return (key, i);
    }
}
