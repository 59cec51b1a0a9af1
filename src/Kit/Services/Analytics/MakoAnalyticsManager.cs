using System.Globalization;
using Dohyo.Engine;

namespace VeskoKit;

/// <summary>
/// The game's single point for analytics: forwards the progression's level events to the publisher's SDK,
/// builds the design-event strings for the second SDK, and keeps counters over the whole install and per level
/// that survive restarts in the persistent store.
/// </summary>
/// <remarks>
/// <para>
/// The counters live in memory between focus changes: regaining focus loads them, losing focus saves them.
/// Counts made since the last loss of focus are lost if the process ends without losing focus first.
/// </para>
/// <para>
/// The counters are loaded on the manager's first frame as well, so a loss of focus before the first regain
/// saves what was stored plus what was counted, never empty maps over the stored ones.
/// </para>
/// <para>
/// A stored counter text that does not follow the "key:value,key:value" form keeps its well-formed entries;
/// the rest are dropped with one error line on the log. A counter whose key holds "," or ":" is counted in
/// memory but left out of the stored text, with one error line, since it would break the form.
/// </para>
/// </remarks>
public sealed class MakoAnalyticsManager : Component
{
    /// <summary>The store key of the counters over the whole install.</summary>
    public const string TotalsKey = "Analytics_Totals";

    /// <summary>The store key format of a level's counters; {0} is the level number.</summary>
    public const string LevelTotalsKeyFormat = "Analytics_Lvl{0}_totals";

    /// <summary>The ad SDK's name that ad events carry.</summary>
    public const string AdSdkName = "applovin";

    // The publisher's level events carry attempt number 1.
    private const int Attempt = 1;

    internal Dictionary<string, int> totals = new(StringComparer.Ordinal);
    internal Dictionary<string, int> totalsLvl = new(StringComparer.Ordinal);
    private bool subscribed;

    /// <summary>The first manager created; later ones do not replace it.</summary>
    public static MakoAnalyticsManager? Instance { get; private set; }

    /// <summary>The counters over the whole install.</summary>
    public IReadOnlyDictionary<string, int> Totals => totals;

    /// <summary>The counters of the current level.</summary>
    public IReadOnlyDictionary<string, int> LevelTotals => totalsLvl;

    /// <summary>The store key of a level's counters.</summary>
    public static string LevelTotalsKey(int level) => string.Format(CultureInfo.InvariantCulture, LevelTotalsKeyFormat, level);

    /// <summary>Sends the publisher SDK's game-start event.</summary>
    public void Fire() => AnalyticsAdapters.Publisher.GameStarted();

    public void OnLevelStarted() => AnalyticsAdapters.Publisher.LevelStarted(ProgressManager.GetCurrentLevelNumber(), Attempt);

    public void OnLevelCompleted() => AnalyticsAdapters.Publisher.LevelCompleted(ProgressManager.GetCurrentLevelNumber(), Attempt);

    public void OnLevelFailed() => AnalyticsAdapters.Publisher.LevelFailed(ProgressManager.GetCurrentLevelNumber(), Attempt);

    public void OnLevelReplayed() => AnalyticsAdapters.Publisher.LevelRestarted(ProgressManager.GetCurrentLevelNumber(), Attempt);

    public void TutorialStepStarted(string prefix, string cycleID, int stepIndex) =>
        Design("start:tutorial_{0}:level{1:000}:{2}:step{3:00}", prefix, Level, cycleID, stepIndex);

    public void TutorialStepCompleted(string prefix, string cycleID, int stepIndex) =>
        Design("complete:tutorial_{0}:level{1:000}:{2}:step{3:00}", prefix, Level, cycleID, stepIndex);

    public void OnNotificationOpenedTotal(string id)
    {
        AddTotal("notification_" + id);
        Design("notification:open:{0}:{1}", id, totals["notification_" + id]);
    }

    public void OnMenuOpened(string menu) => SendDesign("uiInteraction:open:" + menu);

    public void OnMenuClosed(string menu) => SendDesign("uiInteraction:close:" + menu);

    public void OnSettingMuted(string settingName) => SendDesign("uiInteraction:action:settings:muted:" + settingName);

    public void OnSettingUnMuted(string settingName) => SendDesign("uiInteraction:action:settings:unmuted:" + settingName);

    public void OnSettingOn(string settingName) => SendDesign("uiInteraction:action:settings:turnedOn:" + settingName);

    public void OnSettingOff(string settingName) => SendDesign("uiInteraction:action:settings:turnedOff:" + settingName);

    public void OnInventoryTabSelected(string tabName) => SendDesign("uiInteraction:action:inventory:openedTab:" + tabName);

    public void OnInventorySlotSelected(string itemId) => SendDesign("uiInteraction:action:inventory:selectedItem:" + itemId);

