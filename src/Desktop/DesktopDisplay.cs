using System.Diagnostics;
using System.Runtime.InteropServices;
using Holdout.Desktop.Rendering;
using Raylib_cs;

namespace Holdout.Desktop;

/// <summary>The display options on raylib: window mode and size, vsync, antialiasing, shadows and the
/// render scale (the 3D view drawn into a smaller target and stretched over the window; the UI stays sharp).
/// Changes asked during a frame are carried out at the start of the next.</summary>
internal sealed class DesktopDisplay : IDisplayBackend
{
    private readonly bool _fixedWindow;
    private readonly bool _windowHasSamples;
    private DisplaySettings? _pending;
    /// <summary>Null until the game first asks: the window is then as it was opened.</summary>
    private DisplaySettings? _inForce;
    private RenderTexture2D? _target;
    private readonly RenderScaleGovernor _governor = new();
    private readonly Stopwatch _work = new();

    /// <param name="fixedWindow">Screenshot runs keep the size and mode they were given.</param>
    public DesktopDisplay(bool fixedWindow, bool windowHasSamples)
    {
        _fixedWindow = fixedWindow;
        _windowHasSamples = windowHasSamples;
    }

    public void Apply(DisplaySettings settings) => _pending = settings;

    public IReadOnlyList<(int Width, int Height)> MonitorModes()
    {
        var modes = GlfwModes();
        if (modes.Count > 0) return modes;
        // No list from the system: the common sizes that fit the monitor.
        int mon = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(mon), mh = Raylib.GetMonitorHeight(mon);
        (int, int)[] common = [(3840, 2160), (2560, 1440), (1920, 1080), (1600, 900), (1366, 768), (1280, 720)];
        var fit = common.Where(m => mw <= 0 || (m.Item1 <= mw && m.Item2 <= mh)).ToList();
        if (mw > 0 && !fit.Contains((mw, mh))) fit.Insert(0, (mw, mh));
        return fit;
    }

    /// <summary>Carries out what was asked since the last frame.</summary>
    public void ApplyPending(SceneRenderer renderer)
    {
        if (_pending is not { } s) return;
        _pending = null;
        var was = _inForce;
        _inForce = s;
        renderer.ShadowMapEnabled = s.Shadows == ShadowQuality.High;
        renderer.BlobShadowsEnabled = s.Shadows != ShadowQuality.Off;
        if (_windowHasSamples)
        {
            if (s.Antialiasing) GlNative.EnableMultisample(); else GlNative.DisableMultisample();
        }
        if (_fixedWindow) return;
        if (s.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint); else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        bool windowAsked = was == null ? s.Mode != WindowMode.Windowed || s.Width > 0 : s.Mode != was.Mode || s.Width != was.Width || s.Height != was.Height;
        if (windowAsked) ApplyWindow(s);
    }

    /// <summary>The window's size before it went full screen: back to a window with no resolution chosen, it gets it again.</summary>
    private int _windowedW, _windowedH;

