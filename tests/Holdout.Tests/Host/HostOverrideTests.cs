/*
 * Checks the two kinds of override on the command line by their effect: --pref by opening the
 * run's store afterwards, --set by the tick lines the HostTest scene logs. Refused arguments must
 * end the run with code 2 and an error that quotes the bad part, before any scene loads. Runs
 * within one test share a data folder, which is how a value is followed into the next run.
 */
namespace Holdout.Tests.Host;

/// <summary>--pref stores values before the start; --set overrides designer values before creation.</summary>
public sealed class HostOverrideTests : IDisposable
{
    private readonly HostRun _run = new();

    public HostOverrideTests() => TestWorld.Fresh();

    public void Dispose()
    {
        _run.Dispose();
        TestWorld.Fresh();
    }

    /// <summary>
    /// Asks for the key both as an integer and as a float, so a test can also see that it is not
    /// stored as the other kind. The store is closed again on return. A value means something only
    /// when its flag is true.
    /// </summary>
    private (bool isInt, int i, bool isFloat, float f) Stored(string key)
    {
        using var store = SqliteKeyValueBackend.Open(_run.DataDir);
        bool isInt = store.TryGetInt(key, out int i);
        bool isFloat = store.TryGetFloat(key, out float f);
        return (isInt, i, isFloat, f);
    }

    /// <summary>
    /// The decimal point decides the kind: "2." and "-.5" are floats, while a number without one
    /// must fit an int, up to 2147483647.
    /// </summary>
    [Theory]
    [InlineData("Cash=1500", "Cash", true, 1500, 0f)]
    [InlineData("Cash=-20", "Cash", true, -20, 0f)]
    [InlineData("SelectedWeapon=2147483647", "SelectedWeapon", true, int.MaxValue, 0f)]
    [InlineData("AimSensitivity=0.75", "AimSensitivity", false, 0, 0.75f)]
    [InlineData("AimSensitivity=2.", "AimSensitivity", false, 0, 2f)]
    [InlineData("Odd=-.5", "Odd", false, 0, -0.5f)]
    [InlineData("IsUnlockedLevelNumber3=1", "IsUnlockedLevelNumber3", true, 1, 0f)]
    public void Pref_stores_an_integer_or_a_float_with_a_decimal_point(string arg, string key, bool isInt, int i, float f)
    {
        _run.Headless("HostTest", 1, 0.1, "--pref", arg);
        Assert.Equal(0, _run.ExitCode);
        var s = Stored(key);
        Assert.Equal(isInt, s.isInt);
        Assert.Equal(!isInt, s.isFloat);
        if (isInt) Assert.Equal(i, s.i); else Assert.Equal(f, s.f);
    }

    /// <summary>
    /// "1e5" has no decimal point and is no plain integer, and 99999999999 is too big for an int.
    /// The name ends at the first '=', so "Key=With=Equals=1" is refused for the value
    /// "With=Equals=1".
    /// </summary>
    [Theory]
    [InlineData("Cash", "--pref 'Cash'")]
    [InlineData("=5", "--pref '=5'")]
    [InlineData("Cash=lots", "'lots'")]
    [InlineData("Cash=1e5", "'1e5'")]
    [InlineData("Cash=99999999999", "'99999999999'")]
    [InlineData("Aim=1.2.3", "'1.2.3'")]
    [InlineData("Key=With=Equals=1", "'With=Equals=1'")]
    public void A_bad_pref_is_an_error_naming_it_and_nothing_runs(string arg, string named)
    {
        _run.Headless("HostTest", 5, 0.1, "--pref", arg);
        Assert.Equal(2, _run.ExitCode);
        Assert.Contains(named, _run.Err);
        // Trace reads the file and would throw if there were none, so a refused run must still
        // leave a trace, only without a loaded scene.
        Assert.Empty(_run.Trace("SceneLoaded"));
    }

    [Fact]
    public void Later_prefs_win_and_the_values_survive_into_the_next_run()
    {
        _run.Headless("HostTest", 1, 0.1, "--pref", "Cash=1", "--pref", "Cash=2");
        // No --pref this time: the 2 can only come from the store the first run left.
        _run.Headless("HostTest", 1, 0.1);
        Assert.Equal(2, Stored("Cash").i);
    }

    [Fact]
    public void Set_overrides_a_designer_value_before_the_component_is_created()
    {
        // Half the interval: ticks at 0.52, 1.02 and 1.52 s of game time in two seconds (the ticker starts at 0.02).
        _run.Headless("HostTest", 100, 0.02, "--set", "Ticker.interval=0.5");
        Assert.Equal(0, _run.ExitCode);
        var ticks = _run.Trace("Log").Where(e => e.GetProperty("message").GetString()!.StartsWith("tick ")).ToList();
        // The next tick would fall at 2.02 s, just past the 100 frames of 0.02 s. Rounding removes
        // the noise of summed frame times.
        Assert.Equal([0.52, 1.02, 1.52], ticks.Select(t => Math.Round(t.GetProperty("time").GetDouble(), 3)));
    }

    [Fact]
    public void Set_applies_before_the_creation_handler_runs()
    {
        // Ticks count up from the overridden start: the first tick logs 42.
        _run.Headless("HostTest", 60, 0.02, "--set", "Ticker.ticks=41");
        Assert.Equal(0, _run.ExitCode);
        var ticks = _run.Trace("Log").Select(e => e.GetProperty("message").GetString()).Where(m => m!.StartsWith("tick ")).ToList();
        Assert.Equal(["tick 42"], ticks);
    }

    /// <summary>
    /// The first three cases name the part that is wrong: type, field or value. The last two lack
    /// the value or the type, so the error shows the expected form instead.
    /// </summary>
    [Theory]
    [InlineData("Nope.interval=1", "'Nope'")]
    [InlineData("Ticker.nope=1", "'nope'")]
    [InlineData("Ticker.interval=fast", "'fast'")]
    [InlineData("Ticker.interval", "Type.field=value")]
    [InlineData("interval=1", "Type.field=value")]
    public void An_unknown_type_or_field_or_a_bad_value_is_an_error_naming_it(string arg, string named)
    {
        _run.Headless("HostTest", 5, 0.1, "--set", arg);
        Assert.Equal(2, _run.ExitCode);
        Assert.Contains(named, _run.Err);
        Assert.Contains("--set", _run.Err);
        Assert.Empty(_run.Trace("SceneLoaded"));
    }
}
