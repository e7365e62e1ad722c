namespace Holdout.Tests.UI;

/// <summary>Small helpers for UI tests: plain buttons and a mouse driven through the headless input.</summary>
internal static class UiKit
{
    public static void ScreenSize(int w, int h) { Screen.Width = w; Screen.Height = h; }

    public static Canvas Canvas(string name = "Canvas", int order = 0) => UiBuilder.Canvas(name, order);

    /// <summary>A button that is just an image and a button component; clicks go into <paramref name="log"/>.</summary>
    public static Button PlainButton(Transform parent, string name, UiAnchor anchor, Vector2 pos, Vector2 size, List<string>? log = null)
    {
        var rt = UiBuilder.Element(parent, name, anchor, pos, size);
        rt.GameObject.AddComponent<Image>();
        var b = rt.GameObject.AddComponent<Button>();
        b.fadeDuration = 0f;
        if (log != null)
        {
            b.onPointerDown.AddListener(() => log.Add($"{name}:down@{Time.FrameCount}"));
            b.onPointerUp.AddListener(() => log.Add($"{name}:up@{Time.FrameCount}"));
            b.onClick.AddListener(() => log.Add($"{name}:click@{Time.FrameCount}"));
        }
        return b;
    }

    public static void MouseTo(float x, float y) => Input.SetMousePosition(new Vector2(x, y));

    /// <summary>Press the left button (held from the next frame on) and run that frame.</summary>
    public static void Press() { Input.HoldMouse(MouseButton.Left, true); TestWorld.Step(); }
    public static void Release() { Input.HoldMouse(MouseButton.Left, false); TestWorld.Step(); }

    public static void ClickAt(float x, float y)
    {
        MouseTo(x, y);
        TestWorld.Step();
        Press();
        Release();
    }
}
