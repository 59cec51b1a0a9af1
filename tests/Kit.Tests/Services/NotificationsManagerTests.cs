/*
 * Drives the notifications module inside a started game, with a manual clock and a recording
 * notifier in place of real time and real pop-ups. Start writes the settings once and starts the
 * content with both provided as services; a test then changes focus through the host, advances the
 * clock, calls Step and reads Pending, Shown or the log lines. The data folder outlives a run, so
 * a second Start in the same test finds the schedule the first one stored. Desktop reads a static
 * adapter and therefore has to be called after Start.
 */
using Dohyo.Engine;
using VeskoKit.MobileNotifications;
using VeskoKit.Tests.Support;

namespace VeskoKit.Tests.Services;

public sealed class NotificationsManagerTests : IDisposable
{
    /// <summary>
    /// The name under which the module's lines appear in the kit log; one test relies on its
    /// complete absence.
    /// </summary>
    private const string Logger = "Notifications Manager";

    private readonly KitContent content = new();
    private readonly TempFolder data = new();
    private readonly ManualClock clock = new();
    private readonly RecordingNotifier notifier = new();

    public void Dispose()
    {
        content.Dispose();
        data.Dispose();
    }

    [Fact]
    public void ChannelsAreRegisteredAtStartUp()
    {
        using var run = Start(HourAndDay);

        var service = Desktop();
        Assert.Equal(new[] { "comeback", "events" }, service.Channels.Keys);
        Assert.NotNull(run.Runtime.FindObject(NotificationsManager.BridgeObjectName));
    }

    [Fact]
    public void LeavingSchedulesTheClosingNotificationsAndReturningCancelsOnlyThoseStillPending()
    {
        using var run = Start(HourAndDay);

        run.Host.SetFocus(false);
        run.Step();
        // Closing notifications take their ids from their place in the settings list, counting up
        // from 10000.
        Assert.Equal(new[] { (10000, "Quick bout?"), (10001, "We miss you") }, Desktop().Pending.Select(p => (p.Id, p.Title)));
        Assert.Contains(KitRun.Line(Logger, "Scheduled a closing notification (Quick bout?)", VeskoDebugger.LogType.Verbose), run.KitLines);

        // Two hours pass the one-hour notification but not the one-day one, so one is shown and
        // the other is still pending when focus returns.
        clock.Advance(TimeSpan.FromHours(2));
        run.Step();
        Assert.Equal(new[] { "Quick bout?" }, notifier.Shown.Select(n => n.Title));

        run.Host.SetFocus(true);
        run.Step();
        Assert.Empty(Desktop().Pending);
        // Exactly one cancellation line: the notification already shown must not be reported as
        // canceled.
        Assert.Single(run.KitLines, l => l.Contains("and canceled it.", StringComparison.Ordinal));
        Assert.Contains(KitRun.Line(Logger, "Found a notification that is scheduled (We miss you) and canceled it.", VeskoDebugger.LogType.Verbose), run.KitLines);
    }

    [Fact]
    public void LeavingTwiceReplacesThePendingNotifications()
    {
        using var run = Start(HourAndDay);

        run.Host.SetFocus(false);
        run.Step();
        clock.Advance(TimeSpan.FromMinutes(30));

        // The platform tells of focus changes only; a second loss is the handler called again.
        NotificationsManager.OnFocusChanged(false);

        var pending = Desktop().Pending;
        Assert.Equal(new[] { 10000, 10001 }, pending.Select(p => p.Id));
        // Shows that the second loss of focus scheduled afresh. Leaving at T gives T + 1 h;
        // leaving again at T + 30 min must give T + 1 h 30 min, whereas an entry kept from the
        // first time would be due in only 30 minutes.
        Assert.Equal(clock.GetUtcNow() + TimeSpan.FromHours(1), pending[0].FireTime);
    }

    [Fact]
    public void TheScheduleIsKeptInTheStoreAcrossARestart()
    {
        // The first run is disposed before the second starts, so the schedule can reach the second
        // only through the data folder.
        using (var first = Start(HourAndDay))
        {
            first.Host.SetFocus(false);
            first.Step();
        }

        using var second = Start(HourAndDay);

        Assert.Equal(new[] { 10000, 10001 }, Desktop().Pending.Select(p => p.Id));
        clock.Advance(TimeSpan.FromHours(25));
        second.Step();
        // Sorting and reversing the titles makes the check independent of the order in which the
        // two were delivered.
        Assert.Equal(new[] { "We miss you", "Quick bout?" }, notifier.Shown.Select(n => n.Title).Order().Reverse());
    }

