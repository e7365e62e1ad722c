/*
 * Plays a scripted mission in a headless run and checks the order of scenes, clicks, pauses and
 * sounds in its trace; smaller tests check how single pad lines are parsed, refused and listed in
 * the help. Road yields the script lines, Script saves them in the run's folder, and HostRun runs
 * the game and reads the trace back. xUnit makes a new instance for each test case, so each one
 * has its own folder. TestWorld.Fresh is called before and after, as the game runs inside the test
 * process.
 */
using Holdout.Host;
using Holdout.Tests.Host;

namespace Holdout.Tests.Gamepad;

/// <summary>A mission played with the pad alone, from the main menu to its result and home again, headless:
/// the menus by focus (d-pad and A), the starting message by A, the play by sticks and triggers, an ad closed
/// with B, the result screen's HOME reached with the d-pad.</summary>
public sealed class PadRoadTests : IDisposable
{
    private readonly HostRun _run = new();

    public PadRoadTests() => TestWorld.Fresh();

    public void Dispose()
    {
        _run.Dispose();
        TestWorld.Fresh();
    }

    /// <summary>
    /// The file lies in the run's folder, which HostRun has already created and which goes away
    /// with it on Dispose. A second call in the same test would overwrite the first script.
    /// </summary>
    private string Script(IEnumerable<string> lines)
    {
        string path = Path.Combine(_run.Folder, "pad.jsonl");
        File.WriteAllLines(path, lines);
        return path;
    }

    /// <summary>
    /// The order matters: each "until" line holds the script back until the named button is there,
    /// so the press after it doesn't come too early. Only the first line has an absolute time, the
    /// rest follow the line before them.
    /// </summary>
    private static IEnumerable<string> Road()
    {
        // Real time throughout: the starting message and the result screen stop game time.
        yield return """{"t": 0.5, "real": true, "pad": "A"}""";                             // main menu: PLAY has the focus
        yield return """{"after": 0, "real": true, "until": "WeaponsBtn", "wait": 10}""";     // level selection is up
        yield return """{"after": 0.5, "real": true, "pad": "A"}""";                          // its PLAY
        yield return """{"after": 0, "real": true, "until": "PositiveBtn", "wait": 20}""";    // the starting message
        yield return """{"after": 0.5, "real": true, "pad": "A"}""";                          // GOT IT
        // 60 frames are 3 s at the run's 0.05 s a frame, as long as the wait before Start on the
        // next line.
        yield return """{"after": 0.5, "real": true, "leftStick": [0.3, 1], "rightStick": [0.5, 0.1], "frames": 60}""";
        yield return """{"after": 3, "real": true, "pad": "Start"}""";                       // pause
        yield return """{"after": 0.5, "real": true, "pad": "B"}""";                          // and back out of it
        // Forty short bursts, 0.25 s apart. The aim goes right for four (i = 0 to 3), left for
        // four (i = 4 to 7) and so on, so it sweeps around the middle instead of turning away. In
        // the $$ string single braces are JSON and double braces insert a value.
        for (int i = 0; i < 40; i++)
            yield return $$"""{"after": 0.25, "real": true, "rightTrigger": 1, "rightStick": [{{(i % 8 < 4 ? "0.4" : "-0.4")}}, 0], "frames": 3}""";
        // 300 s is as long as the whole run (6000 frames of 0.05 s). If the mission doesn't end,
        // the frames run out first, and the scene and button checks fail rather than the "gaveUp"
        // one.
        yield return """{"after": 0, "real": true, "until": "RetryBtn", "wait": 300}""";      // the result screen
        yield return """{"after": 0, "real": true, "until": "AdCloseBtn", "wait": 15}""";     // the interstitial over it
        yield return """{"after": 0.3, "real": true, "pad": "B"}""";                          // closed with B
        yield return """{"after": 0.5, "real": true, "pad": "DpadLeft"}""";                   // RETRY -> STATISTICS
        yield return """{"after": 0.3, "real": true, "pad": "DpadLeft"}""";                   // -> HOME
        yield return """{"after": 0.3, "real": true, "pad": "A"}""";
    }

