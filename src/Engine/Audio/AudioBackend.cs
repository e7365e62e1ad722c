namespace Holdout.Engine;

/// <summary>One sounding clip: the main voice of a source or one of its one-shots. The audio system
/// owns voices and their clock; a backend only mirrors them on a device.</summary>
public sealed class AudioVoice
{
    private static long _nextId;

    public long Id { get; } = Interlocked.Increment(ref _nextId);
    public AudioSource? Source { get; }
    public AudioClip Clip { get; }
    public float VolumeScale { get; }
    public bool IsOneShot { get; }
    /// <summary>Looping is fixed when the voice starts (one-shots never loop).</summary>
    public bool Loop { get; }
    /// <summary>Seconds into the clip.</summary>
    public double Position { get; internal set; }
    /// <summary>Paused by its source.</summary>
    public bool Paused { get; internal set; }
    /// <summary>Held by the listener pause.</summary>
    public bool Held { get; internal set; }
    /// <summary>Volume, pan (-1 left .. 1 right) and pitch as last mixed.</summary>
    public float Volume { get; internal set; }
    public float Pan { get; internal set; }
    public float Pitch { get; internal set; } = 1f;
    public bool Finished { get; internal set; }
    /// <summary>Whatever the backend keeps for this voice (a device sound, a stream).</summary>
    public object? BackendState { get; set; }

    public bool Sounding => !Finished && !Paused && !Held;

    internal AudioVoice(AudioSource? source, AudioClip clip, float volumeScale, bool oneShot, bool loop)
    {
        Source = source; Clip = clip; VolumeScale = volumeScale; IsOneShot = oneShot; Loop = loop;
    }

    public override string ToString() => $"Voice#{Id}({Clip.Name} on {Source?.Name}, {Position:0.###} s)";
}

/// <summary>A record of one play, kept for tests and the trace. It names its source rather than holding it:
/// a record of the last few thousand plays must not keep the dead enemies that made them.</summary>
public readonly record struct PlayEvent(
    int Frame, double RealTime, double GameTime, string Clip, string Source,
    float Volume, float Pan, float Pitch, bool OneShot, bool Loop, bool Muted);

/// <summary>What a sound device does for the audio system. Every call comes on the main thread.</summary>
public interface IAudioBackend
{
    string Name { get; }
    /// <summary>A voice begins at <see cref="AudioVoice.Position"/> with its mixed volume, pan and pitch.</summary>
    void Start(AudioVoice voice);
    /// <summary>The voice ended or was stopped; release what it held.</summary>
    void Stop(AudioVoice voice);
    /// <summary>The game moved the voice's position.</summary>
    void Seek(AudioVoice voice);
    /// <summary>Once per frame: apply volume, pan, pitch and pause state of every live voice.</summary>
    void Update(IReadOnlyList<AudioVoice> voices);
    void Shutdown();
}

/// <summary>The backend of headless runs and machines without a sound device: it plays nothing.
/// The audio system still keeps every voice's clock and records each play, so what would have been
/// heard can be checked.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public string Name => "silent";
    public void Start(AudioVoice voice) { }
    public void Stop(AudioVoice voice) { }
    public void Seek(AudioVoice voice) { }
    public void Update(IReadOnlyList<AudioVoice> voices) { }
    public void Shutdown() { }

    /// <summary>Every play recorded this run (shared with any backend; see <see cref="AudioSystem.Played"/>).</summary>
    public IReadOnlyList<PlayEvent> Played => AudioSystem.Played;
}
