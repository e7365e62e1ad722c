/*
 * Tests the headless command line from the outside: each test starts the game through HostRun and
 * looks at the exit code, the captured output, the trace and the files left in the data folder.
 * Good runs end with 0 and refused arguments with 2. The HostTest scene, whose ticker logs a line
 * at a steady interval, serves as a small subject with a predictable timetable. The game runs in
 * the test process, so TestWorld.Fresh is called on both sides of each test.
 */
namespace Holdout.Tests.Host;

public sealed class HeadlessHostTests : IDisposable
{
    private readonly HostRun _run = new();

    public HeadlessHostTests() => TestWorld.Fresh();

    public void Dispose()
    {
        _run.Dispose();
        TestWorld.Fresh();
    }

    [Fact]
    public void The_host_test_scene_traces_its_load_its_log_lines_its_time_scale_change_and_the_stored_prefs()
    {
        // 50 frames a second for 6 s: ticks every second of game time, and after the third tick at half speed.
        _run.Headless("HostTest", 300, 0.02, "--pref", "Cash=100", "--pref", "AimSensitivity=0.5");
        Assert.Equal(0, _run.ExitCode);
        Assert.Equal("", _run.Err);

        var all = _run.Trace();
        // Every event, of whatever kind, has to carry its frame and both clocks, as the other
        // tests rely on them.
        foreach (var e in all)
        {
            Assert.True(e.TryGetProperty("frame", out _));
            Assert.True(e.TryGetProperty("time", out _));
            Assert.True(e.TryGetProperty("realTime", out _));
        }

        var writes = _run.Trace("PrefWrite");
        // The writes appear in the order of the --pref arguments.
        Assert.Equal(["Cash", "AimSensitivity"], writes.Select(w => w.GetProperty("key").GetString()));
        Assert.Equal(100, writes[0].GetProperty("value").GetInt32());
        Assert.Equal(0.5, writes[1].GetProperty("value").GetDouble());

        var loaded = Assert.Single(_run.Trace("SceneLoaded"));
        Assert.Equal("HostTest", loaded.GetProperty("name").GetString());
        Assert.Equal(SceneManager.IndexOf("HostTest"), loaded.GetProperty("index").GetInt32());
        // JsonElement has no equality by content: IndexOf finds an element only because it comes
        // from this same list. Elements from a second Trace call belong to other documents and
        // would give -1.
        Assert.True(all.IndexOf(all.First(e => e.GetProperty("event").GetString() == "PrefWrite")) <
                    all.IndexOf(all.First(e => e.GetProperty("event").GetString() == "SceneLoaded")),
                    "prefs are stored before the scene starts");

        var ticks = _run.Trace("Log").Where(e => e.GetProperty("message").GetString()!.StartsWith("tick ")).ToList();
        Assert.Equal(["tick 1", "tick 2", "tick 3", "tick 4"], ticks.Select(t => t.GetProperty("message").GetString()));
        Assert.All(ticks, t => Assert.Equal("Info", t.GetProperty("level").GetString()));
        // The ticker starts on its first frame, which is already 0.02 s into the run.
        double[] gameTimes = [1.02, 2.02, 3.02, 4.02], realTimes = [1.02, 2.02, 3.02, 5.02];
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(gameTimes[i], ticks[i].GetProperty("time").GetDouble(), 3);
            Assert.Equal(realTimes[i], ticks[i].GetProperty("realTime").GetDouble(), 3);
        }
        // Frame n stands at n * 0.02 s, so 3.02 s is frame 151.
        Assert.Equal(151, ticks[2].GetProperty("frame").GetInt32());

        var scale = Assert.Single(_run.Trace("TimeScaleChanged"));
        Assert.Equal(0.5, scale.GetProperty("value").GetDouble());
        // The time scale changes in the same frame as the third tick.
        Assert.Equal(3.02, scale.GetProperty("time").GetDouble(), 3);

        var end = Assert.Single(_run.Trace("RunEnded"));
        Assert.Equal(300, end.GetProperty("frames").GetInt32());
        Assert.Equal(0, end.GetProperty("errors").GetInt32());

