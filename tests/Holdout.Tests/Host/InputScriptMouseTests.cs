/*
 * Checks scripted mouse input in three stages: bad lines are refused, good lines parse into
 * entries with their frame counts, and an attached script drives a live camera rig. The last stage
 * steps the rig to moments between the script's lines and compares yaw, pitch, shots and zoom with
 * values taken before each line acted. Scripts are written to a temporary folder that belongs to
 * one test and is removed afterwards.
 */
using Holdout.Desktop;
using Holdout.Host;
using Holdout.Tests.CameraViews;

namespace Holdout.Tests.Host;

/// <summary>Scripted mouse lines: pointer movement, buttons and the wheel, each held for its frames.</summary>
public sealed class InputScriptMouseTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "holdout-mouse-" + Guid.NewGuid().ToString("N"));

    public InputScriptMouseTests() => Directory.CreateDirectory(_folder);

    /// <summary>
    /// The world is reset before the folder goes. A folder that cannot be deleted raises an
    /// IOException, which is swallowed so that cleanup does not fail a passing test.
    /// </summary>
    public void Dispose()
    {
        TestWorld.Fresh();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private string Script(params string[] lines)
    {
        string path = Path.Combine(_folder, "script.jsonl");
        File.WriteAllLines(path, lines);
        return path;
    }

    /// <summary>
    /// The 1e9 case is a well-formed number and is still refused, so the size of a movement is
    /// limited as well as its type. Buttons are taken by name only: 1 and "0" both fail.
    /// </summary>
    [Theory]
    [InlineData("""{"t": 1, "mouse": [3]}""", "\"mouse\" must be [dx, dy]")]
    [InlineData("""{"t": 1, "mouse": "left"}""", "\"mouse\" must be [dx, dy]")]
    [InlineData("""{"t": 1, "mouse": [1, "x"]}""", "\"mouse\" must be [dx, dy]")]
    [InlineData("""{"t": 1, "mouse": [1e9, 0]}""", "\"mouse\" must be [dx, dy]")]
    [InlineData("""{"t": 1, "button": "Back"}""", "unknown mouse button \"Back\"")]
    [InlineData("""{"t": 1, "button": "0"}""", "unknown mouse button \"0\"")]
    [InlineData("""{"t": 1, "button": 1}""", "unknown mouse button 1")]
    [InlineData("""{"t": 1, "wheel": "up"}""", "\"wheel\" must be a number of notches")]
    [InlineData("""{"t": 1}""", "needs \"click\", \"key\", \"mouse\", \"button\" or \"wheel\"")]
    public void Bad_mouse_lines_are_refused_with_their_line_and_problem(string line, string problem)
    {
        ScriptLines.RefusedAsLine2("{\"t\": 0, \"click\": \"Ok\"}", line, problem);
    }

    [Fact]
    public void Mouse_lines_parse_with_their_frames()
    {
        var e = InputScript.Parse("""
            {"t": 1, "mouse": [12.5, -3], "frames": 30}
            {"t": 2, "button": "right", "frames": 4}
            {"t": 3, "wheel": -0.5, "key": "V"}
            """);
        // Fields a line leaves out stay neutral: no movement, no button, no wheel. The third line
        // shows that a wheel and a key can share one entry.
        Assert.Equal(new InputScript.MouseInput(new Vector2(12.5f, -3f), null, 0f), e[0].Mouse);
        Assert.Equal(30, e[0].Hold);
        Assert.Equal(new InputScript.MouseInput(Vector2.Zero, MouseButton.Right, 0f), e[1].Mouse);
        Assert.Equal(4, e[1].Hold);
        Assert.Equal(-0.5f, e[2].Mouse!.Wheel);
        Assert.Equal(Key.V, e[2].Key);
    }

    [Fact]
    public void A_script_turns_the_look_fires_and_zooms_the_third_person_camera()
    {
        var rig = CameraRig.Create();
        var look = rig.Look;
        // Degrees of turn for one pixel of movement, built from the look's own settings so the
        // expected angles follow if those change.
        float perPixel = look.mouseSensitivity * look.sensitivity * look.sensitivityFactor;
        var w = rig.Character.InventoryComponent!.currentWeapon!;
        // Attach returns null for a script it accepts, so a parse problem would fail here and not
        // later as a missing movement.
        Assert.Null(InputScript.Attach(Script(
            """{"t": 1, "mouse": [10, 0], "frames": 30}""",
            """{"t": 2, "mouse": [0, 5], "frames": 10}""",
            """{"t": 3, "button": "Left", "frames": 5}""",
            """{"t": 4, "key": "V", "frames": 3}""",
            """{"t": 6, "wheel": 2}""")));
        float yaw0 = look.yaw, pitch0 = look.pitch;

        // The stops fall at 1.9, 2.9, 3.9, 5.9 and 6.4 s, each after one line has finished and
        // before the next begins.
        CameraRig.StepSeconds(1.9);
        Assert.Equal(yaw0 + 300f * perPixel, look.yaw, 3);           // 10 px right in each of 30 frames
        CameraRig.StepSeconds(1);
        Assert.Equal(pitch0 - 50f * perPixel, look.pitch, 3);        // +y is down the screen
        int shots = w.shotsFired;
        CameraRig.StepSeconds(1);
        Assert.Equal(shots + 1, w.shotsFired);                       // one press of the pistol's trigger
        CameraRig.StepSeconds(2);
        Assert.True(rig.Control.thirdPersonActive);
        // The third-person view opens at half the maximum distance, which is the base for the
        // wheel check below.
        Assert.Equal(rig.Control.maxZoom * 0.5f, rig.Control.zoomDistance);
        CameraRig.StepSeconds(0.5);
        Assert.Equal(rig.Control.maxZoom * 0.5f - 1f, rig.Control.zoomDistance, 4);   // two notches: 1 m

        var lines = TestWorld.TraceEvents("ScriptedInput");
        // One event per script line, however many frames it is held.
        Assert.Equal(5, lines.Count);
        Assert.Equal(10, lines[0].GetProperty("mouseX").GetDouble());
        Assert.Equal(30, lines[0].GetProperty("frames").GetInt32());
        Assert.Equal("Left", lines[2].GetProperty("button").GetString());
        Assert.Equal(2, lines[4].GetProperty("wheel").GetDouble());
    }
}
