namespace Dohyo.ContentFuzz.Tests;

/// <summary>
/// A small run of the content fuzzer over the shipped content, as CI runs it: every file loads unchanged,
/// and no mutant crashes, hangs, leaves a refused scene half-loaded or is refused without its place.
/// The full run (a thousand mutants) is the tool's: <c>dotnet run -c Release --project tools/ContentFuzz</c>.
/// </summary>
public sealed class ContentFuzzTests : IDisposable
{
    private readonly FuzzRun run = new(ShippedContent(), frames: 30, budget: TimeSpan.FromMinutes(2));

    public void Dispose() => run.Dispose();

    [Fact]
    public void EveryShippedFileLoadsUnchanged()
    {
        var failures = run.Files.Select(run.Baseline).Where(r => r.Outcome != Outcome.Accepted).ToList();

        Assert.True(failures.Count == 0, string.Join(Environment.NewLine, failures.Select(f => $"{f.Mutant.File}: {f.Outcome}: {f.Detail}")));
    }

    [Fact]
    public void NoMutantOfASmallRunIsAFault()
    {
        // A seed range of its own each day would find more, but a failing CI run must be repeatable.
        var results = Enumerable.Range(1, 60).Select(run.Run).ToList();

        var faults = results.Where(r => r.IsFault).ToList();
        Assert.True(faults.Count == 0, string.Join(Environment.NewLine, faults.Select(f => $"seed {f.Mutant.Seed}, {f.Mutant.File}: {f.Mutant.Description}: {f.Outcome}: {f.Detail}")));
        Assert.Contains(results, r => r.Outcome == Outcome.Refused);
    }

    [Fact]
    public void ASeedAlwaysMakesTheSameMutant()
    {
        foreach (var seed in new[] { 1, 14, 731 })
        {
            var first = run.Mutate(seed);
            var again = run.Mutate(seed);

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
}
