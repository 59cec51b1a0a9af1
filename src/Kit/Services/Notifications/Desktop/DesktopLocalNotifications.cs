using System.Globalization;
using System.Text.Json;
using Dohyo.Engine;

namespace VeskoKit.MobileNotifications;

/// <summary>
/// Local notifications on the desktop: the schedule is kept in the persistent store, and while the game runs
/// a notification that falls due is shown through an <see cref="IDesktopNotifier"/> (the desktop's
/// notification service over D-Bus, or the log).
/// </summary>
/// <remarks>
/// <para>
/// A small component kept across scene loads checks the earliest fire time once a frame against the wall
/// clock (the run's <see cref="TimeProvider"/> service, else the system's). A repeating notification moves on
/// by its interval each time it is shown. Notifications that fell due while the game was not running could not
/// be shown: at start-up they are dropped (a repeating one moves on to its next time in the future).
/// </para>
/// <para>The store key is <see cref="ScheduleKey"/>; the schedule is a JSON array written on every change.</para>
/// </remarks>
public sealed class DesktopLocalNotifications : ILocalNotificationsAdapter
{
    /// <summary>The store key of the schedule.</summary>
    public const string ScheduleKey = "VESKOKIT_NOTIFICATIONS_SCHEDULE";

    /// <summary>The shortest repeat a notification may have: a shorter one would fire (and write the store) every frame.</summary>
    public static readonly TimeSpan MinimumRepeat = TimeSpan.FromSeconds(60);

    /// <summary>The longest repeat a notification may have (ten years); a longer one is taken for a mistake.</summary>
    public static readonly TimeSpan MaximumRepeat = TimeSpan.FromDays(3653);

    /// <summary>Where the service's own ids start (explicit ids are the caller's).</summary>
    public const int FirstAssignedId = 1;

    private readonly Runtime runtime;
    private readonly IDesktopNotifier notifier;
    private readonly TimeProvider clock;
    private readonly string appName;
    private readonly Dictionary<string, NotificationChannelAndroid> channels = new(StringComparer.Ordinal);
    private readonly List<Entry> schedule;
    private readonly HashSet<int> delivered = new();
    private readonly List<Task<uint?>> shown = new();
    private static readonly JsonSerializerOptions readOptions = new() { NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.Strict };
    private DateTimeOffset earliest = DateTimeOffset.MaxValue;
    private bool dropped;
    private int nextId = FirstAssignedId;

    public DesktopLocalNotifications(Runtime runtime, IDesktopNotifier notifier, string appName, TimeProvider? clock = null)
    {
        this.runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        this.notifier = notifier ?? throw new ArgumentNullException(nameof(notifier));
        this.appName = appName ?? throw new ArgumentNullException(nameof(appName));
        this.clock = clock ?? runtime.GetService<TimeProvider>() ?? TimeProvider.System;
        schedule = Load();
        if (dropped)
        {
            // The file keeps only what can be scheduled, so the next start says nothing.
            Save();
        }

        DropMissed();
    }

    /// <summary>Shows the notifications.</summary>
    public IDesktopNotifier Notifier => notifier;

    /// <summary>The registered channels by id.</summary>
    public IReadOnlyDictionary<string, NotificationChannelAndroid> Channels => channels;

    /// <summary>What is scheduled, earliest first.</summary>
    public IReadOnlyList<(int Id, string Title, DateTimeOffset FireTime)> Pending =>
        schedule.OrderBy(e => e.FireTime).Select(e => (e.Id, e.Title, e.FireTime)).ToList();

    /// <summary>The shows started so far, for callers that must wait for the service's answers.</summary>
    public IReadOnlyList<Task<uint?>> Shown => shown;

    /// <summary>The service for a run: its notifier (the log when it has none), named after the run's content.</summary>
    public static DesktopLocalNotifications ForRun(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return new DesktopLocalNotifications(runtime, runtime.GetService<IDesktopNotifier>() ?? new LogNotifier(runtime.Log), "Game");
    }

