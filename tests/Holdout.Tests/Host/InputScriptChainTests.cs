/*
 * Runs scripts of JSON lines through a headless host and checks when each line acts. The refusal
 * theory only parses: it puts a bad line behind a good one and reads the exception. The other
 * tests write a script into the run's folder, play a scene with it, and then read the exit code
 * and the recorded trace events, whose times show whether a delay was counted from the right
 * moment. The world is reset before and after each test, because the run leaves state in it.
 */
using Holdout.Desktop;
using Holdout.Host;

namespace Holdout.Tests.Host;

/// <summary>Scripted input that follows the screens: "after" lines act a delay after the line before them,
/// "wait" keeps trying a click until its button can take it.</summary>
public sealed class InputScriptChainTests : IDisposable
{
    private readonly HostRun _run = new();

    public InputScriptChainTests() => TestWorld.Fresh();

    public void Dispose()
    {
        _run.Dispose();
        TestWorld.Fresh();
    }

    /// <summary>
    /// Writes one JSON object per line into the run's own folder. The file name is fixed, so a
    /// second call in the same test would overwrite the first script.
    /// </summary>
    private string Script(params string[] lines)
    {
        string path = Path.Combine(_run.Folder, "script.jsonl");
        File.WriteAllLines(path, lines);
        return path;
    }

    [Theory]
    [InlineData("""{"t": 1, "after": 1, "click": "A"}""", "not both")]
    [InlineData("""{"after": -1, "click": "A"}""", "\"after\" must be")]
    [InlineData("""{"after": "soon", "click": "A"}""", "\"after\" must be")]
    [InlineData("""{"t": 1, "key": "Escape", "wait": 3}""", "\"wait\" is for clicks")]
    [InlineData("""{"t": 1, "click": "A", "wait": -2}""", "\"wait\" must be")]
    [InlineData("""{"click": "A"}""", "\"t\" must be")]
    public void Bad_lines_are_refused_with_their_line_and_problem(string line, string problem)
    {
        ScriptLines.RefusedAsLine2("{\"t\": 0, \"click\": \"Ok\"}", line, problem);
    }

    [Fact]
    public void After_lines_act_their_delay_after_the_line_before_them()
    {
        var input = Script(
            """{"t": 0.5, "click": "PlayBtn"}""",
            """{"after": 0.5, "click": "WeaponsBtn"}""",
            """{"after": 0.25, "click": "BackBtn"}""");
        // 60 steps of 0.05 s cover 3 s, well past the last action at 1.25 s.
        _run.Headless("MainMenu", 60, 0.05, "--pref", "FirstSignin=0", "--input", input);
        Assert.Equal(0, _run.ExitCode);
        var times = _run.Trace("ScriptedInput").Select(e => e.GetProperty("time").GetDouble()).ToList();
        Assert.Equal(3, times.Count);
        // Delays add up along the chain: 0.5, then 0.5 + 0.5 = 1.0, then 1.0 + 0.25 = 1.25.
        Assert.Equal(0.5, times[0], 6);
        Assert.Equal(1.0, times[1], 6);
        Assert.Equal(1.25, times[2], 6);
        // The starting scene is traced too, so three clicks give four scene loads.
        Assert.Equal(["MainMenu", "LevelSelection", "WeaponSelection", "LevelSelection"],
            _run.Trace("SceneLoaded").Select(e => e.GetProperty("name").GetString()));
    }

    [Fact]
    public void A_waiting_click_acts_as_soon_as_its_button_can_take_it_and_holds_the_lines_after_it()
    {
        // The get-coins button is enabled once a rewarded video has loaded (4 s in the shipped settings).
        var input = Script(
            """{"t": 0.2, "click": "GetCoinsBtn", "wait": 10}""",
            """{"after": 0, "click": "AdCloseBtn"}""");
        _run.Headless("WeaponSelection", 120, 0.05, "--pref", "FirstSignin=0", "--input", input);
        Assert.Equal(0, _run.ExitCode);
        var lines = _run.Trace("ScriptedInput");
        Assert.Equal(2, lines.Count);
        double clicked = lines[0].GetProperty("time").GetDouble();
        // The click was due at 0.2 s but lands once the video is ready at about 4 s; the range
        // leaves room for a few 0.05 s steps.
        Assert.InRange(clicked, 4.0, 4.2);
        // "after": 0 counts from the moment the click really acted, not from its scheduled 0.2 s.
        Assert.Equal(clicked, lines[1].GetProperty("time").GetDouble(), 6);
        var call = Assert.Single(_run.Trace("AdCall"), c => c.GetProperty("call").GetString() == "ShowRewardedAd");
        Assert.True(call.GetProperty("available").GetBoolean());
    }

    [Fact]
    public void A_waiting_click_that_finds_no_button_gives_up_with_a_log_line_and_the_script_goes_on()
    {
        var input = Script(
            """{"t": 0.2, "click": "NoSuchBtn", "wait": 1}""",
            """{"after": 0.1, "click": "SettingsBtn"}""");
        _run.Headless("MainMenu", 40, 0.05, "--pref", "FirstSignin=0", "--input", input);
        Assert.Equal(0, _run.ExitCode);
        var lines = _run.Trace("ScriptedInput");
        Assert.True(lines[0].GetProperty("gaveUp").GetBoolean());
        // The wait runs from the line's own time: 0.2 + 1 = 1.2. The next line counts from the
        // giving up, so it acts at 1.2 + 0.1 = 1.3.
        Assert.Equal(1.2, lines[0].GetProperty("time").GetDouble(), 6);
        Assert.Equal("SettingsBtn", lines[1].GetProperty("click").GetString());
        Assert.Equal(1.3, lines[1].GetProperty("time").GetDouble(), 6);
        Assert.Contains(_run.Trace("Log"), l => l.GetProperty("message").GetString()!.Contains("no button 'NoSuchBtn' to click within 1 s"));
        Assert.Single(_run.Trace("ButtonClicked"), c => c.GetProperty("name").GetString() == "SettingsBtn");
    }
}
