using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Holdout.Services.Notifications;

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

    /// <summary>The state of one world.</summary>
    internal sealed class State
    {
        public readonly List<PlannedNotification> Entries = new();
        public readonly List<string> CallLog = new();
        public bool _loaded;
        public float _sinceInexactCheck;
        public DateTime _wallAtAnchor = DateTime.UtcNow;
        public double _realAtAnchor;
        public Func<DateTime> Clock = DefaultClock;
        public Action<NotificationParams, bool>? ShownHandlers;
    }

    private static State S => World.Current.Get<State>();
    private static List<PlannedNotification> Entries => S.Entries;
    private static List<string> CallLog => S.CallLog;
    private static bool _loaded { get => S._loaded; set => S._loaded = value; }
    private static float _sinceInexactCheck { get => S._sinceInexactCheck; set => S._sinceInexactCheck = value; }
    private static DateTime _wallAtAnchor { get => S._wallAtAnchor; set => S._wallAtAnchor = value; }
    private static double _realAtAnchor { get => S._realAtAnchor; set => S._realAtAnchor = value; }
    // The service's clock (UTC). By default the wall clock at start-up advanced by the
    // engine's real time, so a headless run at a fixed frame time is repeatable; tests set their own.
    public static Func<DateTime> Clock { get => S.Clock; set => S.Clock = value; }
    private static Action<NotificationParams, bool>? ShownHandlers { get => S.ShownHandlers; set => S.ShownHandlers = value; }

    /// <summary>Raised on the main thread for every notification shown (also the missed one at start-up).</summary>
    public static event Action<NotificationParams, bool>? Shown { add => S.ShownHandlers += value; remove => S.ShownHandlers -= value; }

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
        ShownHandlers?.Invoke(p, missedAt.HasValue);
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

    /// <summary>Longest delay or repeat a stored plan may carry; anything longer is damage, not a plan.</summary>
    public static readonly TimeSpan MaxStoredSpan = TimeSpan.FromDays(3660);
    /// <summary>Longest title, message or other text a stored plan may carry.</summary>
    public const int MaxStoredText = 2000;

    private static void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        Entries.Clear();
        string text = Storage.GetString(StoreKey, "");
        if (text.Length == 0) return;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException e)
        {
            Log.Error($"Planned notifications in the store are damaged ({e.Message}); they are dropped.");
            Storage.DeleteKey(StoreKey);
            return;
        }
        int dropped = 0;
        string? firstReason = null;
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                Log.Error($"Planned notifications in the store are damaged (a {doc.RootElement.ValueKind} instead of a list); they are dropped.");
                Storage.DeleteKey(StoreKey);
                return;
            }
            int index = 0;
            foreach (var element in doc.RootElement.EnumerateArray())
            {
                if (TryReadEntry(element, out var entry, out string reason)) Entries.Add(entry!);
                else
                {
                    dropped++;
                    firstReason ??= $"entry {index}: {reason}";
                }
                index++;
            }
        }
        if (dropped > 0)
        {
            // Each plan stands on its own: the damaged ones go, the others are kept.
            Log.Error($"{dropped} planned notification(s) in the store are damaged ({firstReason}); they are dropped.");
            Save();
        }
    }

    /// <summary>One stored plan, checked field by field.</summary>
    private static bool TryReadEntry(JsonElement element, out PlannedNotification? entry, out string reason)
    {
        entry = null;
        if (element.ValueKind != JsonValueKind.Object) { reason = $"a {element.ValueKind} instead of a plan"; return false; }
        StoredEntry? s;
        try { s = element.Deserialize<StoredEntry>(StoreJson); }
        catch (JsonException e) { reason = e.Message; return false; }
        if (s == null) { reason = "empty"; return false; }
        if (!TryReadSpan(s.delaySeconds, out var delay)) { reason = $"delay {s.delaySeconds} s"; return false; }
        if (!TryReadSpan(s.repeatSeconds, out var repeat)) { reason = $"repeat {s.repeatSeconds} s"; return false; }
        if (!TryParseStamp(s.plannedAt, out var plannedAt) || !TryParseStamp(s.nextDue, out var nextDue))
        {
            reason = "a time that is not a date";
            return false;
        }
        foreach (var t in new[] { s.title, s.message, s.ticker, s.largeIcon })
            if (t != null && t.Length > MaxStoredText) { reason = $"a text of {t.Length} characters"; return false; }
        var p = new NotificationParams
        {
            Id = s.id, Title = s.title ?? "", Message = s.message ?? "", Ticker = s.ticker ?? "",
            Sound = s.sound, Vibrate = s.vibrate, Light = s.light,
            SmallIcon = Enum.TryParse<NotificationIcon>(s.smallIcon, out var icon) && Enum.IsDefined(icon) ? icon : NotificationIcon.Bell,
            LargeIcon = s.largeIcon ?? "",
            ExecuteMode = Enum.TryParse<NotificationExecuteMode>(s.executeMode, out var mode) && Enum.IsDefined(mode) ? mode : NotificationExecuteMode.Exact,
            Repeat = s.repeat,
            Delay = delay,
            RepeatInterval = repeat,
        };
        if (p.Repeat && p.RepeatInterval < MinRepeatInterval) p.RepeatInterval = MinRepeatInterval;
        entry = new PlannedNotification(p, plannedAt, nextDue);
        reason = "";
        return true;
    }

    private static bool TryReadSpan(double seconds, out TimeSpan span)
    {
        span = TimeSpan.Zero;
        if (!double.IsFinite(seconds) || seconds < 0 || seconds > MaxStoredSpan.TotalSeconds) return false;
        span = TimeSpan.FromSeconds(seconds);
        return true;
    }

    /// <summary>A stored time, only when it lies within a span of now that leaves room to add any
    /// stored delay or repeat to it.</summary>
    private static bool TryParseStamp(string? s, out DateTime t)
    {
        t = default;
        if (string.IsNullOrEmpty(s) || !DateTime.TryParse(s, CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out t)) return false;
        var now = Clock();
        return t > now - MaxStoredSpan - MaxStoredSpan && t < now + MaxStoredSpan + MaxStoredSpan;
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

    private static DateTime DefaultClock() => _wallAtAnchor + TimeSpan.FromSeconds(Math.Max(0, Time.RealTimeExact - _realAtAnchor));

}
