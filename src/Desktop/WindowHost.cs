using Holdout.Desktop.Rendering;
using Raylib_cs;
using EngineMouse = Holdout.Engine.MouseButton;
using RlMouse = Raylib_cs.MouseButton;

using Holdout.Host;

namespace Holdout.Desktop;

/// <summary>The desktop window (raylib): feeds input to the engine, steps it, draws the frame.</summary>
public static class WindowHost
{
    private static SceneRenderer? _renderer;
    private static DesktopDisplay? _display;
    private static bool _windowHasSamples;
    /// <summary>What the 3D view shows, built from the scene each drawn frame (its lists are reused).</summary>
    private static readonly FrameDescription Frame = new();

    public static int Run(HostOptions o)
    {
        Engine.Engine.IsHeadless = false;
        Input.HasDevices = true;
        Application.LaunchBrowser = true;

        string? error = Boot.Prepare(o);
        if (error != null) return Fail(error);

        if (!OpenWindow(o)) return Fail("No window could be opened (no display?). Run with --headless for a windowless run.");
        UiRenderer.Initialize();
        DesktopAudio.Initialize();
        _renderer = new SceneRenderer();
        _display = new DesktopDisplay(fixedWindow: o.ScreenshotPath != null, _windowHasSamples);
        Display.Backend = _display;

        Engine.Engine.InputPhase += PollInput;
        SceneManager.SceneLoaded += OnSceneLoaded;
        if (o.InputPath != null) error = InputScript.Attach(o.InputPath);
        if (error == null) error = Boot.StartScene(o);
        if (error != null)
        {
            CloseWindow();
            return Fail(error);
        }

        bool fixedStep = o.ScreenshotPath != null;
        int exitCode = 0;
        int frame = 0;
        try
        {
            while (!Raylib.WindowShouldClose() && !Engine.Engine.QuitRequested)
            {
                _display.ApplyPending(_renderer);
                _display.BeginWork();
                if (Raylib.IsKeyPressed(KeyboardKey.F3)) DebugDraw.Enabled = !DebugDraw.Enabled;
                ApplyFrameRate(o);

                Screen.Width = Raylib.GetScreenWidth();
                Screen.Height = Raylib.GetScreenHeight();
                // A minimised window is the desktop's "application in the background".
                Application.SetPaused(Raylib.IsWindowMinimized());
                Engine.Engine.Step(fixedStep ? o.Dt : Raylib.GetFrameTime());
                DesktopAudio.Update();
                frame++;

                Raylib.BeginDrawing();
                try { FrameBuilder.Build(Frame); _display.RenderScene(_renderer, Frame, Screen.Width, Screen.Height); }
                catch (Exception e) { Log.Error($"Drawing the scene failed: {e}"); }
                try { UiRenderer.Draw(); }
                catch (Exception e) { Log.Error($"Drawing the UI failed: {e}"); }
                DebugDraw.Clear();
                _display.EndWork();

                bool last = o.Frames > 0 && frame >= o.Frames;
                if (last && o.ScreenshotPath != null)
                {
                    Log.Info($"Frame {frame}: {_renderer.Stats}.");
                    if (!SaveScreenshot(o.ScreenshotPath)) exitCode = 1;
                }
                Raylib.EndDrawing();
                if (last) break;
            }
        }
        finally
        {
            Trace.Write("RunEnded", ("frames", Time.FrameCount), ("errors", Log.ErrorCount));
            Engine.Engine.InputPhase -= PollInput;
            SceneManager.SceneLoaded -= OnSceneLoaded;
            Display.Backend = null;
            CloseWindow();
            Boot.Shutdown();
        }
        return exitCode;
    }

    private static int Fail(string error)
    {
        Console.Error.WriteLine(error);
        Boot.Shutdown();
        return 2;
    }

