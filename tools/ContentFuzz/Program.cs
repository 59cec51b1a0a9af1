using System.Diagnostics;
using System.Globalization;

namespace Dohyo.ContentFuzz;

/// <summary>
/// The content fuzzer: seeded mutants of every shipped content file, each loaded through the engine. A mutant
/// must be accepted, or refused with errors that name the file and the line; a crash, a hang or a refused
/// scene left half-loaded fails the run.
/// </summary>
/// <remarks>
/// Usage: ContentFuzz [--mutants N] [--seed S] [--frames F] [--budget SECONDS] [--content DIR] [--show N],
/// or ContentFuzz --hostile [CASE...] for the large hostile files of <see cref="HostileInputs"/>.
/// Mutant i has the seed S + i; <c>--seed X --mutants 1</c> repeats one. Exits 1 when a fault was found.
/// </remarks>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--hostile")
        {
            var hostileContent = FindContent();
            if (hostileContent == null)
            {
                Console.Error.WriteLine("ContentFuzz: no content folder with a build.json above the tool");
                return 2;
            }

            var unknown = args.Skip(1).Where(a => !HostileInputs.Names.Contains(a)).ToList();
            if (unknown.Count > 0)
            {
                Console.Error.WriteLine($"ContentFuzz: no hostile case \"{unknown[0]}\" (known: {string.Join(", ", HostileInputs.Names)})");
                return 2;
            }

            return HostileInputs.Run(hostileContent, args.Length > 1 ? args[1..] : HostileInputs.Names.Take(5).ToArray());
        }

        var mutants = 1000;
        var seed = 1;
        var frames = 60;
        var budget = 60.0;
        var show = 5;
        string? content = null;
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--mutants" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out mutants):
                case "--seed" when int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out seed):
                case "--frames" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out frames):
                case "--budget" when double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out budget) && budget > 0:
                case "--show" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out show):
                    i++;
                    break;
                case "--content" when value != null:
                    content = value;
                    i++;
                    break;
                default:
                    Console.Error.WriteLine($"ContentFuzz: unknown or incomplete option \"{args[i]}\"");
                    Console.Error.WriteLine("usage: ContentFuzz [--mutants N] [--seed S] [--frames F] [--budget SECONDS] [--content DIR] [--show N]");
                    return 2;
            }
        }

        content ??= FindContent();
        if (content == null || !File.Exists(Path.Combine(content, "build.json")))
        {
            Console.Error.WriteLine("ContentFuzz: no content folder with a build.json (give one with --content)");
            return 2;
        }

        using var run = new FuzzRun(content, frames, TimeSpan.FromSeconds(budget));
        var report = new FuzzReport(show);
        var watch = Stopwatch.StartNew();
        Console.WriteLine($"ContentFuzz: {run.Files.Count} files of {Path.GetFullPath(content)}; {mutants} mutants from seed {seed}, {frames} frames each, {budget:0} s budget");

        foreach (var file in run.Files)
        {
            var result = run.Baseline(file);
            if (result.Outcome != Outcome.Accepted)
            {
                report.AddBaselineFailure(result);
            }
        }

        if (report.BaselineFailures > 0)
        {
            report.Print(watch.Elapsed);
            Console.WriteLine("The shipped content itself does not load cleanly: mutants of it would mean nothing.");
            return 1;
        }

        for (var i = 0; i < mutants; i++)
        {
            var result = run.Run(seed + i);
            report.Add(result);
            if (result.Outcome == Outcome.Hang)
            {
                // The hung thread still holds the engine's current run: nothing after it could be trusted.
                Console.WriteLine($"seed {result.Mutant.Seed}: hang; the run stops here");
                break;
            }

            if ((i + 1) % 100 == 0 || i + 1 == mutants)
            {
                Console.WriteLine($"  {i + 1}/{mutants} mutants, {watch.Elapsed.TotalSeconds:0} s: {report.Summary}");
            }
        }

        report.Print(watch.Elapsed);
        return report.Faults > 0 ? 1 : 0;
    }

    private static string? FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "build.json")))
            {
                return candidate;
            }
        }

        return null;
    }
}