    [Fact]
    public void NotificationsThatFellDueWhileTheGameWasClosedAreDropped()
    {
        using (var first = Start(HourAndDay))
        {
            first.Host.SetFocus(false);
            first.Step();
        }

        // Time passes while no run exists. The one-hour entry is two hours overdue at the next
        // start and is dropped rather than shown late; the one-day entry has 21 hours left and
        // stays.
        clock.Advance(TimeSpan.FromHours(3));
        using var second = Start(HourAndDay);
        second.Step();

        Assert.Empty(notifier.Shown);
        Assert.Equal(new[] { 10001 }, Desktop().Pending.Select(p => p.Id));
    }

    [Fact]
    public void AnEmptyListSchedulesAndCancelsNothing()
    {
        using var run = Start("[]");

        run.Host.SetFocus(false);
        run.Step();
        run.Host.SetFocus(true);
        run.Step();

        Assert.Empty(Desktop().Pending);
        Assert.DoesNotContain(run.KitLines, l => l.Contains(Logger, StringComparison.Ordinal));
    }

    [Fact]
    public void ScheduleNotificationWithoutAnIdReturnsTheServicesId()
    {
        using var run = Start(HourAndDay);
        var notification = new Notification { Title = "Hi", Channel = "comeback", DeliverAfter = new TimeSpanSimple { Minutes = 5 } };

        // The same object is scheduled three times, so differing ids must come from the service
        // and not from the notification.
        var first = NotificationsManager.ScheduleNotification(notification);
        var second = NotificationsManager.ScheduleNotification(notification);
        var explicitId = NotificationsManager.ScheduleNotification(notification, 42);

        Assert.True(first > 0);
        Assert.NotEqual(first, second);
        // With an id supplied by the caller the method returns -1, not that id; the caller goes on
        // using its own 42 to ask for the status.
        Assert.Equal(-1, explicitId);
        Assert.Equal(NotificationStatus.Scheduled, Desktop().CheckScheduledNotificationStatus(42));
    }

    [Fact]
    public void ARepeatingNotificationKeepsFiringUntilFocusReturns()
    {
        const string repeating = """
            [ { "Title": "Tick", "Channel": "comeback", "DeliverAfter": { "Hours": 1 }, "Repeat": true, "RepeatInterval": { "Hours": 1 } } ]
            """;
        using var run = Start(repeating);

        run.Host.SetFocus(false);
        run.Step();
        // Moves one interval at a time with a step after each, so every due time is met
        // separately: three hours, three deliveries.
        for (var hour = 0; hour < 3; hour++)
        {
            clock.Advance(TimeSpan.FromHours(1));
            run.Step();
        }

        run.Host.SetFocus(true);
        run.Step();
        clock.Advance(TimeSpan.FromHours(5));
        run.Step();

        // The five hours after focus returned would have added more deliveries had the repeat
        // survived, so the count must still be 3.
        Assert.Equal(3, notifier.Shown.Count);
    }

    /// <summary>Stored schedule entries that must not stop a start, each dropped on its own.</summary>
    public static TheoryData<string, string> BadStoredEntries => new()
    {
        { "null", "null" },
        { "a number", "7" },
        { "a repeat beyond any period", Stored(2, "1e300") },
        { "a repeat of almost nothing", Stored(3, "1e-300") },
        { "a repeat of a millisecond", Stored(4, "0.001") },
        { "a negative repeat", Stored(5, "-60") },
        { "a repeat as text", Stored(6, "\"60\"") },
        { "a time that is no time", """{ "Id": 7, "Channel": "comeback", "Title": "t", "Text": "", "Icon": "", "FireTime": "soon", "RepeatSeconds": 0 }""" },
    };

    /// <summary>
    /// Places the bad entry between two good ones, so it is entry 2 counted from one, and entries 1
    /// and 9 surviving shows that the rest of the list is still read.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadStoredEntries))]
    public void AMalformedOrAbsurdStoredEntryIsDroppedAloneWithOneErrorLine(string what, string bad)
    {
        Write("[]");
        // Makes both Start calls below skip Write, because the settings are already in place.
        written = true;
        // The store is closed again before the game starts, and its file name has to be the one
        // the game opens in its data folder.
        using (var store = PersistentStore.Open(Path.Combine(data.Path, "store.db"), new PlatformLog(writeToConsole: false)))
        {
            store.SetString(DesktopLocalNotifications.ScheduleKey, $"[{Stored(1, "3600")}, {bad}, {Stored(9, "0")}]");
        }

        using (var run = Start("[]"))
        {
            run.Step();

            Assert.Equal(new[] { 1, 9 }, Desktop().Pending.Select(p => p.Id).Order());
            var error = Assert.Single(run.Log, e => e.Level == PlatformLogLevel.Error);
            Assert.Contains("entry 2 of the stored schedule is dropped", error.Message, StringComparison.Ordinal);
            // Keeps the error line short whatever the stored entry held; the label is printed if
            // the check fails.
            Assert.True(error.Message.Length < 400, what);
        }

        // What was dropped is gone from the store too: the next start has nothing to say.
        using var again = Start("[]");
        again.Step();
        Assert.DoesNotContain(again.Log, e => e.Level == PlatformLogLevel.Error);
        Assert.Equal(2, Desktop().Pending.Count);
    }

