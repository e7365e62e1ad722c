/*
 * Tests how the daily reminder is planned, stored, shown and withdrawn, with time under the test's
 * control. Each test resets the world, points the service's clock at a field, spawns a
 * NotificationsManager and steps the game, since planning happens on the manager's first frame.
 * Results are read from the service's list of calls, its planned entries, its Shown event and the
 * toast objects. Restart stands for closing and reopening the game: it resets the engine but
 * carries the key-value store over. All this state is static, so it is reset again when a test
 * ends.
 */
using Holdout.Services.Notifications;
using VornikSDK.Notifications;

namespace Holdout.Tests.Promo;

public sealed class NotificationTests : IDisposable
{
    /// <summary>
    /// The clock reads this field on each call, so assigning it moves time for the service; frames
    /// stepped do not change it. xUnit makes a new instance per test case, so each starts at 10:00.
    /// </summary>
    private DateTime _now = new(2027, 3, 1, 10, 0, 0, DateTimeKind.Utc);

    public NotificationTests()
    {
        TestWorld.Fresh();
        // Set after the reset, here and wherever the world is reset, so that the test's clock is
        // the one left in place.
        LocalNotifications.Clock = () => _now;
    }

    public void Dispose() => TestWorld.Fresh();

    /// <summary>
    /// The fields are set between spawning and the first step, which is when the manager uses them.
    /// An empty list of texts means the standard reminders, so a test that wants none must clear
    /// the field itself.
    /// </summary>
    private static NotificationsManager Manager(float hours = 24f, params NotificationContent[] texts)
    {
        var m = TestWorld.Spawn<NotificationsManager>("NotificationsManager");
        m.sendAfterHours = hours;
        m.notifications = texts.Length > 0 ? texts : NotificationsTemplate.Reminders;
        return m;
    }

    /// <summary>A new run of the game: everything but the key-value store is forgotten.</summary>
    private void Restart()
    {
        var store = Storage.Backend;
        Storage.Backend = new MemoryKeyValueBackend(); // keeps the old one from being disposed
        var keep = store;
        Engine.Engine.Reset();
        // Put back only after the reset, so the new run finds the plans the last one stored.
        Storage.Backend = keep;
        Trace.CollectInMemory();
        LocalNotifications.Clock = () => _now;
    }

    [Fact]
    public void On_its_first_frame_it_withdraws_reminder_1_then_plans_it_24_h_ahead_repeating_daily()
    {
        Manager();
        Assert.Empty(LocalNotifications.Calls); // nothing before the first frame
        TestWorld.Step();

        // The order matters: both calls use id 1, so cancelling after sending would withdraw the
        // new plan.
        Assert.Equal(["Cancel 1", "SendCustom 1"], LocalNotifications.Calls);
        var traced = Trace.Memory!.Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("event").GetString())
            .Where(e => e is "NotificationCancel" or "NotificationPlanned").ToList();
        Assert.Equal(["NotificationCancel", "NotificationPlanned"], traced);

