using System.Collections.Concurrent;

namespace Holdout.Services;

/// <summary>Runs the service clients on the engine's frame. Their timers advance here and every
/// answer they give is delivered here, in the pointer phase of the main thread, so the game never
/// sees a callback from another thread. Work finished on a background thread is handed over with
/// <see cref="Post"/>.</summary>
public static class SdkLoop
{
    /// <summary>Work handed over to one world's frame (a reset drops what is queued).</summary>
    private sealed class Queue { public readonly ConcurrentQueue<Action> Posted = new(); }
    /// <summary>The clients' clocks and the hook into the frame: the session's, kept over a reset.</summary>
    private sealed class Hooks { public readonly List<Action<float>> Tickers = new(); public bool Hooked; public readonly object Gate = new(); }
    private static ConcurrentQueue<Action> Posted => World.Current.Get<Queue>().Posted;
    private static List<Action<float>> Tickers => World.Current.Session.Get<Hooks>().Tickers;

    /// <summary>A service screen (full-screen ad, sign-in, leaderboards, achievements) covers the game now.</summary>
    public static bool ScreenOpen => SdkModal.Any;

    /// <summary>Queue work for the main thread (safe from any thread); it runs in the next frame.</summary>
    public static void Post(Action work)
    {
        Hook();
        Posted.Enqueue(work);
    }

    /// <summary>Called every frame with the unscaled frame time, after the posted work.</summary>
    internal static void AddTicker(Action<float> tick)
    {
        Hook();
        if (!Tickers.Contains(tick)) Tickers.Add(tick);
    }

    internal static void Hook()
    {
        var hooks = World.Current.Session.Get<Hooks>();
        lock (hooks.Gate)
        {
            if (hooks.Hooked) return;
            hooks.Hooked = true;
        }
        Engine.Engine.PointerPhase += Pump;
    }

    /// <summary>Advance the clients' clocks, then deliver what is queued (so a timer that runs out
    /// is heard in the same frame). Work posted by the callbacks themselves waits for the next
    /// frame, so one frame never runs an unbounded chain.</summary>
    internal static void Pump()
    {
        float dt = Time.UnscaledDeltaTime;
        foreach (var tick in Tickers.ToArray())
        {
            try { tick(dt); }
            catch (Exception e) { Log.Error($"Service client step failed: {e}"); }
        }
        var posted = Posted;
        int n = posted.Count;
        for (int i = 0; i < n && posted.TryDequeue(out var work); i++)
        {
            try { work(); }
            catch (Exception e) { Log.Error($"Service callback failed: {e}"); }
        }
        // After the clients have read their keys (Escape): whatever is pressed on a screen stays there.
        if (SdkModal.Any) Input.SwallowHeld();
    }
}

/// <summary>The service screens that cover the game (full-screen ads, the game-services screens).
/// While one is up the cursor is held free so its buttons can be clicked, and the game hears no keys.</summary>
internal static class SdkModal
{
    // Per world: a new world's input holds nothing either.
    private sealed class Screens { public readonly HashSet<string> Open = new(); }
    private static HashSet<string> Open => World.Current.Get<Screens>().Open;

    public static bool Any => Open.Count > 0;

    public static void Enter(string screen)
    {
        if (!Open.Add(screen)) return;
        Input.HoldCursorFree();
        Input.SwallowHeld();
    }

    /// <summary>Keys and buttons still held when the last screen goes (the closing click, a key held
    /// under the ad) do not reach the game until they are released.</summary>
    public static void Exit(string screen)
    {
        if (!Open.Remove(screen)) return;
        Input.ReleaseCursorHold();
        Input.SwallowHeld();
    }
}
