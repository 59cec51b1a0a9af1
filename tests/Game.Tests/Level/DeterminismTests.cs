using System.Numerics;
using DohyoDash.Game.Tests.Support;
using static DohyoDash.Game.Tests.Support.ArenaPlay;

namespace DohyoDash.Game.Tests.Level;

/// <summary>A scripted run of a level with every kind of hazard gives the same events every time.</summary>
public sealed class DeterminismTests
{
    /// <summary>
    /// The hash of <see cref="Moves"/> played on <see cref="Objects"/>: two pushes on survivors and their
    /// turns, a kill, a saw passed by, and the player's death on the killer block with the replay a second
    /// later, with where every rigid body is every few frames (to the centimetre). A change in the game's
    /// rules, timing or motion changes it; the failure prints the new events. The run's random source is
    /// seeded, since the enemies' idle poses are picked from it. A "."
    /// in the moves waits <see cref="WaitFrames"/> frames, so that the saw has come round when the player
    /// runs past its loop.
    /// </summary>
    private const string Golden = "DCECD883B917EAF56F8A48D3DAEA5075DEF112D2E3312F11F214005787DC3BCB";

    private const string Moves = "URUL.DRULU";

    private const int WaitFrames = 99;

    private const int Seed = 22;

    private static readonly string[] Objects =
    {
        Player(C(0, 0)),
        Enemy("Plain", C(0, 4)),
        Enemy("Tough", C(4, 3), maxHealth: 2),
        MovingEnemy("Mover", C(2, 6), "\"Left\"", maxHealth: 2),
        Block("Rock", C(1, 5)),
        Killer("Spikes", C(4, 0)),
        Saw("Saw", C(3, 1), 2f, C(3, 1), C(3, 2), C(4, 2), C(4, 1)),
        Shuttle("Shuttle", C(1, 2)),
    };

    private static Vector3 C(int x, int z) => Cell(5, 7, x, z);

    [Fact]
    public void TheSameInputsGiveTheSameEventsAsTheRecordedRun()
    {
        var first = Play();
        var second = Play();

        Assert.Equal(first.Text, second.Text);
        Assert.Contains("push", first.Text, StringComparison.Ordinal);
        Assert.True(first.Hash == Golden, $"The run's events changed (hash {first.Hash}):\n{first.Text}");
    }

    private static GameEventLog Play()
    {
        using var arena = new ArenaPlay((5, 7, Objects));
        using var level = arena.Start(random: new Random(Seed));
        var log = new GameEventLog(level);
        foreach (var move in Moves)
        {
            if (level.Replayed > 0 || level.Completed > 0)
            {
                break;
            }

            if (move == '.')
            {
                level.Host.Step(WaitFrames);
                continue;
            }

            level.Move(move);
        }

        level.Host.StepSeconds(4f);
        return log;
    }
}
