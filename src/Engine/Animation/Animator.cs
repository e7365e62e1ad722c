namespace Holdout.Engine;

/// <summary>Turns an animator's parameters into poses or any other visible change. Called once per frame.</summary>
public interface IAnimatorDriver
{
    void Animate(Animator animator, float deltaTime);
}

/// <summary>A parameter-driven animator: named flags, numbers and triggers set by the game, read by a
/// driver that poses the model. A trigger stays set until a driver consumes it or the game resets it.</summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, bool> _bools = new();
    private readonly Dictionary<string, float> _floats = new();
    private readonly HashSet<string> _triggers = new();

    /// <summary>What poses the model from the parameters.</summary>
    public IAnimatorDriver? driver;
    /// <summary>Playback speed factor.</summary>
    public float speed = 1f;
    /// <summary>Advance on real time (menus that animate while the game is paused).</summary>
    public bool unscaledTime;

    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.TryGetValue(name, out bool v) && v;

    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.TryGetValue(name, out float v) ? v : 0f;

    public void SetTrigger(string name) => _triggers.Add(name);
    public void ResetTrigger(string name) => _triggers.Remove(name);
    /// <summary>Whether the trigger is set (without consuming it).</summary>
    public bool GetTrigger(string name) => _triggers.Contains(name);
    /// <summary>True once per setting of the trigger: a driver calls this when it acts on it.</summary>
    public bool ConsumeTrigger(string name) => _triggers.Remove(name);

    protected override void LateUpdate() => Advance(unscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);

    /// <summary>Let the driver act for <paramref name="dt"/> seconds (times the speed).</summary>
    public void Advance(float dt)
    {
        if (driver == null) return;
        driver.Animate(this, dt * speed);
    }
}

/// <summary>A general procedural driver: a list of states, each a clip chosen by a condition on the
/// animator's parameters; the first state whose condition holds plays (the last one is the fallback),
/// and the rig cross-fades from the pose it showed into the new state.</summary>
public sealed class PoseStateDriver : IAnimatorDriver, IDeferredPose
{
    public sealed class State(string name, AnimationClip clip, Func<Animator, bool> when, float speed = 1f)
    {
        public string Name { get; } = name;
        public AnimationClip Clip { get; } = clip;
        public Func<Animator, bool> When { get; } = when;
        public float Speed = speed;
        /// <summary>Played once per setting of the trigger of this name, then the list decides again.</summary>
        public bool OneShot { get; init; }
        /// <summary>Seconds to blend into this state; below 0 the driver's own fade time.</summary>
        public float FadeTime { get; init; } = -1f;
    }

    private readonly string[] _jointNames;
    private readonly List<State> _states = new();
    private PoseRig? _rig;
    private Pose? _from, _current, _shown;
    private State? _active;
    private float _time, _fade = 1f;
    private Transform? _owner;
    /// <summary>The state, time and fade of the last frame are known but <see cref="_shown"/> is not worked out:
    /// headless runs never draw, so a soldier nobody shoots at or looks through is never sampled.</summary>
    private bool _pending, _deferring;
    private float[]? _maxOffsets;

    /// <summary>Seconds to blend into a new state.</summary>
    public float fadeTime = 0.25f;

    public PoseStateDriver(IReadOnlyList<string> jointNames) => _jointNames = jointNames.ToArray();

    public PoseStateDriver Add(string name, AnimationClip clip, Func<Animator, bool> when, float speed = 1f)
    {
        _states.Add(new State(name, clip, when, speed));
        return this;
    }

    /// <summary>A motion played once when the trigger <paramref name="name"/> is set (set again, it starts over),
    /// over any state below it in the list; a state above it whose condition holds cuts it short. A trigger its
    /// state could not act on that frame is dropped, so a shot fired during a death never plays later.</summary>
    public PoseStateDriver AddOneShot(string name, AnimationClip clip, float speed = 1f, float fadeTime = -1f)
    {
        _states.Add(new State(name, clip, _ => false, speed) { OneShot = true, FadeTime = fadeTime });
        return this;
    }

