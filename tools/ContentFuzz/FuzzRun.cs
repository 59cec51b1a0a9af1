using System.Diagnostics;
using System.Reflection;
using Dohyo.Engine;
using Dohyo.Engine.Content;

namespace Dohyo.ContentFuzz;

/// <summary>
/// Mutates the shipped content files one mutant at a time in a private copy of the content folder and loads
/// each through the engine as the game would: the build's scene list, every scene of the build with what
/// it names, the mutated file itself, then a few frames of the scene that uses it.
/// </summary>
/// <remarks>
/// A scene the build does not list is added to the copy's build list for its mutants, so that it is loaded
/// too. Every mutant runs on its own thread under a time budget; one that overruns is reported as a hang
/// and the run cannot go on (its thread still holds the engine).
/// </remarks>
internal sealed class FuzzRun : IDisposable
{
    private static readonly Assembly[] gameAssemblies = { typeof(Runtime).Assembly, typeof(VeskoKit.ProgressManager).Assembly, typeof(LevelManager).Assembly };

    private readonly string work = Path.Combine(Path.GetTempPath(), "dohyo-fuzz-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> jsonFiles;
    private readonly List<string> wavFiles;
    private readonly List<string> buildScenes;
    private readonly byte[] buildList;

    public FuzzRun(string content, int frames, TimeSpan budget)
    {
        Frames = frames;
        Budget = budget;
        foreach (var file in Directory.EnumerateFiles(content, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(work, Path.GetRelativePath(content, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        (jsonFiles, wavFiles) = ContentFiles(work);
        buildList = File.ReadAllBytes(Path.Combine(work, "build.json"));
        buildScenes = ReadBuildScenes();
    }

    /// <summary>Frames run after an accepted mutant's start.</summary>
    public int Frames { get; }

    public TimeSpan Budget { get; }

    /// <summary>Every file a mutant may come from, under the content folder.</summary>
    public IReadOnlyList<string> Files => jsonFiles.Concat(wavFiles).ToList();

    /// <summary>The files of a content folder a run's <see cref="Files"/> would be, without making the run.</summary>
    public static IReadOnlyList<string> FilesOf(string content)
    {
        var (json, wav) = ContentFiles(content);
        return json.Concat(wav).ToList();
    }

    /// <summary>The file the seed picks: a JSON file nine times in ten, else a sound.</summary>
    public string FileFor(int seed)
    {
        var random = new Random(unchecked((seed * 7919) + 17));
        return wavFiles.Count > 0 && random.Next(10) == 0 ? wavFiles[random.Next(wavFiles.Count)] : jsonFiles[random.Next(jsonFiles.Count)];
    }

    /// <summary>Makes the seed's mutant and loads it.</summary>
    public MutantResult Run(int seed) => Load(Mutate(seed));

    /// <summary>Makes the seed's mutant of the file the seed picks.</summary>
    public Mutant Mutate(int seed)
    {
        var file = FileFor(seed);
        return Mutator.Mutate(seed, file, File.ReadAllBytes(Path.Combine(work, file)));
    }

    /// <summary>Loads a file unchanged: every shipped file must be accepted before mutants mean anything.</summary>
    public MutantResult Baseline(string file) => Load(new Mutant(-1, file, File.ReadAllBytes(Path.Combine(work, file)), "unchanged"));

    /// <summary>Writes a mutant in place of its file, loads it on a thread of its own under the budget, and puts the file back.</summary>
    public MutantResult Load(Mutant mutant)
    {
        var path = Path.Combine(work, mutant.File);
        var original = File.ReadAllBytes(path);
        var buildPath = Path.Combine(work, "build.json");
        var scene = SceneOf(mutant.File);
        MutantResult? result = null;
        var watch = Stopwatch.StartNew();
        try
        {
            if (scene != null && !buildScenes.Contains(scene))
            {
                File.WriteAllText(buildPath, "{ \"scenes\": [ " + string.Join(", ", buildScenes.Append(scene).Select(s => $"\"{s}\"")) + " ] }");
            }

            File.WriteAllBytes(path, mutant.Bytes);
            var thread = new Thread(() => result = Check(mutant, scene, watch), 16 * 1024 * 1024) { IsBackground = true, Name = "mutant " + mutant.Seed };
            thread.Start();
            if (!thread.Join(Budget))
            {
                return new MutantResult(mutant, Outcome.Hang, $"still loading after {Budget.TotalSeconds:0} s", watch.Elapsed);
            }

            return result!;
        }
        finally
        {
            // A hung mutant's thread may still read the file; the run ends after a hang, so this is only for tidiness.
            File.WriteAllBytes(path, original);
            File.WriteAllBytes(buildPath, buildList);
        }
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(work, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private MutantResult Check(Mutant mutant, string? scene, Stopwatch watch)
    {
        HeadlessHost? host = null;
        LogCapture? capture = null;
        var stage = "creating the run";
        try
        {
            // A scene starts itself; build.json starts the build's first scene; any other file starts the first level.
            var first = scene != null ? ShortName(scene) : mutant.File == "build.json" ? null : buildScenes.Count > 1 ? ShortName(buildScenes[1]) : null;
            host = new HeadlessHost(work, gameAssemblies, dataDirectory: null, firstScene: first, rethrowExceptions: false);
            capture = host.Runtime.Log.BeginCapture();
            stage = "starting the run";
            try
            {
                host.Start();
            }
            catch (ContentException refused)
            {
                return Refusal(mutant, refused, host.Runtime, watch);
            }

            if (scene == null && mutant.File != "build.json")
            {
                // The scenes may not use the file at all; it must still load or be refused on its own.
                stage = "loading the file as an asset";
                try
                {
                    host.Runtime.Assets.LoadOrThrow(Path.ChangeExtension(mutant.File, null)!);
                }
                catch (ContentException refused)
                {
                    return Refusal(mutant, refused, null, watch);
                }
            }

            stage = "running frames";
            host.Step(Frames);
            var errors = capture.Entries.Where(e => e.Level == PlatformLogLevel.Error).Select(e => e.Message).ToList();
            return errors.Count == 0
                ? new MutantResult(mutant, Outcome.Accepted, string.Empty, watch.Elapsed)
                : new MutantResult(mutant, Outcome.AcceptedWithErrors, $"{errors.Count} error(s) logged, the first: {FirstLine(errors[0])}", watch.Elapsed);
        }
        catch (ContentException refused) when (host == null)
        {
            // The build's scene list is read as the run is made.
            return Refusal(mutant, refused, null, watch);
        }
        catch (Exception e)
        {
            return new MutantResult(mutant, Outcome.Crash, $"{e.GetType().Name} while {stage}: {e.Message}{Environment.NewLine}{e.StackTrace}", watch.Elapsed);
        }
        finally
        {
            capture?.Dispose();
            try
            {
                host?.Dispose();
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"seed {mutant.Seed}: {e.GetType().Name} while shutting the run down: {e.Message}");
            }
        }
    }

    /// <param name="runtime">The run whose start was refused, to check that none of its scene runs; null when the start was not refused.</param>
    private static MutantResult Refusal(Mutant mutant, ContentException refused, Runtime? runtime, Stopwatch watch)
    {
        var errors = refused.Errors;
        var summary = string.Join(Environment.NewLine, errors.Take(4).Select(e => "  " + Clip(e.ToString())));
        if (runtime?.Scenes.ActiveScene is { } active && runtime.AllObjects().Any(o => o.Scene == active && o.Components.Any(c => c.IsActiveAndEnabled)))
        {
            return new MutantResult(mutant, Outcome.HalfLoaded, "components of the refused scene were enabled" + Environment.NewLine + summary, watch.Elapsed);
        }

        // Every error names a file and says why; for the mutated text file, one of them gives the line. A
        // build list naming a file that is not a scene is told at that file's "kind", where it says what it is.
        var isText = mutant.File.EndsWith(".json", StringComparison.OrdinalIgnoreCase);
        var placed = errors.Count > 0
            && errors.All(e => e.File.Length > 0 && e.Reason.Length > 0)
            && errors.Any(e => (e.File == mutant.File || mutant.File == "build.json") && (e.Line > 0 || !isText));
        return new MutantResult(mutant, placed ? Outcome.Refused : Outcome.RefusedWithoutPlace, summary, watch.Elapsed);
    }

    private static string ShortName(string name) => name[(name.LastIndexOf('/') + 1)..];

    private static string FirstLine(string message)
    {
        var end = message.IndexOf('\n', StringComparison.Ordinal);
        return Clip(end < 0 ? message : message[..end].TrimEnd('\r'));
    }

    private static string Clip(string value) => value.Length <= 300 ? value : value[..297] + "...";

    /// <summary>The scene's name when the file is a scene ("Scenes/Level1"), else null.</summary>
    private string? SceneOf(string file)
    {
        if (!file.EndsWith(".json", StringComparison.OrdinalIgnoreCase) || file == "build.json")
        {
            return null;
        }

        var text = File.ReadAllText(Path.Combine(work, file));
        return text.Contains("\"kind\": \"scene\"", StringComparison.Ordinal) || text.Contains("\"kind\":\"scene\"", StringComparison.Ordinal)
            ? Path.ChangeExtension(file, null)
            : null;
    }

    /// <summary>The folder's JSON files and its sounds, as paths under it with '/' between folders, in ordinal order.</summary>
    private static (List<string> Json, List<string> Wav) ContentFiles(string root)
    {
        var all = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .OrderBy(f => f, StringComparer.Ordinal)
            .ToList();
        return (all.Where(f => f.EndsWith(".json", StringComparison.OrdinalIgnoreCase)).ToList(), all.Where(f => f.EndsWith(".wav", StringComparison.OrdinalIgnoreCase)).ToList());
    }

    private List<string> ReadBuildScenes()
    {
        using var document = System.Text.Json.JsonDocument.Parse(buildList);
        return document.RootElement.GetProperty("scenes").EnumerateArray().Select(e => e.GetString()!).ToList();
    }
}
