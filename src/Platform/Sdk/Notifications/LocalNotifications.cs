using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Holdout.Engine;

namespace Holdout.Sdk.Notifications;

/// <summary>Small icons the service draws beside a notification.</summary>
public enum NotificationIcon { Bell }

/// <summary>How strictly the due time is kept: inexact lets the service show it somewhat later.</summary>
public enum NotificationExecuteMode { Inexact, Exact }

/// <summary>Everything a planned notification carries. Fields left alone keep the service's defaults.</summary>
public sealed class NotificationParams
{
    /// <summary>Identifier; planning again with the same one replaces the earlier notification.</summary>
    public int Id;
    /// <summary>Time from planning until the first showing.</summary>
    public TimeSpan Delay;
    public string Title = "";
    public string Message = "";
    /// <summary>Short text for status lines (empty: none).</summary>
    public string Ticker = "";
    public bool Sound = true;
    public bool Vibrate = true;
    public bool Light = true;
    public NotificationIcon SmallIcon = NotificationIcon.Bell;
    /// <summary>Name of a picture resource shown large beside the text (empty: none).</summary>
    public string LargeIcon = "";
    public NotificationExecuteMode ExecuteMode = NotificationExecuteMode.Exact;
    public bool Repeat;
    /// <summary>Time between showings when <see cref="Repeat"/> is on.</summary>
    public TimeSpan RepeatInterval;

    public NotificationParams Copy() => (NotificationParams)MemberwiseClone();
}

/// <summary>A notification the service holds: what it shows and when it is next due (UTC).</summary>
public sealed record PlannedNotification(NotificationParams Params, DateTime PlannedAt, DateTime NextDue);

/// <summary>Our local-notifications service. Planned notifications are kept in the game's key-value
/// store (one text under <see cref="StoreKey"/>), so they outlive the run. While the game runs a
/// notification that falls due is shown as a toast over the game; at start-up
/// (<see cref="Initialize"/>) the latest one that fell due while the game was closed is shown, and
/// each repeating one moves on to its next time. Everything runs on the main thread.</summary>
public static class LocalNotifications
{
    public const string StoreKey = "LocalNotifications";
    /// <summary>How often inexact notifications are looked at while the game runs (real seconds).</summary>
    public const float InexactCheckSeconds = 5f;
    /// <summary>Shortest repeat interval the service keeps (a shorter one would flood the player).</summary>
    public static readonly TimeSpan MinRepeatInterval = TimeSpan.FromMinutes(1);

    private static readonly List<PlannedNotification> Entries = new();
    private static readonly List<string> CallLog = new();
    private static bool _loaded;
    private static float _sinceInexactCheck;
    private static DateTime _wallAtAnchor = DateTime.UtcNow;
    private static double _realAtAnchor;

    static LocalNotifications() => Engine.Engine.Resetting += Reset;

    /// <summary>The service's clock (UTC). By default the wall clock at start-up advanced by the
    /// engine's real time, so a headless run at a fixed frame time is repeatable; tests set their own.</summary>
    public static Func<DateTime> Clock { get; set; } = DefaultClock;

    /// <summary>Raised on the main thread for every notification shown (also the missed one at start-up).</summary>
    public static event Action<NotificationParams, bool>? Shown;

    /// <summary>The calls the service received, in order ("Cancel 1", "SendCustom 1"), for tests and tools.</summary>
    public static IReadOnlyList<string> Calls => CallLog;

    /// <summary>Notifications planned now, as kept in the store.</summary>
    public static IReadOnlyList<PlannedNotification> Planned
    {
        get { EnsureLoaded(); return Entries; }
    }

    /// <summary>Start-up: read what was planned, show the latest notification that fell due while the
    /// game was closed and move every repeating one on to its next time.</summary>
    public static void Initialize()
    {
        _wallAtAnchor = DateTime.UtcNow;
        _realAtAnchor = Time.RealTimeExact;
        SdkLoop.AddTicker(Tick);
        _loaded = false;
        EnsureLoaded();
        var missed = Advance(Clock(), out DateTime when);
        if (missed != null)
        {
            Log.Info($"Notification {missed.Id} fell due while the game was closed; showing it now.");
            Show(missed, missedAt: when);
        }
    }

    /// <summary>Withdraw the notification with this identifier (nothing happens when there is none).</summary>
    public static void Cancel(int id)
    {
        EnsureLoaded();
        CallLog.Add($"Cancel {id}");
        int removed = Entries.RemoveAll(e => e.Params.Id == id);
        Trace.Write("NotificationCancel", ("id", id), ("removed", removed));
        if (removed > 0) Save();
    }

