using Holdout.Game;
using Raylib_cs;

namespace Holdout.Desktop;

/// <summary>Sound through raylib where a device exists; the silent backend otherwise (the game runs
/// the same either way, and the silent backend still records what plays).</summary>
public static class DesktopAudio
{
    private static RaylibAudioBackend? _device;

    public static bool HasDevice => _device != null;

    /// <summary>After the window opens.</summary>
    public static void Initialize()
    {
        if (_device != null) return;
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.Info("No sound device: the game runs without sound.");
                AudioSystem.Backend = new SilentAudioBackend();
                return;
            }
            SoundLibrary.Preload();
            var device = new RaylibAudioBackend();
            device.Preload(SoundLibrary.All.Values);
            _device = device;
            AudioSystem.Backend = device;
            Log.Info("Sound device ready.");
        }
        catch (Exception e)
        {
            Log.Warn($"Sound device failed to start ({e.Message}); the game runs without sound.");
            _device = null;
            AudioSystem.Backend = new SilentAudioBackend();
        }
    }

    /// <summary>Once per frame, after the engine step.</summary>
    public static void Update() => AudioSystem.Update();

    /// <summary>How long the exit waits for the sound device to close.</summary>
    public static readonly TimeSpan CloseDeadline = TimeSpan.FromSeconds(2);

    public static void Shutdown()
    {
        var device = _device;
        _device = null;
        AudioSystem.Backend = new SilentAudioBackend();
        if (device == null) return;
        // When the sound server has gone away the device's close can wait for it forever: it closes on a
        // thread of its own, and the game exits without it after the deadline. Nothing else touches
        // the sound device from here on.
        var closing = new Thread(() =>
        {
            try
            {
                device.Shutdown();
                Raylib.CloseAudioDevice();
            }
            catch (Exception e) { Log.Warn($"Sound device did not close cleanly: {e.Message}"); }
        }) { IsBackground = true, Name = "Sound device close" };
        closing.Start();
        if (!closing.Join(CloseDeadline))
            Log.Warn($"The sound device did not close within {CloseDeadline.TotalSeconds:0} s (has the sound server gone?); the game exits without it.");
    }
}