        // The log file lives in the data folder.
        Assert.Contains("tick 4", File.ReadAllText(Path.Combine(_run.DataDir, "holdout.log")));
    }

    [Fact]
    public void A_damaged_saved_game_is_moved_aside_and_the_run_starts_from_defaults()
    {
        // HostRun creates only its outer folder, so the data folder has to be made before the run
        // to plant the bad file.
        Directory.CreateDirectory(_run.DataDir);
        File.WriteAllText(Path.Combine(_run.DataDir, "holdout.db"), "scribbled over by something else");
        _run.Headless("HostTest", 10, 0.1);

        Assert.Equal(0, _run.ExitCode);
        // The pattern also matches side files with a longer ending, so exactly one match means the
        // damaged file stands alone.
        Assert.Single(Directory.GetFiles(_run.DataDir, "holdout.db.damaged-*"));
        var line = Assert.Single(_run.Trace("Log"), e => e.GetProperty("level").GetString() == "Error");
        Assert.Contains("damaged", line.GetProperty("message").GetString());
        Assert.Contains("damaged", File.ReadAllText(Path.Combine(_run.DataDir, "holdout.log")));
        // Opening the store shows that a working one took the damaged file's place. It is closed
        // when the method ends, before Dispose deletes the folder.
        using var store = SqliteKeyValueBackend.Open(_run.DataDir);
        Assert.False(store.HasKey("Cash"));
    }

    [Fact]
    public void Every_trace_line_is_plain_json_from_the_first_byte()
    {
        _run.Headless("HostTest", 10, 0.1);
        // Read as raw bytes, because ReadAllText would silently drop a byte-order mark.
        var bytes = File.ReadAllBytes(_run.TracePath);
        Assert.Equal((byte)'{', bytes[0]); // no byte-order mark in front of the first line
        foreach (var line in File.ReadAllText(_run.TracePath).Split('\n', StringSplitOptions.RemoveEmptyEntries))
            Assert.Equal(System.Text.Json.JsonValueKind.Object, System.Text.Json.JsonDocument.Parse(line).RootElement.ValueKind);
    }

    [Fact]
    public void The_same_arguments_give_the_same_run()
    {
        _run.Headless("HostTest", 200, 0.03);
        // Both runs write to the same trace path, so the first text must be read before the second
        // run replaces it. HostRun passes the same seed each time, and the second run also finds
        // the data folder the first one left.
        string first = File.ReadAllText(_run.TracePath);
        _run.Headless("HostTest", 200, 0.03);
        Assert.Equal(first, File.ReadAllText(_run.TracePath));
    }

    [Fact]
    public void A_scene_can_be_started_by_its_build_index()
    {
        // The index is looked up so that the test survives a change in the list. The check on the
        // next line stops a -1 from being passed on as a scene.
        int index = Holdout.Game.GameScenes.BuildList().FindIndex(s => s.Name == "HostTest");
        Assert.True(index >= 0);
        _run.Headless(index.ToString(), 10, 0.1);
        Assert.Equal(0, _run.ExitCode);
        Assert.Equal("HostTest", Assert.Single(_run.Trace("SceneLoaded")).GetProperty("name").GetString());
    }

    [Theory]
    [InlineData("NoSuchScene")]
    [InlineData("99")]
    public void An_unknown_scene_is_an_error_that_lists_the_scenes(string scene)
    {
        // With --dev given here, HostRun doesn't add its own, and the error's list also holds
        // developer scenes such as HostTest.
        _run.Headless(scene, 10, 0.1, "--dev");
        Assert.Equal(2, _run.ExitCode);
        Assert.Contains(scene, _run.Err);
        Assert.Contains("HostTest", _run.Err);
    }

    [Theory]
    [InlineData("Range")]
    [InlineData("HostTest")]
    [InlineData("6")]
    public void A_developer_scene_without_the_developer_option_is_an_error_that_names_it(string scene)
    {
        // Calls Run directly, since Headless would add --dev for these scenes. The index 6 is the
        // first one after the six shipping scenes, 0 to 5.
        _run.Run("--headless", "--scene", scene, "--frames", "10", "--data-dir", _run.DataDir);
        Assert.Equal(2, _run.ExitCode);
        Assert.Contains($"--scene '{scene}' is a developer scene", _run.Err);
        Assert.Contains("--dev", _run.Err);
    }

    [Fact]
    public void Without_the_developer_option_the_build_list_is_the_shipping_one()
    {
        _run.Run("--headless", "--scene", "NoSuchScene", "--frames", "10", "--data-dir", _run.DataDir);
        Assert.Equal(2, _run.ExitCode);
        // The line break straight after Level2 proves that the list ends there.
        Assert.Contains("Scenes: MainMenu, LevelSelection, WeaponSelection, Level0, Level1, Level2" + Environment.NewLine, _run.Err);
    }

    [Fact]
    public void Help_lists_the_options()
    {
        _run.Run("--help");
        Assert.Equal(0, _run.ExitCode);
        foreach (var option in new[] { "--headless", "--scene", "--frames", "--dt", "--seed", "--data-dir", "--trace", "--pref", "--set", "--input", "--dev" })
            Assert.Contains(option, _run.Out);
    }

    [Fact]
    public void Frame_times_are_written_one_frame_a_line_when_the_run_ends()
    {
        string file = Path.Combine(_run.Folder, "frames.txt");
        _run.Headless("HostTest", 40, 0.02, "--frame-times", file);
        Assert.Equal(0, _run.ExitCode);
        var lines = File.ReadAllLines(file);
        Assert.Equal(40, lines.Length);
        // Parsed with the invariant culture, so the file must use a decimal point on any machine.
        // The line itself is the failure message.
        Assert.All(lines, l => Assert.True(double.TryParse(l, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double ms) && ms >= 0, l));
    }

    [Fact]
    public void A_bad_frame_time_is_refused()
    {
        _run.Headless("HostTest", 10, 0);
        Assert.Equal(2, _run.ExitCode);
        Assert.Contains("--dt", _run.Err);
    }
}
