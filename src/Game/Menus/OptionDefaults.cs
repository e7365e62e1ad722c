namespace Holdout.Game;

/// <summary>The options of a fresh installation, in one place (key and mouse bindings: the kit's
/// <see cref="Holdout.Kit.PlayerBindings.Default"/>; screen shake and on-screen buttons: <see cref="Prefs"/>).</summary>
public sealed record OptionDefaults
{
    public static readonly OptionDefaults Values = new();

    /// <summary>The player's view as it has always been: 70 degrees vertical, about 102 horizontal at 16:9.</summary>
    public float VerticalFieldOfView { get; init; } = 70f;
    public float MinFieldOfView { get; init; } = 60f;
    public float MaxFieldOfView { get; init; } = 110f;
    public int InvertY { get; init; }
    public int Crosshair { get; init; }
    public int MasterVolume { get; init; } = 100;
    public int MusicVolume { get; init; } = 100;
    public int EffectsVolume { get; init; } = 100;
    public int WindowMode { get; init; }
    /// <summary>"WIDTHxHEIGHT"; empty keeps the size the window was opened with.</summary>
    public string Resolution { get; init; } = "";
    public int VSync { get; init; } = 1;
    public int FrameCap { get; init; } = 144;
    public int[] FrameCaps { get; init; } = [30, 60, 120, 144, 240, 0];
    public int RenderScale { get; init; } = 100;
    public int MinRenderScale { get; init; } = 50;
    public int AutoRenderScale { get; init; }
    public int Shadows { get; init; } = 2;
    public int Antialiasing { get; init; } = 1;
}