    private void ApplyWindow(DisplaySettings s)
    {
        bool full = Raylib.IsWindowFullscreen();
        bool borderless = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (!full && !borderless && s.Mode != WindowMode.Windowed)
        {
            _windowedW = Raylib.GetScreenWidth();
            _windowedH = Raylib.GetScreenHeight();
        }
        switch (s.Mode)
        {
            case WindowMode.Windowed:
                if (full) Raylib.ToggleFullscreen();
                if (borderless) Raylib.ToggleBorderlessWindowed();
                int w = s.Width > 0 ? s.Width : _windowedW, h = s.Width > 0 ? s.Height : _windowedH;
                if (w > 0 && (full || borderless || Raylib.GetScreenWidth() != w || Raylib.GetScreenHeight() != h)) Raylib.SetWindowSize(w, h);
                Screen.FullScreen = false;
                break;
            case WindowMode.FullScreen:
                if (borderless) Raylib.ToggleBorderlessWindowed();
                if (s.Width > 0) Raylib.SetWindowSize(s.Width, s.Height);
                else
                {
                    int mon = Raylib.GetCurrentMonitor();
                    Raylib.SetWindowSize(Raylib.GetMonitorWidth(mon), Raylib.GetMonitorHeight(mon));
                }
                if (!Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
                Screen.FullScreen = true;
                break;
            case WindowMode.Borderless:
                if (full) Raylib.ToggleFullscreen();
                if (!borderless) Raylib.ToggleBorderlessWindowed();
                Screen.FullScreen = true;
                break;
        }
    }

    /// <summary>Starts timing the frame's own work (not the wait for the cap or vsync).</summary>
    public void BeginWork() => _work.Restart();

    /// <summary>The frame's work is done: the auto scale learns how long it took.</summary>
    public void EndWork()
    {
        _work.Stop();
        if (Display.Current is { AutoRenderScale: true } s)
            Display.RenderScale = _governor.Update((float)_work.Elapsed.TotalSeconds, s.FrameCap);
    }

    /// <summary>Draws the 3D view at the render scale: straight into the window at 100 %, else into a
    /// smaller target stretched over it.</summary>
    public void RenderScene(SceneRenderer renderer, FrameDescription frame, int width, int height)
    {
        float scale = Math.Clamp(Display.RenderScale, RenderScaleGovernor.Min, 1f);
        int rw = Math.Max(1, (int)MathF.Round(width * scale)), rh = Math.Max(1, (int)MathF.Round(height * scale));
        if (scale >= 0.999f || rw >= width)
        {
            renderer.Target = null;
            renderer.Render(frame, width, height);
            return;
        }
        if (_target is not { } t || t.Texture.Width != rw || t.Texture.Height != rh)
        {
            if (_target is { } old) Raylib.UnloadRenderTexture(old);
            t = Raylib.LoadRenderTexture(rw, rh);
            Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
            _target = t;
        }
        renderer.Target = t;
        Raylib.BeginTextureMode(t);
        try { renderer.Render(frame, rw, rh); }
        finally
        {
            Raylib.EndTextureMode();
            renderer.Target = null;
        }
        // A render texture is stored bottom up.
        Raylib.DrawTexturePro(t.Texture, new Rectangle(0, 0, rw, -rh), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Raylib_cs.Color.White);
    }

    public void Dispose()
    {
        if (_target is { } t) Raylib.UnloadRenderTexture(t);
        _target = null;
    }

    // ---- the monitor's modes from the GLFW inside raylib, where it is exported ----

    [StructLayout(LayoutKind.Sequential)]
    private struct GlfwVidMode { public int Width, Height, RedBits, GreenBits, BlueBits, RefreshRate; }

    private static unsafe List<(int, int)> GlfwModes()
    {
        var list = new List<(int, int)>();
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, DllImportSearchPath.SafeDirectories | DllImportSearchPath.AssemblyDirectory, out var rl)) return list;
            if (!NativeLibrary.TryGetExport(rl, "glfwGetPrimaryMonitor", out var primary) || !NativeLibrary.TryGetExport(rl, "glfwGetVideoModes", out var modesFn)) return list;
            nint monitor = ((delegate* unmanaged<nint>)primary)();
            if (monitor == 0) return list;
            int count;
            var modes = ((delegate* unmanaged<nint, int*, GlfwVidMode*>)modesFn)(monitor, &count);
            for (int i = 0; i < count && modes != null; i++)
            {
                var m = (modes[i].Width, modes[i].Height);
                if (m.Width >= 640 && m.Height >= 480 && !list.Contains(m)) list.Add(m);
            }
        }
        catch (Exception e) { Log.Warn($"Monitor modes unavailable: {e.Message}"); }
        list.Sort((a, b) => (b.Item1 * b.Item2).CompareTo(a.Item1 * a.Item2));
        return list;
    }
}
