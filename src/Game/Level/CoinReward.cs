using System.Numerics;
using Dohyo.Engine;
using VAzezuzGameKit;
using VeskoKit;

/// <summary>
/// Pays the coins of a won level the moment it is completed, and lets them fly from the win screen's stars
/// to the coin bar once the stars have popped in. A boss level pays more, and the first win of a level within
/// its par pays a bonus on top.
/// </summary>
/// <remarks>
/// The coins are stored the moment the level is won, so leaving the win screen early loses none of them. The
/// bonus comes once per level (again only should a new par put the best win out of it), so replaying an easy
/// level cannot farm it.
/// </remarks>
public class CoinReward : Component
{
    public const string CoinsID = "coins";

    public float coinsPerWin = 20f;

    public float coinsPerBossWin = 60f;

    /// <summary>The bonus for the first win of a level within its par.</summary>
    public float perfectBonus = 15f;

    /// <summary>Every this many levels is a boss level.</summary>
    public int bossEvery = 5;

    /// <summary>Where the coins pop up; without one, the middle star of the win screen.</summary>
    public UIRect? coinSource;

    public ConsumableIncreaseAnimationData flight = new();

    /// <summary>Seconds between the win and the coins' flight, so that the stars have popped in first.</summary>
    public float flightDelay = 1.3f;

    [NotAuthored]
    public int level;

    /// <summary>The coins the last win paid, 0 before a win.</summary>
    public float LastPaid { get; private set; }

    /// <summary>The coins a win of this level number pays, without the perfect bonus.</summary>
    public float CoinsFor(int levelNumber) => bossEvery > 0 && levelNumber % bossEvery == 0 ? coinsPerBossWin : coinsPerWin;

    /// <summary>The perfect bonus the play <paramref name="counter"/> counted earns: <see cref="perfectBonus"/> for a first perfect, else 0.</summary>
    public float PerfectBonusFor(MoveCounter? counter) => counter is { IsFirstPerfect: true } ? Math.Max(0f, perfectBonus) : 0f;

    protected override void OnCreated()
    {
        level = ProgressManager.GetCurrentLevelNumber();
        if (coinSource == null && Runtime.FindFirst<LevelWinScreen_Game>() is { } win)
        {
            coinSource = win.Transform.Find("Card/Star Middle")?.SceneObject.GetComponent<UIRect>();
        }
    }

    protected override void OnEnabled() => ProgressManager.OnLevelCompleted.AddListener(Pay);

    protected override void OnDisabled() => ProgressManager.OnLevelCompleted.RemoveListener(Pay);

    /// <summary>Stores the level's coins at once; their flight starts <see cref="flightDelay"/> seconds later.</summary>
    public void Pay()
    {
        if (ConsumablesManager.Instance is not { } coins)
        {
            return;
        }

        LastPaid = CoinsFor(level) + PerfectBonusFor(Runtime.FindFirst<MoveCounter>());
        coins.AddUnits(CoinsID, LastPaid, hidden: true);
        CallLater(Fly, flightDelay);
    }

    /// <summary>Flies the coins of the last win from the stars to the bar, which counts up to the stored amount.</summary>
    public void Fly()
    {
        if (ConsumablesManager.Instance is not { } coins || !coins.consumablesDict.TryGetValue(CoinsID, out var record))
        {
            return;
        }

        // Read now, not at the win: the win screen has only just been laid out where it stands.
        if (coinSource != null)
        {
            var at = coinSource.Transform.Position;
            flight.ShowingUnitsCustomPosition = new Vector2(at.X, at.Y);
        }

        record.Animator.PlayIncrease(flight, record, LastPaid, record.ReusePreviousUnits);
    }
}