    /// <summary>Plan a notification with every parameter given; one with the same identifier is replaced.</summary>
    public static void SendCustom(NotificationParams p)
    {
        SdkLoop.AddTicker(Tick);
        EnsureLoaded();
        if (p == null) { Log.Warn("Notification not planned: no parameters."); return; }
        CallLog.Add($"SendCustom {p.Id}");
        var copy = p.Copy();
        copy.Title ??= "";
        copy.Message ??= "";
        copy.Ticker ??= "";
        copy.LargeIcon ??= "";
        if (copy.Delay < TimeSpan.Zero) copy.Delay = TimeSpan.Zero;
        if (copy.Repeat && copy.RepeatInterval < MinRepeatInterval)
        {
            Log.Warn($"Notification {copy.Id}: a repeat every {copy.RepeatInterval} is too often; it repeats every {MinRepeatInterval} instead.");
            copy.RepeatInterval = MinRepeatInterval;
        }
        DateTime now = Clock();
        Entries.RemoveAll(e => e.Params.Id == copy.Id);
        var entry = new PlannedNotification(copy, now, now + copy.Delay);
        Entries.Add(entry);
        Save();
        Trace.Write("NotificationPlanned", ("id", copy.Id), ("title", copy.Title), ("delayMinutes", copy.Delay.TotalMinutes),
            ("repeat", copy.Repeat), ("repeatMinutes", copy.RepeatInterval.TotalMinutes), ("due", Stamp(entry.NextDue)));
    }

    /// <summary>Show every notification that is due now (the frame's check; also called by tests).</summary>
    public static void CheckDue(bool includeInexact = true)
    {
        EnsureLoaded();
        DateTime now = Clock();
        List<NotificationParams>? due = null;
        for (int i = 0; i < Entries.Count; i++)
        {
            var e = Entries[i];
            if (e.NextDue > now) continue;
            if (!includeInexact && e.Params.ExecuteMode == NotificationExecuteMode.Inexact) continue;
            (due ??= new()).Add(e.Params);
            if (e.Params.Repeat && e.Params.RepeatInterval > TimeSpan.Zero) Entries[i] = e with { NextDue = NextAfter(e, now) };
            else Entries.RemoveAt(i--);
        }
        if (due == null) return;
        Save();
        // Shown after the store is up to date: a listener may plan or cancel again.
        foreach (var p in due) Show(p, missedAt: null);
    }

    private static void Tick(float dt)
    {
        NotificationToasts.Tick(dt);
        if (!_loaded && !Storage.HasKey(StoreKey)) return;
        _sinceInexactCheck += dt;
        bool inexactToo = _sinceInexactCheck >= InexactCheckSeconds;
        if (inexactToo) _sinceInexactCheck = 0f;
        CheckDue(inexactToo);
    }

    /// <summary>Move every notification past <paramref name="now"/>; returns the one whose latest due
    /// time before now is the latest of all (and that time), or null when none fell due.</summary>
    private static NotificationParams? Advance(DateTime now, out DateTime when)
    {
        NotificationParams? latest = null;
        when = DateTime.MinValue;
        bool changed = false;
        for (int i = 0; i < Entries.Count; i++)
        {
            var e = Entries[i];
            if (e.NextDue > now) continue;
            changed = true;
            DateTime last = e.NextDue;
            if (e.Params.Repeat && e.Params.RepeatInterval > TimeSpan.Zero)
            {
                DateTime next = NextAfter(e, now);
                last = next - e.Params.RepeatInterval;
                Entries[i] = e with { NextDue = next };
            }
            else
            {
                Entries.RemoveAt(i);
                i--;
            }
            if (latest == null || last > when) { latest = e.Params; when = last; }
        }
        if (changed) Save();
        return latest;
    }

    /// <summary>The first due time of a repeating notification that is later than <paramref name="now"/>.</summary>
    private static DateTime NextAfter(PlannedNotification e, DateTime now)
    {
        long interval = e.Params.RepeatInterval.Ticks;
        long behind = (now - e.NextDue).Ticks;
        long steps = behind / interval + 1;
        return e.NextDue + TimeSpan.FromTicks(steps * interval);
    }

    private static void Show(NotificationParams p, DateTime? missedAt)
    {
        Trace.Write("NotificationShown", ("id", p.Id), ("title", p.Title), ("missed", missedAt.HasValue));
        NotificationToasts.Enqueue(p, missedAt.HasValue ? Ago(Clock() - missedAt.Value) : "now");
        Shown?.Invoke(p, missedAt.HasValue);
    }