    public void RegisterChannel(NotificationChannelAndroid channel, NotificationImportance importance)
    {
        if (string.IsNullOrEmpty(channel.Id))
        {
            runtime.Log.Error("Notifications: a channel without an id cannot be registered.");
            return;
        }

        channels[channel.Id] = channel;
        if (schedule.Count > 0)
        {
            DesktopNotificationsClock.Ensure(runtime, this);
        }
    }

    public int SendNotification(LocalNotification notification, string channel)
    {
        while (schedule.Any(e => e.Id == nextId))
        {
            nextId++;
        }

        var id = nextId++;
        Add(notification, channel, id);
        return id;
    }

    public void SendNotificationWithExplicitID(LocalNotification notification, string channel, int id) => Add(notification, channel, id);

    public NotificationStatus CheckScheduledNotificationStatus(int id)
    {
        if (schedule.Any(e => e.Id == id))
        {
            return NotificationStatus.Scheduled;
        }

        return delivered.Contains(id) ? NotificationStatus.Delivered : NotificationStatus.Unknown;
    }

    public void CancelScheduledNotification(int id)
    {
        if (schedule.RemoveAll(e => e.Id == id) > 0)
        {
            Save();
        }
    }

    /// <summary>Shows every notification that is due; the ticking component calls it once a frame.</summary>
    public void ShowDue()
    {
        var now = clock.GetUtcNow();
        if (now < earliest)
        {
            return;
        }

        var changed = false;
        for (var i = schedule.Count - 1; i >= 0; i--)
        {
            var entry = schedule[i];
            if (entry.FireTime > now)
            {
                continue;
            }

            shown.Add(notifier.ShowAsync(new DesktopNotification(appName, entry.Title, entry.Text, entry.Icon)));
            delivered.Add(entry.Id);
            changed = true;
            if (entry.RepeatSeconds > 0)
            {
                schedule[i] = entry with { FireTime = NextAfter(entry, now) };
            }
            else
            {
                schedule.RemoveAt(i);
            }
        }

        if (changed)
        {
            Save();
        }
        else
        {
            UpdateEarliest();
        }
    }

    private void Add(LocalNotification notification, string channel, int id)
    {
        ArgumentNullException.ThrowIfNull(notification);
        if (!channels.ContainsKey(channel ?? string.Empty))
        {
            runtime.Log.Error($"Notifications: \"{notification.Title}\" is posted on the channel \"{channel}\", which was never registered; it is scheduled all the same.");
        }

        var repeatSeconds = notification.RepeatInterval is { } repeat && repeat > TimeSpan.Zero ? repeat.TotalSeconds : 0;
        if (RepeatProblem(repeatSeconds) is { } problem)
        {
            runtime.Log.Error($"Notifications: \"{notification.Title}\" is not scheduled: {problem}.");
            return;
        }

        schedule.RemoveAll(e => e.Id == id);
        schedule.Add(new Entry(
            id,
            channel ?? string.Empty,
            notification.Title,
            notification.Text,
            notification.SmallIcon,
            notification.FireTime.ToUniversalTime(),
            repeatSeconds));
        Save();
        DesktopNotificationsClock.Ensure(runtime, this);
    }

    private static DateTimeOffset NextAfter(Entry entry, DateTimeOffset now)
    {
        var interval = TimeSpan.FromSeconds(entry.RepeatSeconds);
        var next = entry.FireTime;
        var steps = Math.Floor((now - next) / interval) + 1;
        return next + (interval * steps);
    }

