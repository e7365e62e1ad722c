using System.Runtime.InteropServices;

namespace Holdout.Desktop;

/// <summary>A connection of our own to the X server, held while the first launch's hidden probe window closes and
/// the real one opens. An X server with no client left resets (Xvfb and bare servers do), and a window opened in
/// that moment fails to reach the display; holding one connection keeps the client count above zero.</summary>
internal sealed class XServerHold : IDisposable
{
    private nint _display;

    private XServerHold(nint display) => _display = display;

    /// <summary>A hold on the X server named by DISPLAY, or one that holds nothing where there is none.</summary>
    internal static XServerHold Take()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return new XServerHold(0);
        try { return new XServerHold(XOpenDisplay(0)); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return new XServerHold(0); }
    }

    public void Dispose()
    {
        if (_display == 0) return;
        try { XCloseDisplay(_display); } catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        _display = 0;
    }

    [DllImport("libX11.so.6")] private static extern nint XOpenDisplay(nint name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(nint display);
}