    public IReadOnlyList<State> States => _states;
    /// <summary>The state now playing, or null before the first frame.</summary>
    public string? CurrentState => _active?.Name;

    public void Animate(Animator animator, float deltaTime)
    {
        if (_states.Count == 0) return;
        if (_rig == null)
        {
            _rig = PoseRig.Bind(animator.Transform, _jointNames);
            _owner = animator.Transform;
            _from = new Pose(_rig.Count);
            _current = new Pose(_rig.Count);
            _shown = new Pose(_rig.Count);
        }
        bool defer = CrowdFastPaths.PoseOnDemand;
        if (defer != _deferring)
        {
            if (_pending) { Work(); _rig.Apply(_shown!); }
            _deferring = defer;
            _rig.SetPoseSource(defer ? this : null);
        }
        State next = _states[^1];
        bool restart = false;
        foreach (var s in _states)
        {
            if (s.OneShot)
            {
                if (animator.ConsumeTrigger(s.Name)) { next = s; restart = true; break; }
                if (s == _active && _time + deltaTime * s.Speed < s.Clip.Length) { next = s; break; }
                continue;
            }
            bool on;
            try { on = s.When(animator); }
            catch (Exception e) { Log.Error($"Animator state '{s.Name}' on '{animator.Name}' failed: {e.Message}"); on = false; }
            if (on) { next = s; break; }
        }
        foreach (var s in _states) if (s.OneShot) animator.ResetTrigger(s.Name);
        float fade = next.FadeTime >= 0f ? next.FadeTime : fadeTime;
        if (next != _active || restart)
        {
            bool first = _active == null;
            // The new state fades from what the last frame showed.
            if (_pending) Work();
            _active = next;
            _time = 0f;
            _from!.CopyFrom(_shown!);
            _fade = first || fade <= 0f ? 1f : 0f;
        }
        else _time += deltaTime * _active.Speed;
        if (_fade < 1f) _fade = MathF.Min(1f, _fade + deltaTime / fade);
        if (defer) { _pending = true; return; }
        _pending = false;
        Work();
        _rig.Apply(_shown!);
    }

    /// <summary>The pose of the active state at its time, faded in from the pose it left.</summary>
    private void Work()
    {
        _pending = false;
        var clip = _active!.Clip;
        float t = clip.WrapMode switch
        {
            WrapMode.Once or WrapMode.ClampForever => Mathf.Clamp(_time, 0f, clip.Length),
            WrapMode.PingPong => Mathf.PingPong(_time, clip.Length),
            _ => Mathf.Repeat(_time, clip.Length),
        };
        _current!.Clear();
        clip.Sample(t, _current);
        _shown!.CopyFrom(_from!);
        _shown.BlendTowards(_current, _fade);
    }

    bool IDeferredPose.PosePending => _pending;

    void IDeferredPose.FlushPose()
    {
        if (!_pending || _rig == null) return;
        Work();
        _rig.Apply(_shown!);
    }

    Transform IDeferredPose.Owner => _owner!;

    bool IDeferredPose.RestOf(Transform joint, out Vector3 rest, out float maxOffset)
    {
        rest = default; maxOffset = 0f;
        if (_rig == null) return false;
        int i = _rig.IndexOf(joint);
        if (i < 0) return false;
        rest = _rig.RestPosition(i);
        if (_maxOffsets == null)
        {
            // Blends mix offsets linearly, so the largest of any state bounds every blend of them.
            _maxOffsets = new float[_rig.Count];
            foreach (var s in _states)
            {
                var m = s.Clip.MaxOffsets(_rig.Count);
                for (int j = 0; j < _maxOffsets.Length; j++) _maxOffsets[j] = MathF.Max(_maxOffsets[j], m[j]);
            }
        }
        maxOffset = _maxOffsets[i];
        return true;
    }
}
