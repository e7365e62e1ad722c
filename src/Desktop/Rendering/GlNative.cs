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
    private static bool _resolved;

    public static bool ClearDepth()
    {
        Resolve();
        if (_clear == null) return false;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        _clear(DepthBufferBit);
        return true;
    }

    private static void Resolve()
    {
        if (_resolved) return;
        _resolved = true;
        try
        {
            if (NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, DllImportSearchPath.SafeDirectories | DllImportSearchPath.AssemblyDirectory, out var rl)
                && NativeLibrary.TryGetExport(rl, "glad_glClear", out var slot))
            {
                _clear = *(delegate* unmanaged<uint, void>*)slot;
                if (_clear != null) return;
            }
            string? sys = OperatingSystem.IsWindows() ? "opengl32.dll"
                : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
                : "libGL.so.1";
            if (NativeLibrary.TryLoad(sys, out var gl) && NativeLibrary.TryGetExport(gl, "glClear", out var fn))
                _clear = (delegate* unmanaged<uint, void>)fn;
        }
        catch (Exception e) { Log.Warn($"Depth clear unavailable: {e.Message}"); }
        if (_clear == null) Log.Warn("Depth clear unavailable: view models draw over the world without their own depth.");
    }
}