        var planned = Assert.Single(LocalNotifications.Planned);
        var p = planned.Params;
        Assert.Equal(NotificationsManager.NOTIFICATION_ID, p.Id);
        Assert.Equal(1, p.Id);
        Assert.Equal(TimeSpan.FromHours(24), p.Delay);
        Assert.True(p.Repeat);
        Assert.Equal(TimeSpan.FromHours(24), p.RepeatInterval);
        // The text is picked at random, so the test asks only that title and message come from the
        // same entry.
        Assert.Contains(NotificationsTemplate.Reminders, r => r.title == p.Title && r.message == p.Message);
        Assert.Equal("", p.Ticker);
        Assert.True(p.Sound && p.Vibrate && p.Light);
        Assert.Equal(NotificationIcon.Bell, p.SmallIcon);
        Assert.Equal("app_icon", p.LargeIcon);
        Assert.Equal(NotificationExecuteMode.Inexact, p.ExecuteMode);
        Assert.Equal(new DateTime(2027, 3, 2, 10, 0, 0, DateTimeKind.Utc), planned.NextDue);
    }

    /// <summary>
    /// The hours are exact in binary (1.5 × 60 = 90, 0.25 × 60 = 15), so the time spans can be
    /// compared for equality.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 90)]
    [InlineData(24f, 1440)]
    [InlineData(0.25f, 15)]
    public void The_delay_and_the_repeat_are_both_send_after_hours(float hours, int minutes)
    {
        Manager(hours);
        TestWorld.Step();
        var planned = Assert.Single(LocalNotifications.Planned);
        Assert.Equal(TimeSpan.FromMinutes(minutes), planned.Params.Delay);
        Assert.Equal(TimeSpan.FromMinutes(minutes), planned.Params.RepeatInterval);
        Assert.Equal(_now.AddMinutes(minutes), planned.NextDue);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    [InlineData(123456)]
    public void With_one_entry_that_entry_is_always_used(int seed)
    {
        // The seed is set before the first step, when the text is drawn; whatever it is, one entry
        // leaves one outcome.
        Rand.InitState(seed);
        Manager(24f, new NotificationContent("Only title", "Only message"));
        TestWorld.Step();
        var p = Assert.Single(LocalNotifications.Planned).Params;
        Assert.Equal(("Only title", "Only message"), (p.Title, p.Message));
    }

    [Fact]
    public void The_text_is_chosen_uniformly_among_every_entry()
    {
        var seen = new Dictionary<string, int>();
        for (int seed = 0; seed < 400; seed++)
        {
            // Each seed needs a clean world, or the plan of the round before would still be there.
            TestWorld.Fresh();
            LocalNotifications.Clock = () => _now;
            Rand.InitState(seed);
            Manager();
            TestWorld.Step();
            string t = LocalNotifications.Planned.Single().Params.Title;
            seen[t] = seen.GetValueOrDefault(t) + 1;
        }
        // Equal sorted lists mean that each title came up at least once and no other did.
        Assert.Equal(NotificationsTemplate.Reminders.Select(r => r.title).Order(), seen.Keys.Order());
        // The bounds are half and twice the even share: with 4 entries that is 100 each, so 50 to
        // 200 pass. The seeds are fixed, so the result is the same on each run.
        Assert.All(seen.Values, n => Assert.InRange(n, 400 / NotificationsTemplate.Reminders.Length / 2, 400 / NotificationsTemplate.Reminders.Length * 2));
        Assert.True(NotificationsTemplate.Reminders.Length >= 4);
    }

    [Fact]
    public void Opening_the_game_again_moves_the_reminder_to_a_day_after_the_new_opening()
    {
        Manager();
        TestWorld.Step();
        Assert.Equal(new DateTime(2027, 3, 2, 10, 0, 0, DateTimeKind.Utc), LocalNotifications.Planned.Single().NextDue);

        // Five hours on, still before the first plan falls due, so the old reminder must be
        // replaced without having been shown. Single would fail if the new plan were added beside
        // it.
        _now = new DateTime(2027, 3, 1, 15, 0, 0, DateTimeKind.Utc);
        Restart();
        Manager();
        TestWorld.Step();
        var planned = Assert.Single(LocalNotifications.Planned);
        Assert.Equal(new DateTime(2027, 3, 2, 15, 0, 0, DateTimeKind.Utc), planned.NextDue);
        Assert.Empty(TestWorld.TraceEvents("NotificationShown"));
    }

    [Fact]
    public void The_plan_is_kept_in_the_key_value_store_across_runs_and_a_reopened_database()
    {
        string folder = Path.Combine(Path.GetTempPath(), "holdout-notify-" + Guid.NewGuid().ToString("N"));
        try
        {
            Storage.Backend = SqliteKeyValueBackend.Open(folder);
            Manager(1.5f);
            TestWorld.Step();
            Assert.True(Storage.HasKey(LocalNotifications.StoreKey));
            // The database is left before the reset, so the plan read below can come only from
            // reopening the folder.
            Storage.UseMemory();

            Engine.Engine.Reset();
            LocalNotifications.Clock = () => _now;
            Storage.Backend = SqliteKeyValueBackend.Open(folder);
            // No manager has been spawned since the reset, so this entry was loaded from the store
            // and not planned afresh.
            var planned = Assert.Single(LocalNotifications.Planned);
            Assert.Equal(1, planned.Params.Id);
            Assert.Equal(TimeSpan.FromMinutes(90), planned.Params.RepeatInterval);
            Assert.Equal(_now.AddMinutes(90), planned.NextDue);
            Assert.Equal("app_icon", planned.Params.LargeIcon);

            LocalNotifications.Cancel(1);
            Assert.Empty(LocalNotifications.Planned);
            // Cancelling the last plan removes the key itself rather than leaving an empty list
            // behind.
            Assert.False(Storage.HasKey(LocalNotifications.StoreKey));
        }
        finally
        {
            // The order matters: stop using the database, then drop the pooled connections that
            // may still hold its file open, then delete the folder.
            Storage.UseMemory();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void While_the_game_runs_a_reminder_that_falls_due_shows_as_a_toast_and_moves_on_by_its_interval()
    {
        AppIcon.Register();
        Manager(1.5f);
        TestWorld.Step();
        var shown = new List<(string title, bool missed)>();
        LocalNotifications.Shown += (p, missed) => shown.Add((p.Title, missed));
        string title = LocalNotifications.Planned.Single().Params.Title;

        // Now 11:29, one minute short of the 11:30 due time, so stepping through frames must show
        // nothing.
        _now = _now.AddMinutes(89);
        TestWorld.Step(60 * 6);
        Assert.Empty(shown);

        // Inexact: shown within the service's check interval after it falls due.
        _now = _now.AddMinutes(1.5);
        // The clock stands at 11:30:30. Stepping covers one full check interval at 60 frames a
        // second, plus two frames to spare.
        TestWorld.Step((int)(60 * LocalNotifications.InexactCheckSeconds) + 2);
        Assert.Equal([(title, false)], shown);
        var toast = GameObject.Find("NotificationToast");
        Assert.NotNull(toast);
        Assert.Equal(title, GameObject.Find("NotificationToastTitle")!.GetComponent<Text>()!.text);
        Assert.NotNull(GameObject.Find("NotificationLargeIcon"));
        // 11:30 plus 90 minutes: the next time is counted from when the reminder fell due, not
        // from when it was shown.
        Assert.Equal(new DateTime(2027, 3, 1, 13, 0, 0, DateTimeKind.Utc), LocalNotifications.Planned.Single().NextDue);

        TestWorld.Step((int)(60 * 7));
        Assert.Null(GameObject.Find("NotificationToast"));
        // The toast has gone after seven more seconds, and the reminder was not shown a second
        // time.
        Assert.Single(shown);
    }

    [Fact]
    public void At_start_up_the_latest_reminder_missed_while_the_game_was_closed_is_shown_once()
    {
        Manager(1f);
        TestWorld.Step();
        // Repeat is not set, so this one falls due a single time, at 10:30.
        LocalNotifications.SendCustom(new NotificationParams { Id = 7, Title = "Older", Delay = TimeSpan.FromMinutes(30) });
        string title = LocalNotifications.Planned.First(p => p.Params.Id == 1).Params.Title;

        // Closed from 10:00 until 15:30: reminder 1 fell due at 11, 12, 13, 14 and 15; reminder 7 once at 10:30.
        _now = new DateTime(2027, 3, 1, 15, 30, 0, DateTimeKind.Utc);
        Restart();
        var shown = new List<(string title, bool missed)>();
        // Subscribed after the restart but before Initialize, because missed reminders are
        // announced during that call.
        LocalNotifications.Shown += (p, missed) => shown.Add((p.Title, missed));
        LocalNotifications.Initialize();

        // Reminder 1 was last due at 15:00 and reminder 7 at 10:30, so only the later one is
        // shown, marked as missed.
        Assert.Equal([(title, true)], shown);
        var left = Assert.Single(LocalNotifications.Planned);
        // The first hourly time after 15:30. Reminder 7 had its one showing time and is gone from
        // the plans.
        Assert.Equal(new DateTime(2027, 3, 1, 16, 0, 0, DateTimeKind.Utc), left.NextDue);
        TestWorld.Step(2);
        Assert.Contains("30 min ago", GameObject.Find("NotificationToastApp")!.GetComponent<Text>()!.text);

        // The next start-up has nothing new to show.
        Restart();
        LocalNotifications.Shown += (p, missed) => shown.Add((p.Title, missed));
        LocalNotifications.Initialize();
        // The clock has not moved and the next reminder is due at 16:00, so the list still holds
        // just the first showing.
        Assert.Single(shown);
    }

    [Fact]
    public void Damaged_plans_in_the_store_are_logged_and_dropped_and_the_game_goes_on()
    {
        // The array has no closing bracket, so the text is not valid JSON, quite apart from the
        // time in it.
        Storage.SetString(LocalNotifications.StoreKey, "[{\"id\": 1, \"nextDue\": \"not a time\"}");
        LocalNotifications.Initialize();
        Assert.Empty(LocalNotifications.Planned);
        Assert.Contains(Log.Recent, l => l.StartsWith("ERROR Planned notifications in the store are damaged"));
        // Planning afresh must work after the damaged text was dropped.
        Manager();
        TestWorld.Step();
        Assert.Single(LocalNotifications.Planned);
    }

    /// <summary>
    /// The first case has a good delay but no texts; the others have texts but an unusable delay.
    /// NaN fails every ordered comparison, and 1e9 hours is beyond what a TimeSpan can hold, about
    /// 256 million hours.
    /// </summary>
    [Theory]
    [InlineData(24f, 0)]
    [InlineData(0f, 2)]
    [InlineData(-3f, 2)]
    [InlineData(float.NaN, 2)]
    [InlineData(1e9f, 2)]
    public void Without_texts_or_with_a_senseless_delay_the_old_reminder_is_withdrawn_and_nothing_is_planned(float hours, int texts)
    {
        LocalNotifications.SendCustom(new NotificationParams { Id = 1, Title = "Old", Delay = TimeSpan.FromHours(5) });
        var m = Manager(hours, texts == 0 ? [] : NotificationsTemplate.Reminders.Take(texts).ToArray());
        // Manager took the empty list as a wish for the standard reminders, so it is emptied again
        // before the first frame.
        if (texts == 0) m.notifications = [];
        TestWorld.Step();
        // The first call is the test's own; the manager adds only the withdrawal.
        Assert.Equal(["SendCustom 1", "Cancel 1"], LocalNotifications.Calls);
        Assert.Empty(LocalNotifications.Planned);
        Assert.Contains(Log.Recent, l => l.StartsWith("WARN NotificationsManager:"));
    }
}
