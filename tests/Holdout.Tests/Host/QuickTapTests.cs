using Holdout.Desktop;
using Holdout.Host;
using Raylib_cs;

namespace Holdout.Tests.Host;

/// <summary>The window's keyboard: raylib's state of each key now, plus the presses it queued since the last
/// poll, so a key pressed and released between two frames is still one press.</summary>
public sealed class QuickTapTests : IDisposable
{
    private readonly Queue<KeyboardKey> _queued = new();
    private readonly HashSet<KeyboardKey> _down = new();

    public QuickTapTests()
    {
        TestWorld.Fresh();
        // The window's poll, with raylib answered by this test.
        Input.HasDevices = true;
        Holdout.Tests.PlayerKit.KitTestKit.EveryInputPhase(() =>
        {
            Input.BeginFrame();
            RaylibKeys.Read(k => _down.Contains(k), () => _queued.Count > 0 ? (int)_queued.Dequeue() : 0);
        });
    }

    public void Dispose() => TestWorld.Fresh();

    /// <summary>One frame, its keys polled as the window polls them.</summary>
    private static void Frame() => TestWorld.Step();

    [Fact]
    public void A_key_pressed_and_released_between_two_frames_is_down_for_one_frame_and_up_the_next()
    {
        var gate = TestWorld.Spawn<InputGate>("Gate");
        Frame();
        _queued.Enqueue(KeyboardKey.R); // down and up again before the poll: raylib's state says up
        Frame();
        Assert.True(Input.GetKeyDown(Key.R));
        Assert.True(Input.GetKey(Key.R));
        Assert.True(gate.reloadPress);
        Frame();
        Assert.False(Input.GetKeyDown(Key.R));
        Assert.True(Input.GetKeyUp(Key.R));
        Assert.False(gate.reloadPress);
        Frame();
        Assert.False(Input.GetKeyUp(Key.R) || Input.GetKey(Key.R));
    }

    [Theory]
    // frames: one string per frame, "q" = a press queued since the last poll, "d" = down when polled
    [InlineData(new[] { "q", "", "" }, 1)]                 // a tap between two frames
    [InlineData(new[] { "qd", "d", "d", "" }, 1)]         // an ordinary hold: queued once, then held
    [InlineData(new[] { "qd", "qd", "" }, 2)]             // let go and pressed again between two polls
    [InlineData(new[] { "qq", "" }, 1)]                   // two taps between two frames: one frame cannot hold two presses
    [InlineData(new[] { "d", "d" }, 1)]                   // no queue (raylib's queue full): the state alone still counts
    public void Each_press_counts_once(string[] frames, int presses)
    {
        int counted = 0;
        foreach (var f in frames)
        {
            foreach (char c in f)
                if (c == 'q') _queued.Enqueue(KeyboardKey.R);
            if (f.Contains('d')) _down.Add(KeyboardKey.R); else _down.Remove(KeyboardKey.R);
            Frame();
            if (Input.GetKeyDown(Key.R)) counted++;
        }
        Assert.Equal(presses, counted);
    }

    [Fact]
    public void Presses_of_keys_the_game_does_not_know_are_skipped_and_the_whole_queue_is_read()
    {
        _queued.Enqueue(KeyboardKey.Kp5);
        _queued.Enqueue(KeyboardKey.Space);
        _queued.Enqueue(KeyboardKey.F1);
        Frame();
        Assert.True(Input.GetKeyDown(Key.Space));
        Assert.True(Input.GetKeyDown(Key.F1));
        Assert.Empty(_queued);
    }
}
