using System.Reflection;
using System.Runtime.InteropServices;

namespace Holdout.Desktop.Rendering;

/// <summary>The few GL calls rlgl does not wrap (a depth-only clear, the depth range the view models are
/// drawn in, depth comparison for the shadow map, a depth copy, the renderer's name, a finish for the benchmark).
/// Taken from the loader table inside raylib where it is exported, else from the system GL.</summary>
internal static unsafe class GlNative
{
    private const uint DepthBufferBit = 0x00000100;
    private static delegate* unmanaged<uint, void> _clear;
    private static delegate* unmanaged<uint, uint, int, void> _texParameteri;
    private static delegate* unmanaged<void> _finish;
    private static delegate* unmanaged<uint, void> _disable, _enable;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> _blit;
    private static delegate* unmanaged<uint, uint, void> _bindFramebuffer;
    private static delegate* unmanaged<uint, nint> _getString;
    private static delegate* unmanaged<double, double, void> _depthRange;
    private static delegate* unmanaged<uint, int*, void> _getIntegerv;
    private static bool _resolved;

    public const uint Texture2D = 0x0DE1, TextureMinFilter = 0x2801, TextureMagFilter = 0x2800, Linear = 0x2601,
        TextureCompareMode = 0x884C, CompareRefToTexture = 0x884E, TextureCompareFunc = 0x884D, Lequal = 0x0203,
        TextureWrapS = 0x2802, TextureWrapT = 0x2803, ClampToEdge = 0x812F;

    /// <summary>glTexParameteri on the bound 2D texture; false where GL could not be reached.</summary>
    public static bool TexParameter(uint name, uint value)
    {
        Resolve();
        if (_texParameteri == null) return false;
        _texParameteri(Texture2D, name, (int)value);
        return true;
    }

    public static bool ClearDepth()
    {
        Resolve();
        if (_clear == null) return false;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        _clear(DepthBufferBit);
        return true;
    }

    public static bool CanSetDepthRange { get { Resolve(); return _depthRange != null; } }

    /// <summary>Maps the depth of what is drawn next into [near, far] of the buffer (the view models take the front
    /// slice, so they hide the world behind them before it is shaded); false where the GL could not be reached.</summary>
    public static bool DepthRange(double near, double far)
    {
        Resolve();
        if (_depthRange == null) return false;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        _depthRange(near, far);
        return true;
    }

    /// <summary>Waits for the GL to finish (the benchmark's per-phase timings).</summary>
    public static void Finish()
    {
        Resolve();
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        if (_finish != null) _finish();
    }

    /// <summary>GL_RENDERER, or "" where GL cannot be reached.</summary>
    public static string Renderer()
    {
        Resolve();
        if (_getString == null) return "";
        nint p = _getString(0x1F01);
        return p == 0 ? "" : Marshal.PtrToStringUTF8(p) ?? "";
    }

    /// <summary>Turns multisampling off for everything drawn from now on (the window keeps its samples).</summary>
    public static void DisableMultisample()
    {
        Resolve();
        if (_disable != null) _disable(0x809D);
    }

    /// <summary>Turns multisampling back on (where the window has samples).</summary>
    public static void EnableMultisample()
    {
        Resolve();
        if (_enable != null) _enable(0x809D);
    }

    /// <summary>Copies the depth of one framebuffer into another of the same size and format; false where
    /// the GL could not be reached (the caller then draws the depth itself).</summary>
    public static bool CanCopyDepth { get { Resolve(); return _blit != null && _bindFramebuffer != null; } }

    public static bool CopyDepth(uint from, uint to, int size)
    {
        Resolve();
        if (_blit == null || _bindFramebuffer == null) return false;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        _bindFramebuffer(0x8CA8, from); // read
        _bindFramebuffer(0x8CA9, to);   // draw
        _blit(0, 0, size, size, 0, 0, size, size, DepthBufferBit, 0x2600 /* nearest */);
        _bindFramebuffer(0x8D40, to);   // both, as rlgl left it
        return true;
    }

    /// <summary>GL_SAMPLES of the framebuffer drawn into (the window's after it opens), or -1 where GL cannot be reached.</summary>
    public static int Samples()
    {
        Resolve();
        if (_getIntegerv == null) return -1;
        int n = -1;
        _getIntegerv(0x80A9, &n);
        return n;
    }

