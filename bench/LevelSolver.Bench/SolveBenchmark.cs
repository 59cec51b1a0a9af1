using BenchmarkDotNet.Attributes;

namespace Dohyo.LevelSolver.Bench;

/// <summary>
/// The solver over the shipped levels: the search alone for all of them (read once, beforehand), the search
/// of the level with the most states, and reading one level scene through the engine, which is what the
/// tool spends most of its time on.
/// </summary>
[MemoryDiagnoser]
public class SolveBenchmark
{
    private string content = string.Empty;
    private LevelModel[] levels = Array.Empty<LevelModel>();
    private LevelModel hardest = null!;

    [GlobalSetup]
    public void LoadLevels()
    {
        content = Program.FindContent() ?? throw new DirectoryNotFoundException("Run from the repository: no content folder was found.");
        levels = SceneLevels.LevelScenes(content).Select(name => SceneLevels.Read(content, name)).ToArray();
        hardest = levels.MaxBy(level => Solver.Solve(level).StatesSearched)!;
    }

    [Benchmark(Description = "search all shipped levels")]
    public int SolveAll()
    {
        var par = 0;
        foreach (var level in levels)
        {
            par += Solver.Solve(level).Par;
        }

        return par;
    }

    [Benchmark(Description = "search the level with the most states")]
    public int SolveHardest() => Solver.Solve(hardest).Par;

    [Benchmark(Description = "read one level scene through the engine")]
    public int ReadLevel30() => SceneLevels.Read(content, "Level30").Enemies.Count;
}
