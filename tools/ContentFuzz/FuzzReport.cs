/*
 * Collects the results of a fuzz run and prints them as one console report: failed baselines, a
 * table of outcomes by top folder, timings, examples and a closing total. Results arrive through
 * Add and AddBaselineFailure and are kept in arrival order, which decides the examples shown
 * first. Print builds the whole text before Printable escapes it and a single write sends it out;
 * it changes neither list.
 */
using System.Globalization;
using System.Text;

namespace Dohyo.ContentFuzz;

/// <summary>Counts the mutants' outcomes by kind of file and keeps the faults and a few examples of each outcome to print.</summary>
internal sealed class FuzzReport
{
    private readonly int show;
    private readonly List<MutantResult> results = new();
    /// <summary>
    /// Kept apart from results, so these count neither as mutants nor in Faults.
    /// </summary>
    private readonly List<MutantResult> baselineFailures = new();

    public FuzzReport(int show) => this.show = show;

    public int BaselineFailures => baselineFailures.Count;

    public int Faults => results.Count(r => r.IsFault);

    public IReadOnlyList<MutantResult> Results => results;

    /// <summary>One line of counts by outcome.</summary>
    public string Summary => string.Join(", ", Enum.GetValues<Outcome>().Select(o => $"{Name(o)} {results.Count(r => r.Outcome == o)}"));

    public void Add(MutantResult result) => results.Add(result);

    public void AddBaselineFailure(MutantResult result) => baselineFailures.Add(result);

    public void Print(TimeSpan elapsed)
    {
        var output = new StringBuilder();
        foreach (var failure in baselineFailures)
        {
            output.AppendLine($"baseline {failure.Mutant.File}: {Name(failure.Outcome)}: {failure.Detail}");
        }

        // The median, the slowest time and the Single call below need at least one result; with
        // none, only baseline failures are printed.
        if (results.Count > 0)
        {
            var outcomes = Enum.GetValues<Outcome>();
            var groups = results.GroupBy(r => Group(r.Mutant.File)).OrderBy(g => g.Key, StringComparer.Ordinal).ToList();
            output.AppendLine();
            output.Append(CultureInfo.InvariantCulture, $"{"files",-16}{"mutants",8}");
            foreach (var outcome in outcomes)
            {
                output.Append(CultureInfo.InvariantCulture, $"{Name(outcome),22}");
            }

            output.AppendLine();
            // Grouping by a constant gives one group over all results, so the total row runs
            // through the same code as the others.
            foreach (var group in groups.Append(results.GroupBy(_ => "all").Single()))
            {
                output.Append(CultureInfo.InvariantCulture, $"{group.Key,-16}{group.Count(),8}");
                foreach (var outcome in outcomes)
                {
                    output.Append(CultureInfo.InvariantCulture, $"{group.Count(r => r.Outcome == outcome),22}");
                }

                output.AppendLine();
            }

            // Sorted for the median, taken at index Count / 2: of 10, 20, 30 and 40 ms it is 30,
            // the upper middle one.
            var times = results.Select(r => r.Elapsed.TotalMilliseconds).Order().ToList();
            output.AppendLine(CultureInfo.InvariantCulture, $"time per mutant: median {times[times.Count / 2]:0} ms, slowest {times[^1]:0} ms (seed {results.MaxBy(r => r.Elapsed)!.Mutant.Seed}); whole run {elapsed.TotalSeconds:0} s");
            foreach (var outcome in outcomes)
            {
                var matching = results.Where(r => r.Outcome == outcome).ToList();
                if (matching.Count == 0)
                {
                    continue;
                }

                // Faults are listed in full, other outcomes up to show: 10 refused with show at 3
                // prints 3. The first result answers for the group, so IsFault has to depend on
                // the outcome alone.
                var shown = matching[0].IsFault ? matching.Count : Math.Min(show, matching.Count);
                if (shown == 0)
                {
                    continue;
                }

                output.AppendLine();
                output.AppendLine(CultureInfo.InvariantCulture, $"{Name(outcome)}: {matching.Count}{(shown < matching.Count ? $", the first {shown}" : string.Empty)}");
                foreach (var result in matching.Take(shown))
                {
                    output.AppendLine(CultureInfo.InvariantCulture, $"- seed {result.Mutant.Seed}, {result.Mutant.File}: {result.Mutant.Description}");
                    if (result.Detail.Length > 0)
                    {
                        output.AppendLine(Indent(result.Detail));
                    }
                }
            }

            output.AppendLine();
            output.AppendLine(CultureInfo.InvariantCulture, $"{results.Count} mutants: {Summary}; {Faults} fault(s)");
        }

        Console.Write(Printable(output.ToString()));
    }

    /// <summary>The text with control characters (the mutants put them in names) written as escapes, so the terminal shows them.</summary>
    private static string Printable(string text)
    {
        var printable = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            if ((char.IsControl(c) && c is not ('\n' or '\r')) || char.IsSurrogate(c) || c is '\u2028' or '\u2029' or '\ufeff')
            {
                printable.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
            }
            else
            {
                printable.Append(c);
            }
        }

        return printable.ToString();
    }

    /// <summary>
    /// Scenes/Level1.json counts under Scenes; a file with no folder, such as build.json, is a
    /// group of its own.
    /// </summary>
    private static string Group(string file)
    {
        var slash = file.IndexOf('/', StringComparison.Ordinal);
        return slash < 0 ? file : file[..slash];
    }

    /// <summary>
    /// TrimStart runs before the first four spaces are added, so the first line sits at exactly
    /// four while later lines keep their own indent on top.
    /// </summary>
    private static string Indent(string text) => "    " + text.Replace(Environment.NewLine, Environment.NewLine + "    ", StringComparison.Ordinal).TrimStart();

    private static string Name(Outcome outcome) => outcome switch
    {
        Outcome.Accepted => "accepted",
        Outcome.AcceptedWithErrors => "accepted, errors",
        Outcome.Refused => "refused",
        Outcome.RefusedWithoutPlace => "refused, no place",
        Outcome.HalfLoaded => "half-loaded",
        Outcome.Crash => "crash",
        _ => "hang",
    };
}
