namespace Holdout.Engine;

/// <summary>How a UI element is drawn relative to where it is laid out at one moment of a motion:
/// moved by <see cref="Offset"/> (canvas units), scaled about its pivot and faded.</summary>
public readonly record struct UiPose(Vector2 Offset, Vector2 Scale, float Alpha)
{
    public static readonly UiPose Rest = new(Vector2.Zero, Vector2.One, 1f);
}

/// <summary>A short procedural motion of a UI element: a pose for every moment of its length.</summary>
public sealed class UiMotion(string name, float length, Func<float, UiPose> sample)
{
    public string Name { get; } = name;
    /// <summary>Seconds.</summary>
    public float Length { get; } = MathF.Max(0f, length);
    public UiPose Sample(float t) => sample(Mathf.Clamp(t, 0f, Length));

    /// <summary>Comes in from <paramref name="from"/> (canvas units) to its place, easing out, fading in.</summary>
    public static UiMotion SlideIn(string name, Vector2 from, float length = 0.35f) => new(name, length, t =>
    {
        float k = length > 0 ? t / length : 1f;
        float e = 1f - (1f - k) * (1f - k) * (1f - k);
        return new UiPose(from * (1f - e), Vector2.One, Mathf.Clamp01(k * 2.5f));
    });

    /// <summary>Swells to <paramref name="peak"/> times its size and settles back.</summary>
    public static UiMotion Pop(string name, float peak = 1.3f, float length = 0.3f) => new(name, length, t =>
    {
        float k = length > 0 ? t / length : 1f;
        float s = 1f + (peak - 1f) * MathF.Sin(MathF.PI * k) * (1f - 0.35f * k);
        return new UiPose(Vector2.Zero, new Vector2(s, s), 1f);
    });

    /// <summary>Swings left and right <paramref name="swings"/> times with a fading amplitude, with a slight swell.</summary>
    public static UiMotion Shake(string name, float amplitude = 14f, int swings = 4, float length = 0.55f) => new(name, length, t =>
    {
        float k = length > 0 ? t / length : 1f;
        float fade = (1f - k) * (1f - k);
        float x = amplitude * fade * MathF.Sin(2f * MathF.PI * swings * k);
        float s = 1f + 0.04f * MathF.Sin(MathF.PI * k);
        return new UiPose(new Vector2(x, 0), new Vector2(s, s), 1f);
    });
}

/// <summary>An animator driver for UI: each trigger plays a <see cref="UiMotion"/> on an element (the
/// animator's own, or <see cref="target"/>). The motion is drawn on top of the element's layout and
/// the element is put back exactly where it was when the motion ends. Fading uses the element's
/// <see cref="CanvasGroup"/> when it has one.</summary>
public sealed class UiMotionDriver : IAnimatorDriver
{
    private readonly List<(string trigger, UiMotion motion)> _motions = new();
    private UiMotion? _active;
    private float _time;
    private Vector2 _restPosition;
    private Vector3 _restScale = Vector3.One;
    private float _restAlpha = 1f;
    private RectTransform? _bound;

    /// <summary>The element that moves; null for the animator's own.</summary>
    public RectTransform? target;

    public UiMotionDriver On(string trigger, UiMotion motion)
    {
        _motions.Add((trigger, motion));
        return this;
    }

    /// <summary>The motion playing now, or null.</summary>
    public string? Playing => _active?.Name;
    /// <summary>How many motions have been started (for tests and tools).</summary>
    public int Started { get; private set; }

    public void Animate(Animator animator, float deltaTime)
    {
        var rt = target ?? animator.GetComponent<RectTransform>();
        if (rt == null || !rt.IsAlive) return;
        UiMotion? started = null;
        foreach (var (trigger, motion) in _motions)
            if (animator.ConsumeTrigger(trigger)) started = motion;
        if (started != null)
        {
            // A motion cut short by the next one keeps the place it started from.
            if (_active == null || _bound != rt) Capture(rt);
            _active = started;
            _time = 0f;
            Started++;
        }
        else if (_active != null) _time += deltaTime;
        if (_active == null) return;
        if (_time >= _active.Length)
        {
            Apply(rt, UiPose.Rest);
            _active = null;
            return;
        }
        Apply(rt, _active.Sample(_time));
    }

    private void Capture(RectTransform rt)
    {
        _bound = rt;
        _restPosition = rt.anchoredPosition;
        _restScale = rt.Transform.LocalScale;
        _restAlpha = rt.GetComponent<CanvasGroup>()?.alpha ?? 1f;
    }

    private void Apply(RectTransform rt, UiPose pose)
    {
        rt.anchoredPosition = _restPosition + pose.Offset;
        rt.Transform.LocalScale = new Vector3(_restScale.X * pose.Scale.X, _restScale.Y * pose.Scale.Y, _restScale.Z);
        if (rt.GetComponent<CanvasGroup>() is { } group) group.alpha = _restAlpha * pose.Alpha;
    }
}