    [Fact]
    public void ARepeatShorterThanAMinuteIsRefused()
    {
        using var run = Start("[]");
        var service = Desktop();
        service.RegisterChannel(new NotificationChannelAndroid { Id = "comeback" }, NotificationImportance.Default);

        // A repeat of one millisecond refuses the whole notification, its first delivery included.
        // The hourly one after it differs only in title, interval and id, which shows that the
        // interval is the cause.
        service.SendNotificationWithExplicitID(new LocalNotification { Title = "Spam", FireTime = clock.GetUtcNow().AddMinutes(1), RepeatInterval = TimeSpan.FromMilliseconds(1) }, "comeback", 5);
        service.SendNotificationWithExplicitID(new LocalNotification { Title = "Hourly", FireTime = clock.GetUtcNow().AddMinutes(1), RepeatInterval = TimeSpan.FromHours(1) }, "comeback", 6);

        Assert.Equal(new[] { 6 }, service.Pending.Select(p => p.Id));
        Assert.Contains(run.Log, e => e.Level == PlatformLogLevel.Error && e.Message.Contains("\"Spam\" is not scheduled", StringComparison.Ordinal));
    }

    /// <summary>
    /// Builds one stored entry. The repeat is inserted as raw JSON, so a case can pass 1e300 or a
    /// quoted "60" that a numeric parameter could not express. The fire time lies in 2100 so that
    /// no entry is dropped merely for being overdue.
    /// </summary>
    private static string Stored(int id, string repeatSeconds) =>
        $$"""{ "Id": {{id}}, "Channel": "comeback", "Title": "Entry {{id}}", "Text": "", "Icon": "", "FireTime": "2100-01-01T00:00:00+00:00", "RepeatSeconds": {{repeatSeconds}} }""";

    /// <summary>
    /// The order matters: the tests expect the one-hour entry as 10000 and the one-day entry as
    /// 10001.
    /// </summary>
    private const string HourAndDay = """
        [
          { "Title": "Quick bout?", "Body": "The ring is ready.", "Channel": "comeback", "DeliverAfter": { "Hours": 1 } },
          { "Title": "We miss you", "Body": "Come back!", "Channel": "comeback", "DeliverAfter": { "Days": 1 } }
        ]
        """;

    /// <summary>
    /// Returns the adapter of the latest start and fails if it is any other type, so a test cannot
    /// pass against a different implementation.
    /// </summary>
    private static DesktopLocalNotifications Desktop() => Assert.IsType<DesktopLocalNotifications>(LocalNotifications.Adapter);

    /// <summary>
    /// Set once the settings are in the content, which a test that starts the game twice must not
    /// write a second time.
    /// </summary>
    private bool written;

    /// <summary>
    /// Starts a run on the shared data folder. The closing list counts only on the first call;
    /// later calls ignore it and reuse the settings already written. Clock and notifier are
    /// provided before the start so that the module uses them from its first moment, including when
    /// it reads the stored schedule.
    /// </summary>
    private KitRun Start(string closing)
    {
        if (!written)
        {
            written = true;
            Write(closing);
        }

        return content.Start(dataDirectory: data.Path, beforeStart: runtime =>
        {
            runtime.ProvideService<TimeProvider>(clock);
            runtime.ProvideService<IDesktopNotifier>(notifier);
        });
    }

    /// <summary>
    /// Inserts the closing list as raw JSON, so it must be a complete array, "[]" at the least. The
    /// doubled dollar sign leaves single braces literal and makes only the doubled ones a
    /// placeholder.
    /// </summary>
    private void Write(string closing)
    {
        content.SplashAndLevels(1).Progression("""{ "AutoLoadAtSplash": false }""")
            .Module("MobileNotificationsSettings", "VeskoKit.MobileNotifications.MobileNotificationsSettings", $$"""
                {
                  "Enabled": true,
                  "Channels": [
                    { "Id": "comeback", "Name": "Come back", "Description": "Reminders" },
                    { "Id": "events", "Name": "Events", "Description": "News" }
                  ],
                  "ClosingNotifications": {{closing}}
                }
                """);
    }

    private sealed class RecordingNotifier : IDesktopNotifier
    {
        public List<DesktopNotification> Shown { get; } = new();

        public string Description => "a recorder";

        /// <summary>
        /// Completes at once, so a delivery is visible right after the step that caused it. The
        /// returned id is the count after adding: 1 for the first, 2 for the second, never null.
        /// </summary>
        public Task<uint?> ShowAsync(DesktopNotification notification)
        {
            Shown.Add(notification);
            return Task.FromResult<uint?>((uint)Shown.Count);
        }
    }
}
