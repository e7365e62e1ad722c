using System.Runtime.InteropServices;
using Raylib_cs;

namespace Holdout.Desktop;

/// <summary>Plays the audio system's voices through raylib. Short clips become one device sound each,
/// with aliases (shared sample data, own playback state) so the same clip can overlap itself; long
/// and looping clips are streamed from an in-memory WAV so they cost no big device buffer and loop
/// without a gap. The audio system stays the authority on what plays and for how long.</summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    /// <summary>Overlapping copies of one clip beyond which the oldest copy is cut.</summary>
    public const int CopiesPerClip = 8;
    /// <summary>Clips longer than this stream instead of being uploaded whole.</summary>
    public const float StreamAbove = 8f;

    /// <summary>raylib's pan runs 0..1 with 0.5 the centre and 1 the left speaker.</summary>
    internal static float ToRaylibPan(float pan) => Math.Clamp(0.5f - 0.5f * pan, 0f, 1f);

    public string Name => "raylib";

    private sealed class Bank
    {
        public readonly List<Sound> Sounds = new();       // [0] owns the data, the rest are aliases
        public readonly List<AudioVoice?> Owners = new();
    }

    private sealed class SoundState
    {
        public required Bank Bank;
        public int Slot;
        public float Volume = -1, Pan = -2, Pitch = -1;
        public bool Paused;
    }

    private sealed class StreamState
    {
        public Music Music;
        public float Volume = -1, Pan = -2, Pitch = -1;
        public bool Paused;
    }

    private readonly Dictionary<AudioClip, Bank> _banks = new();
    private readonly Dictionary<AudioClip, (IntPtr data, int size)> _wavs = new();

    private static bool Streams(AudioVoice v) => v.Loop || v.Clip.PreferStreaming || v.Clip.Length > StreamAbove;

    /// <summary>Upload clips ahead of their first play so the first shot has no hitch.</summary>
    public void Preload(IEnumerable<AudioClip> clips)
    {
        foreach (var c in clips)
        {
            if (c.PreferStreaming || c.Length > StreamAbove) WavOf(c);
            else BankOf(c);
        }
    }

    public void Start(AudioVoice voice)
    {
        if (Streams(voice))
        {
            var (data, size) = WavOf(voice.Clip);
            Music m;
            fixed (byte* type = ".wav\0"u8) m = Raylib.LoadMusicStreamFromMemory((sbyte*)type, (byte*)data, size);
            if (!Raylib.IsMusicValid(m)) { Log.Warn($"Sound '{voice.Clip.Name}' could not be streamed."); return; }
            m.Looping = voice.Loop;
            var st = new StreamState { Music = m };
            voice.BackendState = st;
            Apply(voice, st);
            Raylib.PlayMusicStream(m);
            if (voice.Position > 0) Raylib.SeekMusicStream(m, (float)voice.Position);
            return;
        }
        var bank = BankOf(voice.Clip);
        int slot = FreeSlot(bank);
        if (slot < 0) return;
        bank.Owners[slot] = voice;
        var s = new SoundState { Bank = bank, Slot = slot };
        voice.BackendState = s;
        Apply(voice, s);
        Raylib.PlaySound(bank.Sounds[slot]);
    }

    public void Stop(AudioVoice voice)
    {
        switch (voice.BackendState)
        {
            case SoundState s:
                if (ReferenceEquals(s.Bank.Owners[s.Slot], voice))
                {
                    Raylib.StopSound(s.Bank.Sounds[s.Slot]);
                    s.Bank.Owners[s.Slot] = null;
                }
                break;
            case StreamState st:
                Raylib.StopMusicStream(st.Music);
                Raylib.UnloadMusicStream(st.Music);
                break;
        }
        voice.BackendState = null;
    }

    public void Seek(AudioVoice voice)
    {
        switch (voice.BackendState)
        {
            case StreamState st: Raylib.SeekMusicStream(st.Music, (float)voice.Position); break;
            // A device sound cannot seek; back to the start is the one move it can make.
            case SoundState s when voice.Position <= 0 && ReferenceEquals(s.Bank.Owners[s.Slot], voice):
                Raylib.StopSound(s.Bank.Sounds[s.Slot]);
                Raylib.PlaySound(s.Bank.Sounds[s.Slot]);
                break;
        }
    }

    public void Update(IReadOnlyList<AudioVoice> voices)
    {
        foreach (var v in voices)
        {
            switch (v.BackendState)
            {
                case SoundState s when ReferenceEquals(s.Bank.Owners[s.Slot], v): Apply(v, s); break;
                case StreamState st:
                    Apply(v, st);
                    Raylib.UpdateMusicStream(st.Music);
                    break;
            }
        }
    }

    private static void Apply(AudioVoice v, SoundState s)
    {
        var snd = s.Bank.Sounds[s.Slot];
        if (v.Volume != s.Volume) Raylib.SetSoundVolume(snd, s.Volume = v.Volume);
        if (v.Pan != s.Pan) Raylib.SetSoundPan(snd, ToRaylibPan(s.Pan = v.Pan));
        float pitch = Math.Max(0.05f, v.Pitch);
        if (pitch != s.Pitch) Raylib.SetSoundPitch(snd, s.Pitch = pitch);
        bool hold = !v.Sounding || v.Pitch <= 0f;
        if (hold != s.Paused)
        {
            s.Paused = hold;
            if (hold) Raylib.PauseSound(snd); else Raylib.ResumeSound(snd);
        }
    }

    private static void Apply(AudioVoice v, StreamState st)
    {
        if (v.Volume != st.Volume) Raylib.SetMusicVolume(st.Music, st.Volume = v.Volume);
        if (v.Pan != st.Pan) Raylib.SetMusicPan(st.Music, ToRaylibPan(st.Pan = v.Pan));
        float pitch = Math.Max(0.05f, v.Pitch);
        if (pitch != st.Pitch) Raylib.SetMusicPitch(st.Music, st.Pitch = pitch);
        bool hold = !v.Sounding || v.Pitch <= 0f;
        if (hold != st.Paused)
        {
            st.Paused = hold;
            if (hold) Raylib.PauseMusicStream(st.Music); else Raylib.ResumeMusicStream(st.Music);
        }
    }

    /// <summary>A copy of the clip's sound that is not in use: an idle one, a new alias, or the oldest.</summary>
    private static int FreeSlot(Bank bank)
    {
        for (int i = 0; i < bank.Owners.Count; i++) if (bank.Owners[i] == null) return i;
        if (bank.Sounds.Count < CopiesPerClip)
        {
            var alias = Raylib.LoadSoundAlias(bank.Sounds[0]);
            bank.Sounds.Add(alias);
            bank.Owners.Add(null);
            return bank.Sounds.Count - 1;
        }
        int oldest = 0;
        for (int i = 1; i < bank.Owners.Count; i++) if (bank.Owners[i]!.Id < bank.Owners[oldest]!.Id) oldest = i;
        var cut = bank.Owners[oldest]!;
        cut.BackendState = null; // it runs out its clock silently
        Raylib.StopSound(bank.Sounds[oldest]);
        bank.Owners[oldest] = null;
        return oldest;
    }

    private Bank BankOf(AudioClip clip)
    {
        if (_banks.TryGetValue(clip, out var bank)) return bank;
        bank = new Bank();
        fixed (float* p = &MemoryMarshal.GetReference(clip.Samples))
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.SampleCount,
                SampleRate = (uint)clip.Frequency,
                SampleSize = 32,
                Channels = 1,
                Data = p,
            };
            bank.Sounds.Add(Raylib.LoadSoundFromWave(wave)); // copies and converts the samples
        }
        bank.Owners.Add(null);
        _banks[clip] = bank;
        return bank;
    }

    /// <summary>The clip as WAV bytes in native memory: the stream decoder reads them while it plays.</summary>
    private (IntPtr, int) WavOf(AudioClip clip)
    {
        if (_wavs.TryGetValue(clip, out var w)) return w;
        var bytes = WavFile.Encode(clip);
        var mem = (IntPtr)NativeMemory.Alloc((nuint)bytes.Length);
        Marshal.Copy(bytes, 0, mem, bytes.Length);
        _wavs[clip] = w = (mem, bytes.Length);
        return w;
    }

    public void Shutdown()
    {
        foreach (var bank in _banks.Values)
        {
            for (int i = bank.Sounds.Count - 1; i >= 1; i--) Raylib.UnloadSoundAlias(bank.Sounds[i]);
            Raylib.UnloadSound(bank.Sounds[0]);
        }
        _banks.Clear();
        foreach (var (data, _) in _wavs.Values) NativeMemory.Free((void*)data);
        _wavs.Clear();
    }
}
