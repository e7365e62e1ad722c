namespace Holdout.Engine;

/// <summary>Every live voice, its clock and its mix. Voices advance at the start of each frame by the
/// real (unscaled) frame time, so a paused game (time scale 0) still hears its clicks and music.
/// The silent backend is the default; the window swaps in a device backend when one exists.</summary>
public static class AudioSystem
{
    /// <summary>Voices beyond which the oldest non-looping one is cut (the usual budget of a mixer).</summary>
    public const int MaxVoices = 32;
    private const int PlayedCap = 4096;

    /// <summary>The voices of one world. When the world ends (a reset) every voice stops; the backend stays.</summary>
    internal sealed class State : IRetire
    {
        public readonly List<AudioVoice> Voices = new();
        public readonly List<PlayEvent> Played = new();
        public double LastRealTime;

        public void Retire()
        {
            foreach (var v in Voices.ToArray())
            {
                v.Finished = true;
                Safe(static (b, v) => b.Stop(v), v); // the retiring world is still current here
            }
            Voices.Clear();
            Played.Clear();
        }
    }

    /// <summary>The device: the host's, kept over a reset.</summary>
    private sealed class Device { public IAudioBackend Backend = new SilentAudioBackend(); public int Failures; }

    private static State S => World.Current.Get<State>();

    private static List<AudioVoice> _voices => S.Voices;
    private static List<PlayEvent> _played => S.Played;
    private static IAudioBackend _backend => World.Current.Session.Get<Device>().Backend;
    private static double _lastRealTime { get => S.LastRealTime; set => S.LastRealTime = value; }

    public static IReadOnlyList<AudioVoice> Voices => _voices;

    /// <summary>Plays of this run, oldest first (bounded: the oldest half is dropped when full).</summary>
    public static IReadOnlyList<PlayEvent> Played => _played;

    public static IAudioBackend Backend
    {
        get => _backend;
        set
        {
            value ??= new SilentAudioBackend();
            if (ReferenceEquals(value, _backend)) return;
            foreach (var v in _voices) Safe(static (b, v) => b.Stop(v), v);
            World.Current.Session.Get<Device>().Backend = value;
            Refresh();
            foreach (var v in _voices) Safe(static (b, v) => b.Start(v), v);
        }
    }

    public static void ClearPlayed() => _played.Clear();

    internal static AudioVoice? StartVoice(AudioSource source, AudioClip clip, float volumeScale, bool oneShot)
    {
        if (clip.SampleCount == 0) return null;
        if (_voices.Count >= MaxVoices)
        {
            AudioVoice? oldest = null;
            foreach (var v in _voices) if (!v.Loop) { oldest = v; break; }
            if (oldest == null) return null; // every voice is a loop: the newcomer waits its turn
            StopVoice(oldest);
        }
        var voice = new AudioVoice(source, clip, volumeScale, oneShot, loop: !oneShot && source.Loop);
        Mix(voice, AudioListener.Current);
        _voices.Add(voice);
        Record(voice);
        Safe(static (b, v) => b.Start(v), voice);
        return voice;
    }

    internal static void StopVoice(AudioVoice voice)
    {
        if (voice.Finished) return;
        voice.Finished = true;
        _voices.Remove(voice);
        voice.Source?.Forget(voice);
        Safe(static (b, v) => b.Stop(v), voice);
    }

    internal static void Seek(AudioVoice voice) => Safe(static (b, v) => b.Seek(v), voice);

    /// <summary>Frame start: move every sounding voice on by the real time since the last frame.</summary>
    internal static void Advance()
    {
        double now = Time.RealTimeExact;
        double dt = Math.Max(0, now - _lastRealTime);
        _lastRealTime = now;
        if (_voices.Count == 0) return;
        var listener = AudioListener.Current;
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            if (i >= _voices.Count) continue;
            var v = _voices[i];
            Mix(v, listener);
            if (!v.Sounding || v.Pitch <= 0f) continue;
            v.Position += dt * v.Pitch;
            double len = v.Clip.LengthExact;
            if (v.Position < len) continue;
            if (v.Loop) v.Position %= len;
            else StopVoice(v);
        }
    }

    /// <summary>After the frame: mix every voice from its source's current state and hand them to
    /// the backend (the window calls this once per frame).</summary>
    public static void Update()
    {
        Refresh();
        Safe(static (b, v) => b.Update(v), _voices);
    }

    private static void Refresh()
    {
        if (_voices.Count == 0) return;
        var listener = AudioListener.Current;
        foreach (var v in _voices) Mix(v, listener);
    }

    private static void Mix(AudioVoice v, Transform? listener)
    {
        var s = v.Source;
        if (s == null) return;
        (v.Volume, v.Pan) = s.ComputeMix(v.VolumeScale, listener);
        v.Pitch = float.IsNaN(s.Pitch) ? 1f : Math.Clamp(s.Pitch, 0f, 3f);
        v.Held = AudioListener.Pause && !s.IgnoreListenerPause;
    }

    private static void Record(AudioVoice v)
    {
        var s = v.Source;
        if (_played.Count >= PlayedCap) _played.RemoveRange(0, PlayedCap / 2);
        var e = new PlayEvent(Time.FrameCount, Time.RealTimeExact, Time.GameTimeExact, v.Clip.Name, s?.Name ?? "",
            v.Volume, v.Pan, v.Pitch, v.IsOneShot, v.Loop, s?.Mute ?? false);
        _played.Add(e);
        if (Trace.Enabled)
            Trace.Write("SoundPlayed", ("clip", e.Clip), ("source", e.Source), ("volume", e.Volume),
                ("pan", e.Pan), ("pitch", e.Pitch), ("oneShot", e.OneShot), ("loop", e.Loop), ("muted", e.Muted));
    }

    private static int _failures { get => World.Current.Session.Get<Device>().Failures; set => World.Current.Session.Get<Device>().Failures = value; }

    // Static calls with their argument passed in: a closure per voice started or stopped was a crowd's garbage.
    private static void Safe<T>(Action<IAudioBackend, T> a, T arg)
    {
        try { a(_backend, arg); }
        catch (Exception e)
        {
            // A broken device must not flood the log every frame: the first few failures say enough.
            if (++_failures <= 5) Log.Error($"Audio backend '{_backend.Name}' failed: {e.Message}");
        }
    }
}