    private void DropMissed()
    {
        var now = clock.GetUtcNow();
        var changed = false;
        for (var i = schedule.Count - 1; i >= 0; i--)
        {
            var entry = schedule[i];
            if (entry.FireTime > now)
            {
                continue;
            }

            changed = true;
            if (entry.RepeatSeconds > 0)
            {
                schedule[i] = entry with { FireTime = NextAfter(entry, now) };
            }
            else
            {
                schedule.RemoveAt(i);
                runtime.Log.Info($"Notifications: \"{entry.Title}\" fell due while the game was not running and was dropped.");
            }
        }

        if (changed)
        {
            Save();
        }

        UpdateEarliest();
        if (schedule.Count > 0)
        {
            DesktopNotificationsClock.Ensure(runtime, this);
        }
    }

    private void UpdateEarliest() => earliest = schedule.Count == 0 ? DateTimeOffset.MaxValue : schedule.Min(e => e.FireTime);

    private List<Entry> Load()
    {
        var text = runtime.Store.GetString(ScheduleKey, string.Empty);
        if (text.Length == 0)
        {
            return new List<Entry>();
        }

        List<JsonElement>? items;
        try
        {
            items = JsonSerializer.Deserialize<List<JsonElement>>(text);
        }
        catch (JsonException e)
        {
            runtime.Log.Error($"Notifications: the stored schedule could not be read ({e.Message}); it starts empty.");
            return new List<Entry>();
        }

        // Each entry stands alone: one that is malformed or absurd is dropped, the others are kept.
        var entries = new List<Entry>();
        for (var index = 0; index < (items?.Count ?? 0); index++)
        {
            if (ReadEntry(items![index], out var entry) is { } problem)
            {
                runtime.Log.Error($"Notifications: entry {index + 1} of the stored schedule is dropped ({problem}); the others are kept.");
                dropped = true;
                continue;
            }

            entries.Add(entry!);
        }

        return entries;
    }

    /// <summary>Reads one stored entry; returns why it cannot be scheduled, or null.</summary>
    private static string? ReadEntry(JsonElement item, out Entry? entry)
    {
        entry = null;
        if (item.ValueKind != JsonValueKind.Object)
        {
            return $"it is {item.ValueKind.ToString().ToLowerInvariant()}, not an object";
        }

        try
        {
            entry = item.Deserialize<Entry>(readOptions);
        }
        catch (JsonException e)
        {
            return e.Message;
        }

        if (entry == null)
        {
            return "it is empty";
        }

        if (RepeatProblem(entry.RepeatSeconds) is { } problem)
        {
            entry = null;
            return problem;
        }

        // Texts an older or hand-edited file left out are empty, as an unset one is when scheduled.
        entry = entry with
        {
            Channel = entry.Channel ?? string.Empty,
            Title = entry.Title ?? string.Empty,
            Text = entry.Text ?? string.Empty,
            Icon = entry.Icon ?? string.Empty,
        };
        return null;
    }

    /// <summary>Why a repeat of <paramref name="seconds"/> (0 for none) cannot be scheduled, or null.</summary>
    private static string? RepeatProblem(double seconds)
    {
        if (seconds == 0)
        {
            return null;
        }

        if (!double.IsFinite(seconds) || seconds < 0)
        {
            return $"its repeat of {seconds.ToString(CultureInfo.InvariantCulture)} s is not a period";
        }

        if (seconds < MinimumRepeat.TotalSeconds)
        {
            return $"its repeat of {seconds.ToString(CultureInfo.InvariantCulture)} s is shorter than {MinimumRepeat.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s";
        }

        return seconds > MaximumRepeat.TotalSeconds
            ? $"its repeat of {seconds.ToString(CultureInfo.InvariantCulture)} s is longer than {MaximumRepeat.TotalDays.ToString(CultureInfo.InvariantCulture)} days"
            : null;
    }

    private void Save()
    {
        runtime.Store.SetString(ScheduleKey, JsonSerializer.Serialize(schedule));
        UpdateEarliest();
    }

    internal sealed record Entry(int Id, string Channel, string Title, string Text, string Icon, DateTimeOffset FireTime, double RepeatSeconds);
}