    private static bool OpenWindow(HostOptions o)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (o.ScreenshotPath == null) flags |= ConfigFlags.VSyncHint;
        if (!OpenGameWindow(o.Width, o.Height, "Holdout", flags, remember: true, out _windowHasSamples)) return false;
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        Raylib.SetWindowMinSize(320, 200);
        Engine.Engine.IsHeadless = false;
        return true;
    }

    /// <summary>Saved-game key: 1 when the last window's GL ran on the processor, 0 when it did not.</summary>
    internal const string SoftwareGlKey = "Display.SoftwareGl";

    /// <summary>Opens the window with <paramref name="flags"/> and 4x multisampling where the GL can afford it.
    /// A software rasterizer fills, shades and resolves every sample of a multisampled window even with
    /// multisampling switched off in the GL, and raylib cannot drop a window's samples once asked for
    /// (its flags only add up), so there the window is made without them. Whether the GL is one is
    /// remembered in the saved game (<paramref name="remember"/>) and otherwise found by a hidden window
    /// that reads the renderer's name. The frame-time benchmark opens its window through here too.</summary>
    internal static bool OpenGameWindow(int width, int height, string title, ConfigFlags flags, bool remember, out bool hasSamples)
    {
        hasSamples = false;
        string? wish = Environment.GetEnvironmentVariable("HOLDOUT_MSAA")?.Trim().ToLowerInvariant();
        bool probe = wish is not ("off" or "on") && !(remember && Storage.HasKey(SoftwareGlKey));
        // Held until the real window has its own connection (see XServerHold).
        using var hold = probe ? XServerHold.Take() : null;
        bool ask = wish switch
        {
            "off" => false,
            "on" => true,
            _ => !(probe ? ProbeSoftwareGl() : Storage.GetInt(SoftwareGlKey) == 1),
        };
        Raylib.SetConfigFlags(ask ? flags | ConfigFlags.Msaa4xHint : flags);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
        {
            if (!ask) return false;
            // Some servers have no multisampled visual: try once more without it.
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(width, height, title);
            if (!Raylib.IsWindowReady()) return false;
            Log.Info("Window opened without multisampling.");
        }
        // The probe's flag stays with raylib's (they only add up).
        if (Raylib.IsWindowState(ConfigFlags.HiddenWindow)) Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        string renderer = GlNative.Renderer();
        Log.Info($"Window {width}x{height} on {(renderer.Length > 0 ? renderer : "an unnamed GL")}: {GlNative.Samples()} samples a pixel.");
        if (remember && renderer.Length > 0)
        {
            int software = GlNative.IsSoftware(renderer) ? 1 : 0;
            if (!Storage.HasKey(SoftwareGlKey) || Storage.GetInt(SoftwareGlKey) != software) Storage.SetInt(SoftwareGlKey, software);
        }
        // A window that has samples on a software rasterizer (HOLDOUT_MSAA=on, or a remembered answer gone
        // stale) still has multisampling switched off in the GL unless asked for: most of its cost goes with it.
        hasSamples = ask && GlNative.WantsMultisampling();
        if (ask && !hasSamples) GlNative.DisableMultisample();
        if (!ask && wish != "off")
            Log.Info(GlNative.IsSoftware(renderer) ? $"Software GL ({renderer}): window without multisampling for speed (HOLDOUT_MSAA=on keeps it)."
                : "Window opened without multisampling, as the last launch's GL ran on the processor; the next launch has it.");
        return true;
    }

    /// <summary>Whether a hidden window's GL names a software rasterizer (false when no window opens).</summary>
    private static bool ProbeSoftwareGl()
    {
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "Holdout");
        if (!Raylib.IsWindowReady()) return false;
        string renderer = GlNative.Renderer();
        Raylib.CloseWindow();
        GlNative.Forget();
        return GlNative.IsSoftware(renderer);
    }

    private static void CloseWindow()
    {
        _display?.Dispose();
        _display = null;
        try { _renderer?.Dispose(); } catch (Exception e) { Log.Warn($"Renderer shutdown: {e.Message}"); }
        _renderer = null;
        UiRenderer.Shutdown();
        DesktopAudio.Shutdown();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }

    private static void OnSceneLoaded(Scene s)
    {
        try { if (_renderer != null) { FrameBuilder.Build(Frame); _renderer.OnSceneLoaded(Frame); } }
        catch (Exception e) { Log.Error($"Preparing '{s.Name}' for drawing failed: {e}"); }
    }

    private static int _appliedFps = -1;

    private static void ApplyFrameRate(HostOptions o)
    {
        int fps = o.ScreenshotPath != null ? 0 : Math.Max(0, Screen.TargetFrameRate);
        if (fps == _appliedFps) return;
        _appliedFps = fps;
        Raylib.SetTargetFPS(fps);
    }

    /// <summary>Saves what has been drawn so far this frame (call before EndDrawing).</summary>
    internal static bool SaveScreenshot(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(img, full);
            Raylib.UnloadImage(img);
            if (!ok) { Log.Error($"Screenshot '{full}' could not be written."); return false; }
            Log.Info($"Screenshot saved to '{full}'.");
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"Screenshot '{path}' failed: {e.Message}");
            return false;
        }
    }

    // ---- input ----

    private static void PollInput()
    {
        Input.BeginFrame();
        RaylibKeys.Read(rk => Raylib.IsKeyDown(rk), Raylib.GetKeyPressed);
        Input.SetMouseButton(EngineMouse.Left, Raylib.IsMouseButtonDown(RlMouse.Left));
        Input.SetMouseButton(EngineMouse.Right, Raylib.IsMouseButtonDown(RlMouse.Right));
        Input.SetMouseButton(EngineMouse.Middle, Raylib.IsMouseButtonDown(RlMouse.Middle));
        RaylibPad.Read();

        if (Input.CursorLocked && !Raylib.IsCursorHidden()) Raylib.DisableCursor();
        else if (!Input.CursorLocked && Raylib.IsCursorHidden()) Raylib.EnableCursor();
        Vector2 delta = Raylib.GetMouseDelta();
        if (!Raylib.IsWindowFocused()) delta = Vector2.Zero;
        Input.SetMouse(Raylib.GetMousePosition(), delta, Raylib.GetMouseWheelMove());
    }
}