    private static string Ago(TimeSpan t)
    {
        if (t.TotalMinutes < 1) return "just now";
        if (t.TotalHours < 1) return $"{(int)t.TotalMinutes} min ago";
        if (t.TotalDays < 1) return $"{(int)t.TotalHours} h ago";
        return $"{(int)t.TotalDays} d ago";
    }

    // ---- the store ----

    private sealed class StoredEntry
    {
        public int id { get; set; }
        public string title { get; set; } = "";
        public string message { get; set; } = "";
        public string ticker { get; set; } = "";
        public bool sound { get; set; }
        public bool vibrate { get; set; }
        public bool light { get; set; }
        public string smallIcon { get; set; } = "";
        public string largeIcon { get; set; } = "";
        public string executeMode { get; set; } = "";
        public bool repeat { get; set; }
        public double delaySeconds { get; set; }
        public double repeatSeconds { get; set; }
        public string plannedAt { get; set; } = "";
        public string nextDue { get; set; } = "";
    }

    private static readonly JsonSerializerOptions StoreJson = new() { DefaultIgnoreCondition = JsonIgnoreCondition.Never };

    private static void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        Entries.Clear();
        string text = Storage.GetString(StoreKey, "");
        if (text.Length == 0) return;
        try
        {
            var stored = JsonSerializer.Deserialize<List<StoredEntry>>(text, StoreJson) ?? [];
            foreach (var s in stored)
            {
                var p = new NotificationParams
                {
                    Id = s.id, Title = s.title ?? "", Message = s.message ?? "", Ticker = s.ticker ?? "",
                    Sound = s.sound, Vibrate = s.vibrate, Light = s.light,
                    SmallIcon = Enum.TryParse<NotificationIcon>(s.smallIcon, out var icon) ? icon : NotificationIcon.Bell,
                    LargeIcon = s.largeIcon ?? "",
                    ExecuteMode = Enum.TryParse<NotificationExecuteMode>(s.executeMode, out var mode) ? mode : NotificationExecuteMode.Exact,
                    Repeat = s.repeat,
                    Delay = TimeSpan.FromSeconds(Math.Clamp(s.delaySeconds, 0, TimeSpan.MaxValue.TotalSeconds / 2)),
                    RepeatInterval = TimeSpan.FromSeconds(Math.Clamp(s.repeatSeconds, 0, TimeSpan.MaxValue.TotalSeconds / 2)),
                };
                if (p.Repeat && p.RepeatInterval < MinRepeatInterval) p.RepeatInterval = MinRepeatInterval;
                Entries.Add(new PlannedNotification(p, ParseStamp(s.plannedAt), ParseStamp(s.nextDue)));
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or ArgumentException or OverflowException)
        {
            Log.Error($"Planned notifications in the store are damaged ({e.Message}); they are dropped.");
            Entries.Clear();
            Storage.DeleteKey(StoreKey);
        }
    }

    private static void Save()
    {
        if (Entries.Count == 0) { Storage.DeleteKey(StoreKey); return; }
        var list = Entries.Select(e => new StoredEntry
        {
            id = e.Params.Id, title = e.Params.Title, message = e.Params.Message, ticker = e.Params.Ticker,
            sound = e.Params.Sound, vibrate = e.Params.Vibrate, light = e.Params.Light,
            smallIcon = e.Params.SmallIcon.ToString(), largeIcon = e.Params.LargeIcon,
            executeMode = e.Params.ExecuteMode.ToString(), repeat = e.Params.Repeat,
            delaySeconds = e.Params.Delay.TotalSeconds, repeatSeconds = e.Params.RepeatInterval.TotalSeconds,
            plannedAt = Stamp(e.PlannedAt), nextDue = Stamp(e.NextDue),
        }).ToList();
        Storage.SetString(StoreKey, JsonSerializer.Serialize(list, StoreJson));
    }

    private static string Stamp(DateTime t) => t.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture);

    private static DateTime ParseStamp(string s) =>
        DateTime.Parse(s, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);

    private static DateTime DefaultClock() => _wallAtAnchor + TimeSpan.FromSeconds(Math.Max(0, Time.RealTimeExact - _realAtAnchor));

    private static void Reset()
    {
        Entries.Clear();
        CallLog.Clear();
        _loaded = false;
        _sinceInexactCheck = 0f;
        _wallAtAnchor = DateTime.UtcNow;
        _realAtAnchor = 0;
        Clock = DefaultClock;
        Shown = null;
        NotificationToasts.Reset();
    }
}
