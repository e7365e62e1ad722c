/*
 * Drives one headless run of Level0 from a script of pad and click lines, then judges the run only
 * by its exit code and the events in its trace. The script goes into the run's own folder, and
 * script lines are later found in the trace by their number, counted from 1. Adding or removing a
 * script line therefore shifts the numbers 10 and 11 that the last checks depend on.
 */
using Holdout.Host;
using Holdout.Tests.Host;

namespace Holdout.Tests.Gamepad;

/// <summary>The pad's reload rebound on the options screen from the pause screen, in a mission, by scripted pad
/// lines: afterwards the new button reloads and the old one does not.</summary>
public sealed class PadRebindRoadTests : IDisposable
{
    private readonly HostRun _run = new();

    public PadRebindRoadTests() => TestWorld.Fresh();

    public void Dispose()
    {
        _run.Dispose();
        TestWorld.Fresh();
    }

    [Fact]
    public void A_pad_reload_rebound_in_the_pause_options_reloads_and_the_old_button_does_not()
    {
        string[] lines =
        [
            """{"after": 0, "real": true, "until": "PositiveBtn", "wait": 20}""",
            """{"after": 0.5, "real": true, "pad": "A"}""",                                   // GOT IT
            """{"after": 0.5, "real": true, "pad": "Start"}""",                               // pause
            """{"after": 0.3, "real": true, "click": "PauseOptionsBtn", "wait": 5}""",
            """{"after": 0.3, "real": true, "click": "PadBindReloadBtn", "wait": 5}""",
            """{"after": 0.3, "real": true, "pad": "LeftBumper"}""",                          // reload is now LB
            """{"after": 0.3, "real": true, "pad": "B"}""",                                   // options closed
            """{"after": 0.3, "real": true, "pad": "B"}""",                                   // resumed
            """{"after": 0.5, "real": true, "rightTrigger": 1, "frames": 4}""",               // a shot or two
            """{"after": 1, "real": true, "pad": "X"}""",                                     // the old reload
            """{"after": 1, "real": true, "pad": "LeftBumper"}""",                            // the new one
        ];
        string path = Path.Combine(_run.Folder, "rebind.jsonl");
        File.WriteAllLines(path, lines);
        _run.Headless("Level0", 400, 0.05, "--pref", "FirstSignin=0", "--input", path);
        Assert.Equal(0, _run.ExitCode);
        // Only the presence of "gaveUp" counts, whatever its value: a wait that ran out would make
        // the later checks meaningless.
        Assert.DoesNotContain(_run.Trace("ScriptedInput"), e => e.TryGetProperty("gaveUp", out _));

        Assert.Contains(_run.Trace("OptionApplied"), e => e.GetProperty("name").GetString() == "Options.PadBind.Reload"
                                                          && e.GetProperty("value").GetString() == "LeftBumper");
        // Single throws if a script line left no event or more than one, so a wrong line number
        // can't pass unnoticed.
        double RealTimeOf(int line) => _run.Trace("ScriptedInput").Single(e => e.GetProperty("line").GetInt32() == line).GetProperty("realTime").GetDouble();
        double oldPress = RealTimeOf(10), newPress = RealTimeOf(11);
        var reloads = _run.Trace("WeaponReload").Select(e => e.GetProperty("realTime").GetDouble()).ToList();
        // The window runs from the old press up to, but not including, the new one. The 1e-9
        // absorbs rounding, so a reload in the very frame of the old press counts against the
        // test.
        Assert.DoesNotContain(reloads, t => t >= oldPress - 1e-9 && t < newPress - 1e-9);
        // 0.2 s is four frames of 0.05 s, the time the new button has to start a reload.
        Assert.Contains(reloads, t => t >= newPress - 1e-9 && t < newPress + 0.2);
    }
}
