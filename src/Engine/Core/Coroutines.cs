using System.Collections;

namespace Holdout.Engine;

/// <summary>Wait for seconds of game time (stands still while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds) { public float Seconds { get; } = seconds; }

/// <summary>Wait for seconds of real time (runs while the game is paused).</summary>
public sealed class WaitForSecondsRealtime(float seconds) { public float Seconds { get; } = seconds; }

/// <summary>Resume after this frame has been drawn.</summary>
public sealed class WaitForEndOfFrame { public static readonly WaitForEndOfFrame Instance = new(); }

/// <summary>Resume in the first frame (after the per-frame calls) in which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) { public Func<bool> Condition { get; } = condition; }

public sealed class WaitWhile(Func<bool> condition) { public Func<bool> Condition { get; } = condition; }

/// <summary>Handle of a running timed task; another task can yield it to wait for its end.</summary>
public sealed class Coroutine
{
    internal readonly Component? Owner;
    internal readonly Stack<IEnumerator> Stack = new();
    internal WaitKind Kind;
    internal double Until;          // game or real time to resume at
    internal int NotBeforeFrame;    // resume no earlier than this frame
    internal Func<bool>? Condition;
    internal bool ConditionNegated;
    internal Coroutine? Awaited;
    internal List<Coroutine>? Waiters;

    public bool IsDone { get; internal set; }

    internal Coroutine(Component? owner, IEnumerator routine) { Owner = owner; Stack.Push(routine); }
}

internal enum WaitKind { NextFrame, GameTime, RealTime, EndOfFrame, Condition, Task }

/// <summary>The scheduler of timed tasks. Runs on the main thread only.</summary>
public static class Coroutines
{
    private const double TimeEpsilon = 1e-5;
    /// <summary>The timed tasks of one world.</summary>
    internal sealed class State : IRetire
    {
        public readonly List<Coroutine> Running = new();
        public readonly List<Coroutine> Scratch = new();
        public readonly List<Coroutine> EndOfFrameScratch = new();
        public bool InEndOfFramePhase;

        public void Retire()
        {
            foreach (var c in Running) c.IsDone = true;
            Running.Clear();
        }
    }

    private static State S => World.Current.Get<State>();
    private static List<Coroutine> Running => S.Running;
    private static bool _inEndOfFramePhase { get => S.InEndOfFramePhase; set => S.InEndOfFramePhase = value; }

    /// <summary>Timed tasks alive now (soak diagnostics).</summary>
    internal static int RunningCount => Running.Count;

    public static int Count => Running.Count;

    public static Coroutine Start(Component? owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        if (owner != null && !owner.GameObject.ActiveInHierarchy && owner.GameObject.Constructed)
        {
            Log.Warn($"Timed task not started: '{owner.Name}' is inactive.");
            co.IsDone = true;
            return co;
        }
        Running.Add(co);
        if (owner != null) owner.RunningTasks++;
        Advance(co);
        return co;
    }

    public static void Stop(Coroutine? co)
    {
        if (co == null || co.IsDone) return;
        Finish(co);
    }

    public static void StopAllOf(Component owner)
    {
        if (owner.RunningTasks <= 0) return;
        var running = Running;
        for (int i = 0; i < running.Count; i++)
        {
            var c = running[i];
            if (c.Owner == owner && !c.IsDone) Finish(c);
        }
    }

    /// <summary>Frame step 5: resume tasks waiting for the next frame, for time or for a condition.</summary>
    internal static void ResumeFrameWaits()
    {
        var s = S;
        var scratch = s.Scratch;
        scratch.Clear();
        scratch.AddRange(s.Running);
        int frame = Time.FrameCount;
        double gameTime = Time.GameTimeExact, realTime = Time.RealTimeExact;
        foreach (var co in scratch)
        {
            if (co.IsDone || co.NotBeforeFrame > frame) continue;
            bool ready = co.Kind switch
            {
                WaitKind.NextFrame => true,
                WaitKind.GameTime => gameTime >= co.Until - TimeEpsilon,
                WaitKind.RealTime => realTime >= co.Until - TimeEpsilon,
                WaitKind.Condition => SafeCondition(co),
                _ => false,
            };
            if (ready) Advance(co);
        }
        Compact();
    }

