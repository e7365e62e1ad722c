namespace Holdout.Game;

/// <summary>Level scenes built from content/levels/*.json, and their developer previews.</summary>
public static class LevelScenes
{
    public const string Level0File = "levels/level0.json";

    /// <summary>The file of level <paramref name="level"/> (0-based), relative to the content folder.</summary>
    public static string LevelFile(int level) => $"levels/level{level}.json";

    /// <summary>Most error lines written to the log for one file (the rest are counted).</summary>
    private const int MaxLoggedErrors = 40;

    /// <summary>Build a level scene from its file. A file with any problem builds nothing but a notice: every
    /// problem is logged with the file, the place in it and what is wrong, and the game goes on.</summary>
    public static LevelBuildResult? Build(string relativeFile, LevelBuildOptions? options = null)
    {
        var read = LevelFileReader.ReadFile(Resources.ContentPath(relativeFile), new LevelReadOptions(), displayName: relativeFile);
        foreach (var w in read.Warnings) Log.Warn(w);
        if (!read.Ok)
        {
            Fail(relativeFile, read.Errors);
            return null;
        }
        var built = LevelBuilder.Build(read.Level!, options);
        foreach (var w in built.Warnings.Except(read.Warnings)) Log.Warn(w);
        if (!built.Ok)
        {
            Fail(relativeFile, built.Errors);
            return built;
        }
        // While the loading cover is up: the first kill of the level must not compile the ragdoll code.
        Ragdoll.WarmUp();
        Trace.Write("LevelBuilt", ("file", relativeFile), ("geometry", read.Level!.Geometry.Count), ("props", read.Level.Props.Count),
            ("spawns", read.Level.Spawns.Count), ("objects", read.Level.Objects.Count));
        return built;
    }

    private static void Fail(string file, IReadOnlyList<ContentProblem> errors)
    {
        Log.Error($"Level '{file}' has {errors.Count} problem{(errors.Count == 1 ? "" : "s")} and is not built:");
        for (int i = 0; i < errors.Count && i < MaxLoggedErrors; i++) Log.Error("  " + errors[i]);
        if (errors.Count > MaxLoggedErrors) Log.Error($"  ... and {errors.Count - MaxLoggedErrors} more.");
        Trace.Write("LevelInvalid", ("file", file), ("errors", errors.Count), ("first", errors.Count > 0 ? errors[0].ToString() : ""));
        // A dark, empty screen so the notice reads.
        RenderSettings.Reset();
        RenderSettings.FogColor = new Color(0.07f, 0.07f, 0.09f);
        RenderSettings.SkyTop = RenderSettings.SkyHorizon = RenderSettings.FogColor;
        var notice = new GameObject("Level failed to load").AddComponent<LevelLoadFailure>();
        notice.file = file;
        notice.problems = errors.Select(e => e.ToString()).ToList();
    }

    public static void BuildLevel0() => Build(Level0File);

    /// <summary>Developer scene: level 0 without its mission objects, with markers at the spawn points (blue: player,
    /// red: enemies) and along the player's route (green, yellow at an encounter), and a camera that orbits the
    /// arena. `--set LevelPreviewCamera.view=N` looks out from player spawn point N instead, `view=-2` from `eye` at
    /// `lookAt` (`--set LevelPreviewCamera.eye=x,y,z`); in the window the
    /// right mouse button and W/A/S/D/Q/E fly it freely.</summary>
    public static void BuildLevel0Preview() => BuildPreview(Level0File);

    /// <summary>The developer preview of any level file (see <see cref="BuildLevel0Preview"/>).</summary>
    public static void BuildPreview(string relativeFile)
    {
        var built = Build(relativeFile, new LevelBuildOptions { WithObjects = false, ShowMarkers = true });
        var cam = new GameObject("Preview Camera");
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = 60f;
        c.FarClip = 600f;
        cam.AddComponent<LevelPreviewCamera>();
        _ = built;
    }
}