    public void OnAdWatched(string source) => Design("rv:watched:{0}:level{1:000}", source, Level);

    public void OnAdWatched(string source, string name) => Design("rv:watched:{0}:level{1:000}:{2}", source, Level, name);

    public void OnAdWatched(string source, int val) => Design("rv:watched:{0}:level{1:000}:{2}", source, Level, val);

    public void OnAdWatched(string source, string name, int val) => Design("rv:watched:{0}:{1}:{2}", source, name, val);

    public void OnAdWatchedTotalLvl(string source)
    {
        var level = Level;
        AddTotal(level, "rv_" + source);
        Design("rv:watched:{0}:level{1:000}:{2}", source, level, totalsLvl["rv_" + source]);
    }

    public void OnAdWatchedTotal(string source, string name)
    {
        AddTotal("rv_" + source);
        Design("rv:watched:{0}:{1}:{2}", source, name, totals["rv_" + source]);
    }

    public void OnAdSkipped(string source) => Design("rv:skipped:{0}:level{1:000}", source, Level);

    /// <summary>Sends the second SDK's ad event with the ad SDK's name.</summary>
    public void OnAdAction(AdAction adAction, AdType adType, string placement) =>
        AnalyticsAdapters.Design.AdEvent(adAction, adType, AdSdkName, placement);

    /// <summary>Adds <paramref name="amount"/> to the counter <paramref name="type"/> over the whole install.</summary>
    public void AddTotal(string type, int amount = 1)
    {
        totals.TryGetValue(type, out var count);
        totals[type] = count + amount;
    }

    /// <summary>
    /// Adds <paramref name="amount"/> to the counter <paramref name="type"/> of the current level; the first
    /// count in a level not counted before starts the level's counters empty.
    /// </summary>
    public void AddTotal(int lvl, string type, int amount = 1)
    {
        if (!Runtime.Store.HasKey(LevelTotalsKey(lvl)))
        {
            totalsLvl.Clear();
            SaveTotals();
        }

        totalsLvl.TryGetValue(type, out var count);
        totalsLvl[type] = count + amount;
    }

    /// <summary>Writes both counter maps to the store: the install's, and the current level's under its key.</summary>
    public void SaveTotals()
    {
        var skipped = new List<string>();
        Runtime.Store.SetString(TotalsKey, CounterText.Write(totals, skipped));
        Runtime.Store.SetString(LevelTotalsKey(Level), CounterText.Write(totalsLvl, skipped));
        if (skipped.Count > 0)
        {
            Runtime.Log.Error($"Analytics: the counters {string.Join(", ", skipped.Select(k => $"\"{k}\""))} were not saved: a counter's name may not hold \",\" or \":\".");
        }
    }

    /// <summary>Replaces both counter maps with what the store holds (empty when absent).</summary>
    public void LoadTotals()
    {
        totals = Load(TotalsKey);
        totalsLvl = Load(LevelTotalsKey(Level));
    }

    protected override void OnCreated()
    {
        if (!Instance.Exists())
        {
            Instance = this;
        }

        Fire();
    }

    protected override void OnFirstFrame()
    {
        if (subscribed)
        {
            return;
        }

        // Start from the stored counters: otherwise a loss of focus before any regain would save the
        // empty maps over them. The first frame comes after the start-up, so the level number is settled.
        LoadTotals();
        subscribed = true;
        ProgressManager.OnLevelStarted.AddListener(OnLevelStarted);
        ProgressManager.OnLevelCompleted.AddListener(OnLevelCompleted);
        ProgressManager.OnLevelFailed.AddListener(OnLevelFailed);
        ProgressManager.OnLevelReplayed.AddListener(OnLevelReplayed);
    }

    protected override void OnFocusChanged(bool hasFocus)
    {
        if (hasFocus)
        {
            LoadTotals();
        }
        else
        {
            SaveTotals();
        }
    }

    private static int Level => ProgressManager.GetCurrentLevelNumber();

    private Dictionary<string, int> Load(string key)
    {
        var broken = new List<string>();
        var counters = CounterText.Read(Runtime.Store.GetString(key, string.Empty), broken);
        if (broken.Count > 0)
        {
            Runtime.Log.Error($"Analytics: the stored counters under \"{key}\" have {broken.Count} broken entries ({string.Join(", ", broken.Select(b => $"\"{b}\""))}); kept the {counters.Count} well-formed counters and dropped the rest.");
        }

        return counters;
    }

    private static void Design(string format, params object[] arguments) =>
        SendDesign(string.Format(CultureInfo.InvariantCulture, format, arguments));

    private static void SendDesign(string eventId) => AnalyticsAdapters.Design.DesignEvent(eventId);

    [StaticReset]
    internal static void ResetStatics() => Instance = null;
}
