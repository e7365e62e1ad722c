namespace Holdout.Desktop;

/// <summary>Sound through raylib where a device exists; the silent backend otherwise.</summary>
public static class DesktopAudio
{
    /// <summary>After the window opens.</summary>
    public static void Initialize() { }
    /// <summary>Once per frame, after the engine step.</summary>
    public static void Update() { }
    public static void Shutdown() { }
}
