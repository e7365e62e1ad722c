using System.Reflection;
using System.Runtime.InteropServices;
using Holdout.Engine;

namespace Holdout.Desktop.Rendering;

/// <summary>The few GL calls rlgl does not wrap (a depth-only clear for the view-model pass).
/// Taken from the loader table inside raylib where it is exported, else from the system GL.</summary>
internal static unsafe class GlNative
{
    private const uint DepthBufferBit = 0x00000100;
    private static delegate* unmanaged<uint, void> _clear;
    private static delegate* unmanaged<uint, uint, int, void> _texParameteri;
    private static delegate* unmanaged<void> _finish;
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

    /// <summary>Waits for the GL to finish (the benchmark's per-phase timings).</summary>
    public static void Finish()
    {
        Resolve();
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        if (_finish != null) _finish();
    }

    private static void Resolve()
    {
        if (_resolved) return;
        _resolved = true;
        try
        {
            if (NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, DllImportSearchPath.SafeDirectories | DllImportSearchPath.AssemblyDirectory, out var rl))
            {
                if (NativeLibrary.TryGetExport(rl, "glad_glClear", out var slot)) _clear = *(delegate* unmanaged<uint, void>*)slot;
                if (NativeLibrary.TryGetExport(rl, "glad_glTexParameteri", out slot)) _texParameteri = *(delegate* unmanaged<uint, uint, int, void>*)slot;
                if (NativeLibrary.TryGetExport(rl, "glad_glFinish", out slot)) _finish = *(delegate* unmanaged<void>*)slot;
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
