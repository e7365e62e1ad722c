namespace Holdout.Engine;

/// <summary>The playing state of one clip in a <see cref="ClipPlayer"/>.</summary>
public sealed class ClipState
{
    public AnimationClip Clip { get; }
    public string Name { get; }
    /// <summary>Higher layers take their weight first; lower layers get what is left.</summary>
    public int Layer;
    public float Speed = 1f;
    /// <summary>Default follows the clip, then the player.</summary>
    public WrapMode WrapMode = WrapMode.Default;
    /// <summary>Seconds into the clip (grows past the length for looping clips).</summary>
    public float Time;
    public float Weight;
    /// <summary>The clip advances and contributes to the pose.</summary>
    public bool Enabled;

    internal float TargetWeight;
    internal float FadeRate; // weight per second; 0 = jump

    internal ClipState(AnimationClip clip, string name) { Clip = clip; Name = name; }

    public float Length => Clip.Length;

    public override string ToString() => $"ClipState({Name}, layer {Layer}, w {Weight:0.##})";
}

/// <summary>Plays named clips on a procedural rig with layers, speeds, wrap modes and cross-fades.
/// Evaluated after the per-frame calls, so whatever the game asked this frame shows this frame.</summary>
public sealed class ClipPlayer : Component
{
    private readonly List<ClipState> _states = new();
    private readonly Dictionary<string, ClipState> _byName = new();
    private PoseRig? _rig;
    private Pose? _result, _layerPose, _clipPose;

    /// <summary>Names of the joints the clips move (found below this object when first evaluated).</summary>
    public string[] jointNames = [];
    /// <summary>The player's wrap mode, used by clips whose own mode is Default.</summary>
    public WrapMode wrapMode = WrapMode.Once;
    /// <summary>Evaluate on real time instead of game time (menus that animate while paused).</summary>
    public bool unscaledTime;

    public IReadOnlyList<ClipState> States => _states;

    public ClipState? this[string name] => _byName.TryGetValue(name, out var s) ? s : null;

    public void AddClip(AnimationClip clip, string? name = null)
    {
        name ??= clip.Name;
        if (_byName.TryGetValue(name, out var old)) _states.Remove(old);
        var st = new ClipState(clip, name);
        _states.Add(st);
        _byName[name] = st;
    }

    /// <summary>Play a clip at full weight at once, stopping the other clips of its layer.
    /// A clip that is already playing keeps its time.</summary>
    public bool Play(string name)
    {
        if (!_byName.TryGetValue(name, out var st)) { Log.Warn($"'{Name}': no clip named '{name}'."); return false; }
        foreach (var other in _states)
            if (other != st && other.Layer == st.Layer) StopState(other);
        if (!st.Enabled) st.Time = 0f;
        st.Enabled = true;
        st.Weight = st.TargetWeight = 1f;
        st.FadeRate = 0f;
        return true;
    }

    /// <summary>Fade a clip in over <paramref name="fadeLength"/> seconds and the other clips of its layer out.
    /// A clip that is not playing starts from its beginning.</summary>
    public void CrossFade(string name, float fadeLength = 0.3f)
    {
        if (!_byName.TryGetValue(name, out var st)) { Log.Warn($"'{Name}': no clip named '{name}'."); return; }
        float rate = fadeLength > 0f ? 1f / fadeLength : 0f;
        foreach (var other in _states)
        {
            if (other == st || other.Layer != st.Layer || !other.Enabled) continue;
            if (rate == 0f) StopState(other);
            else { other.TargetWeight = 0f; other.FadeRate = rate; }
        }
        if (!st.Enabled) { st.Time = 0f; st.Weight = rate == 0f ? 1f : 0f; }
        st.Enabled = true;
        st.TargetWeight = 1f;
        st.FadeRate = rate;
        if (rate == 0f) st.Weight = 1f;
    }

    public void Stop()
    {
        foreach (var st in _states) StopState(st);
    }

    public void Stop(string name)
    {
        if (_byName.TryGetValue(name, out var st)) StopState(st);
    }

    private static void StopState(ClipState st)
    {
        st.Enabled = false;
        st.Weight = st.TargetWeight = 0f;
        st.FadeRate = 0f;
        st.Time = 0f;
    }

    public bool IsPlaying(string name) => _byName.TryGetValue(name, out var st) && st.Enabled;

    public bool IsPlayingAny
    {
        get { foreach (var st in _states) if (st.Enabled) return true; return false; }
    }

    private WrapMode ModeOf(ClipState st) =>
        st.WrapMode != WrapMode.Default ? st.WrapMode :
        st.Clip.WrapMode != WrapMode.Default ? st.Clip.WrapMode :
        wrapMode == WrapMode.Default ? WrapMode.Once : wrapMode;

    protected override void LateUpdate() => Advance(unscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);

    /// <summary>Move every playing clip on by <paramref name="dt"/> seconds and pose the rig.</summary>
    public void Advance(float dt)
    {
        foreach (var st in _states)
        {
            if (!st.Enabled) continue;
            st.Time += dt * st.Speed;
            if (st.FadeRate > 0f)
            {
                st.Weight = Mathf.MoveTowards(st.Weight, st.TargetWeight, st.FadeRate * dt);
                if (st.Weight == st.TargetWeight) st.FadeRate = 0f;
                if (st.TargetWeight == 0f && st.Weight == 0f) { StopState(st); continue; }
            }
            if (ModeOf(st) == WrapMode.Once && st.Time >= st.Length) StopState(st);
        }
        Evaluate();
    }

    private float SampleTime(ClipState st)
    {
        float len = st.Length, t = st.Time;
        return ModeOf(st) switch
        {
            WrapMode.Loop => Mathf.Repeat(t, len),
            WrapMode.PingPong => Mathf.PingPong(t, len),
            _ => Mathf.Clamp(t, 0f, len),
        };
    }

    private void Evaluate()
    {
        if (_rig == null)
        {
            if (jointNames.Length == 0) return;
            _rig = PoseRig.Bind(Transform, jointNames);
            _result = new Pose(_rig.Count);
            _layerPose = new Pose(_rig.Count);
            _clipPose = new Pose(_rig.Count);
        }
        _result!.Clear();
        // Layers from the lowest up: each higher layer covers the lower ones by its total weight.
        int layer = int.MinValue;
        while (NextLayer(layer, out int next))
        {
            layer = next;
            float total = 0f;
            foreach (var st in _states) if (st.Enabled && st.Layer == layer) total += st.Weight;
            if (total <= 0f) continue;
            _layerPose!.Clear();
            float acc = 0f;
            foreach (var st in _states)
            {
                if (!st.Enabled || st.Layer != layer || st.Weight <= 0f) continue;
                _clipPose!.Clear();
                st.Clip.Sample(SampleTime(st), _clipPose);
                acc += st.Weight;
                _layerPose.BlendTowards(_clipPose, st.Weight / acc);
            }
            _result.BlendTowards(_layerPose, MathF.Min(1f, total));
        }
        _rig.Apply(_result);
    }

    private bool NextLayer(int after, out int next)
    {
        next = int.MaxValue;
        bool found = false;
        foreach (var st in _states)
            if (st.Enabled && st.Layer > after && st.Layer <= next) { next = st.Layer; found = true; }
        return found;
    }
}
