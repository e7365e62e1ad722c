namespace Holdout.Desktop;

/// <summary>Draws every canvas and the immediate-mode overlay in the window (2D pass, after the 3D view).</summary>
public static class UiRenderer
{
    /// <summary>After the window opens: load fonts and UI textures.</summary>
    public static void Initialize() { }
    /// <summary>Inside BeginDrawing, after the 3D pass.</summary>
    public static void Draw() { }
    public static void Shutdown() { }
}
