namespace Holdout.Engine;

/// <summary>A key hint that follows the device used last: the text's own words while the keyboard and mouse
/// were used last, <see cref="padText"/> (asked each frame, so a rebound button shows at once) while the pad was.
/// The keyboard words are taken from the text when the component first runs, and again whenever someone else
/// rewrites the text, so the screen that owns the hint keeps owning its keyboard words.</summary>
public sealed class DevicePrompt : Component
{
    public Text? target;
    public Func<string>? padText;

    private string? _keyboardText;
    private string? _written;

    protected override void Start() => Apply();
    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        var t = target ?? GetComponent<Text>();
        if (t == null) return;
        // Someone else wrote the text since we did: those are the new keyboard words.
        if (_keyboardText == null || t.text != _written) _keyboardText = t.text;
        string want = Gamepad.LastDevice == InputDevice.Gamepad && padText != null ? padText() : _keyboardText;
        t.text = want;
        _written = want;
    }
}
