using BenchmarkDotNet.Attributes;

namespace Dohyo.LevelSolver.Bench;

/// <summary>
/// What the game asks of the puzzle library while a level is played, on the shipped level with the most
/// reachable states: mapping it once when it starts, then after a move the position's check (can it still be
/// won?) and the hint (the next move of a shortest win), the position made from the fighters' standing as
/// the game makes it.
/// </summary>
[MemoryDiagnoser]
public class PositionBenchmark
{
    private LevelModel largest = null!;
    private WinMap map = null!;
    private Cell player;
    private EnemyStanding[] enemies = Array.Empty<EnemyStanding>();

    [GlobalSetup]
    public void MapTheLargestLevel()
    {
        var content = Program.FindContent() ?? throw new DirectoryNotFoundException("Run from the repository: no content folder was found.");
        largest = SceneLevels.LevelScenes(content).Select(name => SceneLevels.Read(content, name)).MaxBy(level => WinMap.Of(level).Count)!;
        map = WinMap.Of(largest);

        // Half way through its shortest win, as a player who has made a few right moves stands.
        var state = map.Start;
        var win = map.WinFrom(state);
        foreach (var move in win.Take(win.Count / 2))
        {
            state = map.Step(state, move).Next;
        }

        player = largest.CellOf(state.PlayerIndex);
        enemies = Enumerable.Range(0, state.EnemyCount)
            .Select(e => new EnemyStanding(state.IsAlive(e) ? largest.CellOf(state.EnemyIndex(e)) : null, state.Health(e), state.DashesUsed(e)))
            .ToArray();
    }

    [Benchmark(Description = "map the largest level (once per level)")]
    public int Map() => WinMap.Of(largest).Count;

    [Benchmark(Description = "check a position and give its hint")]
    public Direction? CheckAndHint()
    {
        var position = GridState.Of(largest, player, enemies);
        return map.CanWin(position) ? map.NextMove(position) : null;
    }
}