    /// <summary>Frame step 9: resume tasks waiting for the end of the frame.</summary>
    internal static void ResumeEndOfFrame()
    {
        var s = S;
        s.EndOfFrameScratch.Clear();
        foreach (var co in s.Running) if (!co.IsDone && co.Kind == WaitKind.EndOfFrame) s.EndOfFrameScratch.Add(co);
        s.InEndOfFramePhase = true;
        try { foreach (var co in s.EndOfFrameScratch) if (!co.IsDone && co.Kind == WaitKind.EndOfFrame) Advance(co); }
        finally { s.InEndOfFramePhase = false; }
        Compact();
    }

    private static bool SafeCondition(Coroutine co)
    {
        try { return co.Condition!() != co.ConditionNegated; }
        catch (Exception e)
        {
            Log.Error($"Timed task condition failed: {e}");
            Finish(co);
            return false;
        }
    }

    /// <summary>Run the task up to its next wait and record that wait.</summary>
    private static void Advance(Coroutine co)
    {
        while (!co.IsDone)
        {
            var top = co.Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"Timed task of {co.Owner?.ToString() ?? "engine"} failed: {e}");
                Finish(co);
                return;
            }
            if (co.IsDone) return; // stopped from inside itself
            if (!more)
            {
                co.Stack.Pop();
                if (co.Stack.Count == 0) { Finish(co); return; }
                continue; // a nested routine ended: the outer one goes on at once
            }
            if (SetWait(co, top.Current)) return;
        }
    }

    /// <summary>Record the wait; false when execution should continue at once (nested routine).</summary>
    private static bool SetWait(Coroutine co, object? wait)
    {
        var clock = Time.Clock;
        int frame = clock.FrameCount, next = frame + 1;
        co.Condition = null; co.Awaited = null; co.ConditionNegated = false;
        switch (wait)
        {
            case WaitForSeconds w:
                co.NotBeforeFrame = next;
                if (w.Seconds <= 0f) { co.Kind = WaitKind.NextFrame; }
                else { co.Kind = WaitKind.GameTime; co.Until = clock.GameTime + w.Seconds; }
                return true;
            case WaitForSecondsRealtime r:
                co.NotBeforeFrame = next;
                if (r.Seconds <= 0f) { co.Kind = WaitKind.NextFrame; }
                else { co.Kind = WaitKind.RealTime; co.Until = clock.RealTime + r.Seconds; }
                return true;
            case WaitForEndOfFrame:
                co.Kind = WaitKind.EndOfFrame;
                co.NotBeforeFrame = _inEndOfFramePhase ? next : frame;
                return true;
            case WaitUntil u:
                co.Kind = WaitKind.Condition; co.Condition = u.Condition; co.NotBeforeFrame = next;
                if (SafeConditionNow(co)) return false;
                return true;
            case WaitWhile ww:
                co.Kind = WaitKind.Condition; co.Condition = ww.Condition; co.ConditionNegated = true; co.NotBeforeFrame = next;
                if (SafeConditionNow(co)) return false;
                return true;
            case Coroutine other:
                if (other.IsDone) { co.Kind = WaitKind.NextFrame; co.NotBeforeFrame = next; return true; }
                co.Kind = WaitKind.Task; co.Awaited = other;
                (other.Waiters ??= new List<Coroutine>()).Add(co);
                return true;
            case IEnumerator nested:
                co.Stack.Push(nested);
                return false;
            default:
                co.Kind = WaitKind.NextFrame; co.NotBeforeFrame = next;
                return true;
        }
    }

    private static bool SafeConditionNow(Coroutine co)
    {
        try { return co.Condition!() != co.ConditionNegated; }
        catch (Exception e) { Log.Error($"Timed task condition failed: {e}"); return false; }
    }

    private static void Finish(Coroutine co)
    {
        if (co.IsDone) return;
        co.IsDone = true;
        if (co.Owner != null) co.Owner.RunningTasks--;
        co.Stack.Clear();
        var waiters = co.Waiters;
        co.Waiters = null;
        if (waiters == null) return;
        foreach (var w in waiters)
        {
            if (w.IsDone || w.Awaited != co) continue;
            w.Awaited = null;
            // The waiting task goes on as soon as the one it waits for ends, even when stopped.
            Advance(w);
        }
    }

    private static void Compact() => Running.RemoveAll(c => c.IsDone);
}
