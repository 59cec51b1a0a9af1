using System.Numerics;
using Dohyo.Engine;
using static DohyoDash.Game.Tests.Support.ArenaPlay;

namespace DohyoDash.Game.Tests.Support;

/// <summary>
/// A boss level made from the game's own templates: five test levels, the run started at level 5, where one
/// push up the middle column kills the only enemy and hands over to the shipped boss fight set-up.
/// </summary>
public sealed class BossDuel : IDisposable
{
    private readonly ArenaPlay arena;

    public BossDuel(int level = 5, Action<BossFightManager>? tune = null)
    {
        var plain = (5, 7, new[] { Player(C(2, 0)), Enemy("Last", C(2, 4)) });
        var levels = Enumerable.Repeat(plain, Math.Max(level, 5)).ToArray();
        arena = new ArenaPlay(levels);
        Level = arena.Start(level);
        Fight = Level.Runtime.FindFirst<BossFightManager>(includeInactive: true);
        if (Fight != null)
        {
            tune?.Invoke(Fight);
            Fight.onFightStarted.AddListener(() => StartedAt = Now);
            Fight.onFightWon.AddListener(() => Won++);
            Fight.onFightLost.AddListener(() => Lost++);
            var fight = Fight;
            Level.Player.SceneObject.GetComponent<ZivuAttackerBase>()!.onAttacked.AddListener(() =>
            {
                // The finishing blow of the boss-executed sequence lands too, after play: it is no punch of the duel.
                if (fight.isFighting)
                {
                    Landed.Add(Now);
                }
            });
        }
    }

    public ShippedLevel Level { get; }

    public HeadlessHost Host => Level.Host;

    public BossFightManager? Fight { get; }

    public BossFightManager Manager => Fight ?? throw new InvalidOperationException("This level has no boss fight.");

    /// <summary>The game times at which the player's punches landed during play (the attacker's impact hook).</summary>
    public List<float> Landed { get; } = new();

    public float? StartedAt { get; private set; }

    public int Won { get; private set; }

    public int Lost { get; private set; }

    public float Now => Level.Runtime.Time.Time;

    /// <summary>A point on screen away from every interface element.</summary>
    public Vector2 Middle => new(Level.Runtime.Screen.Width / 2f, Level.Runtime.Screen.Height * 0.6f);

    public static Vector3 C(int x, int z) => Cell(5, 7, x, z);

    /// <summary>Pushes the only enemy off with one swipe up; the fight's start sequence begins.</summary>
    public void KillTheLastEnemy()
    {
        // Not Move: on a boss level the player never gets the control back, so it would wait for ever.
        Level.WaitUntilReady();
        Level.Swipe(ShippedLevel.Axis('U'));
        Host.RunUntil(() => Manager.StartFightIE != null || Manager.isFighting, 300, "the boss fight to start");
    }

    /// <summary>Runs until play has begun (the bars shown, taps counted).</summary>
    public void WaitForPlay() => Host.RunUntil(() => Manager.isFighting, 600, "the boss fight's play to begin");

    /// <summary>Taps (a click at <see cref="Middle"/>) every <paramref name="interval"/> seconds until the fight is over or <paramref name="seconds"/> pass.</summary>
    public void TapEvery(float interval, float seconds = 60f)
    {
        var end = Now + seconds;
        while (Manager.isFighting && Now < end)
        {
            var next = Now + interval;
            Host.Click(Middle.X, Middle.Y);
            while (Manager.isFighting && Now < next)
            {
                Host.Step();
            }
        }
    }

    public void Dispose()
    {
        Level.Dispose();
        arena.Dispose();
    }
}