    [Fact]
    public void A_mission_is_played_from_the_main_menu_to_its_result_and_home_with_the_pad_alone()
    {
        var lines = Road().ToList();
        // Guards the claim in the test's name: a "click" line would press a button without the
        // pad.
        Assert.All(lines, l => Assert.DoesNotContain("\"click\"", l));
        // Ten hit points, both as maximum and as current value, let the mission end by the
        // player's death within the run, which the PlayerDied check below relies on.
        _run.Headless("MainMenu", 6000, 0.05, "--pref", "FirstSignin=0",
            "--set", "PlayerCharacter.maximumHitPoints=10", "--set", "PlayerCharacter.hitPoints=10", "--input", Script(lines));
        Assert.Equal(0, _run.ExitCode);
        var trace = _run.Trace();
        Assert.DoesNotContain(trace, e => e.GetProperty("event").GetString() == "ScriptedInput" && e.TryGetProperty("gaveUp", out _));
        // The list is exact, so a retry or an extra load of a scene would fail here.
        Assert.Equal(["MainMenu", "LevelSelection", "Level0", "MainMenu"],
            _run.Trace("SceneLoaded").Select(e => e.GetProperty("name").GetString()));

        // Every button was pressed through the focus, in this order.
        var clicked = _run.Trace("ButtonClicked").Select(e => (e.GetProperty("frame").GetInt32(), e.GetProperty("name").GetString())).ToList();
        var focused = _run.Trace("FocusClicked").Select(e => (e.GetProperty("frame").GetInt32(), e.GetProperty("name").GetString())).ToList();
        // Frame and name are compared together: a click that came without a focus click in the
        // same frame breaks the match.
        Assert.Equal(focused, clicked);
        Assert.Equal(["PlayBtn", "PlayBtn", "PositiveBtn", "HomeBtn"], clicked.Select(c => c.Item2));

        // Start paused the mission, B resumed it.
        var pause = lines.FindIndex(l => l.Contains("\"Start\"")) + 1;
        double paused = _run.Trace("ScriptedInput").Single(e => e.GetProperty("line").GetInt32() == pause).GetProperty("realTime").GetDouble();
        // Changes before the pause, such as those around the starting message, are filtered out,
        // and Take(2) drops the later ones. What is left is the stop in the frame of Start and the
        // return to 1 half a second later, the "after" of the B line.
        var scales = _run.Trace("TimeScaleChanged").Where(e => e.GetProperty("realTime").GetDouble() >= paused - 1e-9).Take(2)
            .Select(e => (e.GetProperty("value").GetDouble(), e.GetProperty("realTime").GetDouble() - paused)).ToList();
        Assert.Equal(0.0, scales[0].Item1);
        Assert.Equal(0.0, scales[0].Item2, 6);
        Assert.Equal(1.0, scales[1].Item1);
        Assert.Equal(0.5, scales[1].Item2, 6);

        // The mission was played and ended on the result screen.
        Assert.Single(_run.Trace("PlayerDied"));
        Assert.Contains(_run.Trace("SoundPlayed"), e => e.GetProperty("clip").GetString()!.StartsWith("Gunshot"));
        Assert.Contains(_run.Trace("FocusMoved"), e => e.GetProperty("name").GetString() == "RetryBtn");
        Assert.Contains(_run.Trace("AdEvent"), e => e.GetProperty("handler").GetString() == "InterstitialAdClosedEvent");
        // Single also proves that the device changed just once, so nothing switched it away from
        // the pad during the run.
        Assert.Equal("Gamepad", Assert.Single(_run.Trace("InputDeviceChanged")).GetProperty("device").GetString());
    }

    [Theory]
    [InlineData("""{"t": 1, "pad": "Z"}""", "unknown pad button")]
    [InlineData("""{"t": 1, "pad": 3}""", "unknown pad button")]
    [InlineData("""{"t": 1, "pad": "Count"}""", "unknown pad button")]
    [InlineData("""{"t": 1, "leftStick": [0, 2]}""", "\"leftStick\" must be [x, y]")]
    [InlineData("""{"t": 1, "rightStick": 1}""", "\"rightStick\" must be [x, y]")]
    [InlineData("""{"t": 1, "rightTrigger": -0.5}""", "\"rightTrigger\" must be a number from 0 to 1")]
    [InlineData("""{"t": 1, "leftTrigger": "full"}""", "\"leftTrigger\" must be a number from 0 to 1")]
    [InlineData("""{"t": 1, "pad": "A", "until": "RetryBtn"}""", "\"until\" needs \"wait\"")]
    [InlineData("""{"t": 1, "click": "A", "until": "RetryBtn", "wait": 2}""", "\"until\" is for other lines")]
    [InlineData("""{"t": 1, "pad": "A", "wait": 2}""", "\"wait\" is for clicks")]
    public void Bad_pad_lines_are_refused_with_their_line_and_problem(string line, string problem)
    {
        // The bad line stands second, behind a good one, so the error has to name the line really
        // at fault and not just the first.
        ScriptLines.RefusedAsLine2("{\"t\": 0, \"pad\": \"A\"}", line, problem);
    }

    [Fact]
    public void A_pad_line_holds_its_button_sticks_and_triggers_for_its_frames()
    {
        // The button name is matched without regard to case ("dpadup"). Only the axes named in the
        // line are listed, so the left trigger has no entry, and "frames" becomes Hold.
        var e = Assert.Single(InputScript.Parse("""{"t": 2, "pad": "dpadup", "leftStick": [-0.5, 1], "rightTrigger": 0.75, "frames": 12}"""));
        Assert.Equal(PadButton.DpadUp, e.Pad!.Button);
        Assert.Equal([(PadAxis.LeftX, -0.5f), (PadAxis.LeftY, 1f), (PadAxis.RightTrigger, 0.75f)], e.Pad.Axes);
        Assert.Equal(12, e.Hold);
    }

    [Fact]
    public void The_help_lists_the_pad_lines()
    {
        _run.Run("--help");
        Assert.Contains("\"pad\": \"A\"", _run.Out);
        Assert.Contains("\"leftStick\"", _run.Out);
        Assert.Contains("\"rightTrigger\"", _run.Out);
    }
}