/// <summary>What stays of a level that could not be built: a notice on the screen naming the file and its first
/// problems (the log has them all), so a broken build says what is wrong instead of showing an empty world.</summary>
public sealed class LevelLoadFailure : Component, IOnGui
{
    public string file = "";
    public List<string> problems = new();
    /// <summary>Problems shown on the screen; the rest are counted.</summary>
    public int shown = 8;

    public void OnGUI()
    {
        var lines = new List<string> { $"The level '{file}' could not be loaded:" };
        lines.AddRange(problems.Take(shown).Select(p => "  " + p));
        if (problems.Count > shown) lines.Add($"  ... and {problems.Count - shown} more (see the log).");
        Overlay.Label(new Rect(32, 32, Screen.Width - 64, 40), lines[0], 24, new Color(1f, 0.78f, 0.45f));
        Overlay.Label(new Rect(32, 72, Screen.Width - 64, Screen.Height - 104), string.Join("\n", lines.Skip(1)), 18, new Color(0.92f, 0.92f, 0.94f));
    }
}

/// <summary>The level preview's camera: orbits the arena, looks out from a player spawn point, or flies free.</summary>
public sealed class LevelPreviewCamera : Component
{
    /// <summary>-1 orbits; 0 and up look out from that player spawn point at eye height; -2 looks from
    /// <see cref="eye"/> at <see cref="lookAt"/>.</summary>
    public int view = -1;
    public Vector3 eye = new(0, 1.7f, -20f);
    public Vector3 lookAt = Vector3.Zero;
    public Vector3 focus = new(0, 1f, 0);
    public float radius = 48f;
    public float height = 26f;
    public float degreesPerSecond = 8f;
    public float angle = 200f;
    public float eyeHeight = 1.7f;
    public float flySpeed = 12f;

    private bool _flying;
    private float _yaw, _pitch;

    protected override void Start() => Place();

    protected override void LateUpdate()
    {
        if (Input.GetMouseButton(MouseButton.Right) || _flying) { Fly(); return; }
        if (view == -1) angle += degreesPerSecond * Time.UnscaledDeltaTime;
        Place();
    }

    private void Place()
    {
        if (view == -2)
        {
            Transform.Position = eye;
            Transform.LookAt(lookAt);
            return;
        }
        if (view >= 0 && GameObject.Find(LevelNames.PlayerSpawnPoints) is { } spawns && spawns.Transform.ChildCount > 0)
        {
            var p = spawns.Transform.GetChild(Math.Min(view, spawns.Transform.ChildCount - 1));
            Transform.Position = p.Position + new Vector3(0, eyeHeight, 0);
            Transform.Rotation = p.Rotation * Quat.Euler(4f, 0, 0);
            return;
        }
        float a = angle * Mathf.Deg2Rad;
        Transform.Position = focus + new Vector3(MathF.Sin(a) * radius, height, MathF.Cos(a) * radius);
        Transform.LookAt(focus);
    }

    private void Fly()
    {
        if (!_flying)
        {
            _flying = true;
            var e = Quat.ToEuler(Transform.Rotation);
            _yaw = e.Y; _pitch = e.X > 180 ? e.X - 360 : e.X;
        }
        if (Input.GetMouseButton(MouseButton.Right))
        {
            _yaw += Input.MouseDelta.X * 0.15f;
            _pitch = Mathf.Clamp(_pitch + Input.MouseDelta.Y * 0.15f, -89f, 89f);
        }
        Transform.Rotation = Quat.Euler(_pitch, _yaw, 0);
        Vector3 move = Vector3.Zero;
        if (Input.GetKey(Key.W)) move += Transform.Forward;
        if (Input.GetKey(Key.S)) move -= Transform.Forward;
        if (Input.GetKey(Key.D)) move += Transform.Right;
        if (Input.GetKey(Key.A)) move -= Transform.Right;
        if (Input.GetKey(Key.E)) move += Vec3.Up;
        if (Input.GetKey(Key.Q)) move -= Vec3.Up;
        Transform.Position += move * flySpeed * Time.UnscaledDeltaTime;
    }
}
