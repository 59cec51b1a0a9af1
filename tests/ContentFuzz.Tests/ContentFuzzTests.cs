namespace Dohyo.ContentFuzz.Tests;

/// <summary>
/// A small run of the content fuzzer over the shipped content, as CI runs it: every file loads unchanged,
/// and no mutant crashes, hangs, leaves a refused scene half-loaded or is refused without its place.
/// The full run (a thousand mutants) is the tool's: <c>dotnet run -c Release --project tools/ContentFuzz</c>.
/// </summary>
/// <remarks>
/// Each file and each mutant is a case of its own, so that the slices of this project (which run side by side)
/// share them out; the cases of one process share one copy of the content folder.
/// </remarks>
public sealed class ContentFuzzTests(ContentFuzzTests.SmallRun small) : IClassFixture<ContentFuzzTests.SmallRun>
{
    /// <summary>The seeds of the small run. A seed range of its own each day would find more, but a failing CI run must be repeatable.</summary>
    private static readonly IEnumerable<int> Seeds = Enumerable.Range(1, 60);

    private FuzzRun Run => small.Run;

    public static TheoryData<string> ShippedFiles() => new(FuzzRun.FilesOf(ShippedContent()));

    public static TheoryData<int> SmallRunSeeds() => new(Seeds);

    [Theory]
    [MemberData(nameof(ShippedFiles))]
    public void EveryShippedFileLoadsUnchanged(string file)
    {
        var result = Run.Baseline(file);

        Assert.True(result.Outcome == Outcome.Accepted, $"{result.Mutant.File}: {result.Outcome}: {result.Detail}");
    }

    [Theory]
    [MemberData(nameof(SmallRunSeeds))]
    public void NoMutantOfASmallRunIsAFault(int seed)
    {
        var result = Run.Run(seed);

        Assert.False(result.IsFault, $"seed {result.Mutant.Seed}, {result.Mutant.File}: {result.Mutant.Description}: {result.Outcome}: {result.Detail}");
    }

    /// <summary>A run that refuses none of its mutants tests nothing: the mutants must reach the engine's checks.</summary>
    [Fact]
    public void TheSmallRunHasARefusedMutant()
    {
        // The first refused seed is enough, so the mutants before it are loaded and no more.
        var refused = Seeds.Select(Run.Run).FirstOrDefault(r => r.Outcome == Outcome.Refused);

        Assert.True(refused != null, $"none of the mutants of seeds {Seeds.First()} to {Seeds.Last()} was refused");
    }

    [Fact]
    public void ASeedAlwaysMakesTheSameMutant()
    {
        foreach (var seed in new[] { 1, 14, 731 })
        {
            var first = Run.Mutate(seed);
            var again = Run.Mutate(seed);

            Assert.Equal(first.File, again.File);
            Assert.Equal(first.Description, again.Description);
            Assert.Equal(first.Bytes, again.Bytes);
        }
    }

    private static string ShippedContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "build.json")))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("No content folder above " + AppContext.BaseDirectory);
    }

    /// <summary>The run the cases of one process share: a private copy of the shipped content, 30 frames a start, two minutes a mutant.</summary>
    public sealed class SmallRun : IDisposable
    {
        internal FuzzRun Run { get; } = new(ShippedContent(), frames: 30, budget: TimeSpan.FromMinutes(2));

        public void Dispose() => Run.Dispose();
    }
}
