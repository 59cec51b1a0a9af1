using BenchmarkDotNet.Attributes;

namespace Dohyo.LevelSolver.Bench;

/// <summary>
/// The rest of what the game asks the puzzle library (beside <see cref="PositionBenchmark"/>'s map, check and
/// hint): after each move, whether the position is a sure dead end (no win, and no hazard's timing that might
/// open one), over every position of the shipped level with the most states in turn, dead ends included; and,
/// for the daily puzzle, drawing and proving one day's level, a new day each call.
/// </summary>
[MemoryDiagnoser]
public class InGamePuzzleBenchmark
{
    private WinMap map = null!;
    private GridState[] positions = Array.Empty<GridState>();
    private int next;
    private DateOnly day = new(2027, 1, 1);

    [GlobalSetup]
    public void MapTheLargestLevel()
    {
        var content = Program.FindContent() ?? throw new DirectoryNotFoundException("Run from the repository: no content folder was found.");
        var largest = SceneLevels.LevelScenes(content).Select(name => SceneLevels.Read(content, name)).MaxBy(level => WinMap.Of(level).Count)!;
        map = WinMap.Of(largest);
        positions = map.States.ToArray();
    }

    [Benchmark(Description = "is a position a sure dead end (after a move)")]
    public bool DeadEndCheck() => map.IsDeadEnd(positions[next++ % positions.Length]);

    [Benchmark(Description = "the daily puzzle: draw and prove one day's level")]
    public int DailyLevelOfADay()
    {
        day = day.AddDays(1);
        return DailyLevel.For(day).Solution.Count;
    }
}
