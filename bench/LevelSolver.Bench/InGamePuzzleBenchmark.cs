using BenchmarkDotNet.Attributes;

namespace Dohyo.LevelSolver.Bench;

/// <summary>
/// What the game asks the puzzle library while a level is played: after a move, whether the position is lost
/// (a map lookup, or a fresh exploration for a position the map does not know yet); for a hint, the next move
/// of a shortest win; and, for the daily puzzle, drawing and proving the day's level. All on the shipped level
/// with the most states, its map built once beforehand as the level's start builds it.
/// </summary>
[MemoryDiagnoser]
public class InGamePuzzleBenchmark
{
    private LevelModel largest = null!;
    private WinMap map = null!;
    private GridState[] positions = Array.Empty<GridState>();
    private int next;
    private DateOnly day = new(2027, 1, 1);

    [GlobalSetup]
    public void LoadLevels()
    {
        var content = Program.FindContent() ?? throw new DirectoryNotFoundException("Run from the repository: no content folder was found.");
        largest = SceneLevels.LevelScenes(content).Select(name => SceneLevels.Read(content, name)).MaxBy(level => WinMap.Of(level).Count)!;
        map = WinMap.Of(largest);
        positions = map.States.ToArray();
        Console.WriteLine($"// {largest.Name}: {largest.Width} x {largest.Height}, {map.Count} states");
    }

    [Benchmark(Description = "map the largest level (the level's start)")]
    public int MapLargest() => WinMap.Of(largest).Count;

    [Benchmark(Description = "check a position: dead end or not")]
    public bool CheckPosition()
    {
        var state = positions[next++ % positions.Length];
        return map.IsDeadEnd(state);
    }

    [Benchmark(Description = "a hint: the next move of a shortest win")]
    public Direction? Hint()
    {
        var state = positions[next++ % positions.Length];
        return map.NextMove(state);
    }

    [Benchmark(Description = "the daily puzzle: draw and prove one day's level")]
    public int DailyLevelOfADay()
    {
        day = day.AddDays(1);
        return DailyLevel.For(day).Solution.Count;
    }
}