    /// <summary>The GL entry points are read again at the next call: a window closed and another opened may
    /// have given the loader other ones.</summary>
    public static void Forget() => _resolved = false;

    /// <summary>Whether GL_RENDERER names a rasterizer that runs on the CPU.</summary>
    public static bool IsSoftware(string renderer)
    {
        string r = renderer.ToLowerInvariant();
        return r.Contains("llvmpipe") || r.Contains("softpipe") || r.Contains("swrast") || r.Contains("software rasterizer")
            || r.Contains("swiftshader") || r.Contains("gdi generic") || r.Contains("basic render");
    }

    /// <summary>Antialiasing as the machine can afford it: a software rasterizer pays about as much for 4× MSAA
    /// as for the rest of the scene, so there it is off unless HOLDOUT_MSAA=on; HOLDOUT_MSAA=off turns it off
    /// anywhere. Logs the choice when it is off.</summary>
    public static bool WantsMultisampling()
    {
        string renderer = Renderer();
        string? wish = Environment.GetEnvironmentVariable("HOLDOUT_MSAA")?.Trim().ToLowerInvariant();
        bool off = wish == "off" || (wish != "on" && IsSoftware(renderer));
        if (off) Log.Info(wish == "off" ? "Antialiasing off (HOLDOUT_MSAA=off)." : $"Software GL ({renderer}): antialiasing off for speed (HOLDOUT_MSAA=on keeps it).");
        return !off;
    }

    private static void Resolve()
    {
        if (_resolved) return;
        _resolved = true;
        _clear = null; _texParameteri = null; _finish = null; _disable = null; _enable = null; _blit = null;
        _bindFramebuffer = null; _getString = null; _depthRange = null; _getIntegerv = null;
        try
        {
            if (NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, DllImportSearchPath.SafeDirectories | DllImportSearchPath.AssemblyDirectory, out var rl))
            {
                if (NativeLibrary.TryGetExport(rl, "glad_glClear", out var slot)) _clear = *(delegate* unmanaged<uint, void>*)slot;
                if (NativeLibrary.TryGetExport(rl, "glad_glTexParameteri", out slot)) _texParameteri = *(delegate* unmanaged<uint, uint, int, void>*)slot;
                if (NativeLibrary.TryGetExport(rl, "glad_glFinish", out slot)) _finish = *(delegate* unmanaged<void>*)slot;
                if (NativeLibrary.TryGetExport(rl, "glad_glDisable", out slot)) _disable = *(delegate* unmanaged<uint, void>*)slot;
                if (NativeLibrary.TryGetExport(rl, "glad_glEnable", out slot)) _enable = *(delegate* unmanaged<uint, void>*)slot;
                if (NativeLibrary.TryGetExport(rl, "glad_glBlitFramebuffer", out slot)) _blit = *(delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>*)slot;
                if (NativeLibrary.TryGetExport(rl, "glad_glBindFramebuffer", out slot)) _bindFramebuffer = *(delegate* unmanaged<uint, uint, void>*)slot;
                if (NativeLibrary.TryGetExport(rl, "glad_glGetString", out slot)) _getString = *(delegate* unmanaged<uint, nint>*)slot;
                if (NativeLibrary.TryGetExport(rl, "glad_glDepthRange", out slot)) _depthRange = *(delegate* unmanaged<double, double, void>*)slot;
                if (NativeLibrary.TryGetExport(rl, "glad_glGetIntegerv", out slot)) _getIntegerv = *(delegate* unmanaged<uint, int*, void>*)slot;
            }
            if (_clear == null || _texParameteri == null)
            {
                // Both are OpenGL 1.1 entry points, exported by the system library itself.
                string sys = OperatingSystem.IsWindows() ? "opengl32.dll"
                    : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
                    : "libGL.so.1";
                if (NativeLibrary.TryLoad(sys, out var gl))
                {
                    if (_clear == null && NativeLibrary.TryGetExport(gl, "glClear", out var fn)) _clear = (delegate* unmanaged<uint, void>)fn;
                    if (_texParameteri == null && NativeLibrary.TryGetExport(gl, "glTexParameteri", out fn)) _texParameteri = (delegate* unmanaged<uint, uint, int, void>)fn;
                }
            }
        }
        catch (Exception e) { Log.Warn($"Depth clear unavailable: {e.Message}"); }
        if (_clear == null) Log.Warn("Depth clear unavailable: view models draw over the world without their own depth.");
    }
}
