namespace Dohyo.Puzzle;

/// <summary>
/// Everything a level lets the player reach by swipes that neither kill the player nor depend on a hazard's
/// timing, and how forgiving it is: how many of those states can no longer lead to a win.
/// </summary>
/// <param name="States">Distinct states reachable from the start (won states included).</param>
/// <param name="DeadEnds">Reachable states from which no sequence of swipes wins: the player can only replay.</param>
/// <param name="DeadlyMoves">Swipes, over all reachable states, that kill the player.</param>
/// <param name="TimingMoves">Swipes, over all reachable states, whose outcome depends on a moving hazard's timing.</param>
/// <param name="GaveUp">True when the exploration stopped at its state limit (the counts are then partial).</param>
public sealed record Exploration(int States, int DeadEnds, int DeadlyMoves, int TimingMoves, bool GaveUp = false)
{
    /// <summary>The share of reachable states that are dead ends, from 0 to 1.</summary>
    public double DeadEndShare => States == 0 ? 0 : DeadEnds / (double)States;

    /// <summary>Explores every state a level can reach and finds its dead ends.</summary>
    public static Exploration Of(LevelModel level, int stateLimit = Solver.DefaultStateLimit) => Of(WinMap.Of(level, stateLimit));

    /// <summary>The counts of a level's map: its states, the dead ends among them and the swipes that kill or depend on timing.</summary>
    public static Exploration Of(WinMap map)
    {
        ArgumentNullException.ThrowIfNull(map);
        int deadEnds = 0, deadly = 0, timing = 0;
        foreach (var state in map.States)
        {
            if (!map.CanWin(state))
            {
                deadEnds++;
            }

            foreach (var direction in Enum.GetValues<Direction>())
            {
                switch (map.Step(state, direction).Outcome)
                {
                    case MoveOutcome.Died:
                        deadly++;
                        break;
                    case MoveOutcome.Uncertain:
                        timing++;
                        break;
                }
            }
        }

        return new Exploration(map.Count, deadEnds, deadly, timing, map.GaveUp);
    }
}