/// <summary>The game's keys on raylib's.</summary>
internal static class RaylibKeys
{
    /// <summary>This frame's keys from raylib: held is the key's state now; a press raylib queued since the
    /// last poll counts too, so a key pressed and released between two frames is one press, not none
    /// (the state alone has already gone back up by then). Reads the whole queue.</summary>
    public static void Read(Func<KeyboardKey, bool> isKeyDown, Func<int> nextPressedKey)
    {
        for (int k = 1; k < (int)Key.Count; k++)
        {
            var rk = Map((Key)k);
            if (rk != KeyboardKey.Null) Input.SetKey((Key)k, isKeyDown(rk));
        }
        // raylib's queue holds at most 16 presses a frame and answers 0 when empty; the bound is a guard.
        for (int i = 0; i < 64; i++)
        {
            int pressed = nextPressedKey();
            if (pressed == 0) break;
            var key = FromRaylib((KeyboardKey)pressed);
            if (key != Key.None) Input.SetKeyPressed(key);
        }
    }

    private static readonly Dictionary<KeyboardKey, Key> Reverse = BuildReverse();

    private static Dictionary<KeyboardKey, Key> BuildReverse()
    {
        var d = new Dictionary<KeyboardKey, Key>();
        for (int k = 1; k < (int)Key.Count; k++)
        {
            var rk = Map((Key)k);
            if (rk != KeyboardKey.Null) d[rk] = (Key)k;
        }
        return d;
    }

    /// <summary>The game's key for a raylib key, <see cref="Key.None"/> for keys the game does not know.</summary>
    public static Key FromRaylib(KeyboardKey rk) => Reverse.TryGetValue(rk, out var k) ? k : Key.None;

    public static KeyboardKey Map(Key k) => k switch
    {
        >= Key.A and <= Key.Z => KeyboardKey.A + (k - Key.A),
        >= Key.Alpha0 and <= Key.Alpha9 => KeyboardKey.Zero + (k - Key.Alpha0),
        >= Key.F1 and <= Key.F12 => KeyboardKey.F1 + (k - Key.F1),
        Key.Space => KeyboardKey.Space,
        Key.Escape => KeyboardKey.Escape,
        Key.Enter => KeyboardKey.Enter,
        Key.Tab => KeyboardKey.Tab,
        Key.Backspace => KeyboardKey.Backspace,
        Key.LeftShift => KeyboardKey.LeftShift,
        Key.RightShift => KeyboardKey.RightShift,
        Key.LeftControl => KeyboardKey.LeftControl,
        Key.RightControl => KeyboardKey.RightControl,
        Key.LeftAlt => KeyboardKey.LeftAlt,
        Key.RightAlt => KeyboardKey.RightAlt,
        Key.Up => KeyboardKey.Up,
        Key.Down => KeyboardKey.Down,
        Key.Left => KeyboardKey.Left,
        Key.Right => KeyboardKey.Right,
        _ => KeyboardKey.Null,
    };
}
