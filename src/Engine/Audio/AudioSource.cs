namespace Holdout.Engine;

public enum AudioRolloffMode
{
    /// <summary>Full volume up to MinDistance, falling in a straight line to silence at MaxDistance.</summary>
    Linear,
    /// <summary>MinDistance / distance, held constant past MaxDistance (never fully silent).</summary>
    Logarithmic,
}

/// <summary>Plays clips at its object's position. <see cref="Play"/> owns one main voice (restarted
/// by every call); <see cref="PlayOneShot"/> adds overlapping voices that keep the source's live
/// volume, pitch and position but not its clip or loop flag.</summary>
public sealed class AudioSource : Component
{
    /// <summary>One-shots per source beyond which the oldest is cut (a fast gun must not take every voice).</summary>
    public const int MaxOneShotsPerSource = 8;

    public AudioClip? Clip;
    /// <summary>0..1.</summary>
    public float Volume = 1f;
    /// <summary>Playback rate: 1 normal, 2 an octave up. Zero or less holds the voice.</summary>
    public float Pitch = 1f;
    public bool Mute;
    public bool Loop;
    /// <summary>Play <see cref="Clip"/> whenever the source is enabled.</summary>
    public bool PlayOnAwake = true;
    /// <summary>0 = 2D (same loudness everywhere), 1 = fully 3D (attenuated and panned).</summary>
    public float SpatialBlend;
    /// <summary>2D pan, -1 left .. 1 right; blended away as the source becomes 3D.</summary>
    public float PanStereo;
    public float MinDistance = 1f;
    public float MaxDistance = 500f;
    public AudioRolloffMode RolloffMode = AudioRolloffMode.Logarithmic;
    /// <summary>Not scaled by <see cref="AudioListener.Volume"/> (the music, so the sound switch leaves it alone).</summary>
    public bool IgnoreListenerVolume;
    /// <summary>Keeps playing while <see cref="AudioListener.Pause"/> is set.</summary>
    public bool IgnoreListenerPause;

    // Kept so set-up code reads as designed; there is no Doppler or effects chain to bypass here.
    public float DopplerLevel = 1f;
    public bool BypassEffects;
    public bool BypassListenerEffects;
    public bool BypassReverbZones;

    internal AudioVoice? MainVoice;
    internal readonly List<AudioVoice> OneShots = new();

    /// <summary>True while any voice of this source sounds (paused voices do not count).</summary>
    public bool IsPlaying
    {
        get
        {
            if (MainVoice is { Paused: false }) return true;
            foreach (var v in OneShots) if (!v.Paused) return true;
            return false;
        }
    }

    /// <summary>Position of the main voice in seconds; setting it seeks.</summary>
    public float Time
    {
        get => MainVoice == null ? 0f : (float)MainVoice.Position;
        set
        {
            if (MainVoice == null) return;
            double len = MainVoice.Clip.LengthExact;
            MainVoice.Position = Math.Clamp(float.IsNaN(value) ? 0 : value, 0, Math.Max(0, len - 1e-6));
            AudioSystem.Seek(MainVoice);
        }
    }

    /// <summary>Voices now playing or paused on this source (main first).</summary>
    public int VoiceCount => (MainVoice != null ? 1 : 0) + OneShots.Count;

    /// <summary>Play <see cref="Clip"/> from the start; a voice already playing is restarted.</summary>
    public void Play()
    {
        if (MainVoice != null) AudioSystem.StopVoice(MainVoice);
        if (Clip == null || !CanPlay) return;
        MainVoice = AudioSystem.StartVoice(this, Clip, 1f, oneShot: false);
    }

    /// <summary>Play a clip once over whatever this source is playing.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !CanPlay) return;
        if (OneShots.Count >= MaxOneShotsPerSource) AudioSystem.StopVoice(OneShots[0]);
        var v = AudioSystem.StartVoice(this, clip, volumeScale, oneShot: true);
        if (v != null) OneShots.Add(v);
    }

    /// <summary>Stop every voice of this source, one-shots included.</summary>
    public void Stop()
    {
        if (MainVoice != null) AudioSystem.StopVoice(MainVoice);
        while (OneShots.Count > 0) AudioSystem.StopVoice(OneShots[^1]);
    }

    public void Pause() => SetPaused(true);
    public void UnPause() => SetPaused(false);

    private void SetPaused(bool paused)
    {
        if (MainVoice != null) MainVoice.Paused = paused;
        foreach (var v in OneShots) v.Paused = paused;
    }

    // Like a disabled speaker: a source that is off or on an inactive object plays nothing.
    private bool CanPlay => IsActiveAndEnabled;

    internal void Forget(AudioVoice v)
    {
        if (ReferenceEquals(MainVoice, v)) MainVoice = null;
        else OneShots.Remove(v);
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake && Clip != null) Play();
    }

    protected override void OnDisable() => Stop();
    protected override void OnDestroy() => Stop();

    /// <summary>Attenuation by distance alone (1 at or inside MinDistance).</summary>
    public float DistanceGain(float distance)
    {
        float min = Math.Max(0f, MinDistance);
        float max = Math.Max(min, MaxDistance);
        if (distance <= min) return 1f;
        if (RolloffMode == AudioRolloffMode.Linear)
        {
            if (distance >= max || max <= min) return 0f;
            return 1f - (distance - min) / (max - min);
        }
        float d = Math.Min(distance, max);
        return min <= 0f ? 0f : min / d;
    }

    /// <summary>The volume and pan a voice of this source gets now, heard from <paramref name="listener"/>
    /// (null: no ears in the scene, so no distance attenuation).
    /// Volume = source volume × scale × listener volume (unless ignored) × distance gain blended by
    /// SpatialBlend; muted gives 0.</summary>
    public (float volume, float pan) ComputeMix(float volumeScale, Transform? listener)
    {
        float blend = Math.Clamp(SpatialBlend, 0f, 1f);
        float pan2D = Math.Clamp(PanStereo, -1f, 1f);
        float gain = 1f, pan3D = 0f;
        if (blend > 0f && listener != null)
        {
            Vector3 offset = Transform.Position - listener.Position;
            float dist = offset.Length();
            gain = DistanceGain(dist);
            if (dist > 1e-4f) pan3D = Math.Clamp(Vector3.Dot(offset / dist, listener.Right), -1f, 1f);
        }
        float pan = pan2D + (pan3D - pan2D) * blend;
        if (Mute) return (0f, pan);
        float vol = Math.Clamp(Volume, 0f, 1f) * Math.Max(0f, volumeScale);
        if (!IgnoreListenerVolume) vol *= AudioListener.Volume;
        vol *= 1f + (gain - 1f) * blend;
        return (Math.Clamp(vol, 0f, 1f), pan);
    }

    /// <summary>What the main voice would get now, heard from the current listener.</summary>
    public float EffectiveVolume => ComputeMix(1f, AudioListener.Current).volume;
}
