using Dohyo.Engine;

namespace VeskoKit.Tests.Support;

/// <summary>
/// A throw-away content folder written by a test (scenes, templates, settings modules and the build
/// list), run headless with the kit's start-up, statics and real store.
/// </summary>
public sealed class KitContent : IDisposable
{
    private readonly List<string> scenes = new();

    public KitContent()
    {
        Root = Path.Combine(Path.GetTempPath(), "vesko-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        WriteBuild();
    }

    public string Root { get; }

    /// <summary>Adds a scene with the given objects array (JSON) at the end of the build list.</summary>
    public KitContent Scene(string name, string objectsJson = "[]")
    {
        File("Scenes/" + name, $$"""{ "kind": "scene", "objects": {{objectsJson}} }""");
        scenes.Add("Scenes/" + name);
        WriteBuild();
        return this;
    }

    /// <summary>A scene named "Splash" followed by <paramref name="levels"/> empty scenes named "Level1", "Level2", ...</summary>
    public KitContent SplashAndLevels(int levels)
    {
        Scene("Splash");
        for (var i = 1; i <= levels; i++)
        {
            Scene("Level" + i);
        }

        return this;
    }

    public KitContent Template(string name, string objectJson) =>
        File(name, $$"""{ "kind": "template", "object": {{objectJson}} }""");

    /// <summary>Writes a settings module into the "Vesko Settings" folder, under the given file name.</summary>
    public KitContent Module(string fileName, string type, string fieldsJson = "{}") =>
        File(VeskoSettings.SettingsFolder + "/" + fileName, $$"""{ "kind": "settings", "type": "{{type}}", "fields": {{fieldsJson}} }""");

    /// <summary>Writes the progression module with these fields over the defaults.</summary>
    public KitContent Progression(string fieldsJson = "{}") => Module("ProgressManagerSettings", "ProgressManagerSettings", fieldsJson);

    /// <summary>Writes a raw JSON file under the content folder (the name without ".json").</summary>
    public KitContent File(string name, string json)
    {
        var path = Path.Combine(Root, name + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllText(path, json);
        return this;
    }

    /// <summary>Creates a run over this content; <see cref="KitRun.Start"/> runs the start-up.</summary>
    public KitRun Create(string? firstScene = null, string? dataDirectory = null, Random? random = null) =>
        new(new HeadlessHost(Root, new[] { typeof(VeskoSettings).Assembly, typeof(KitContent).Assembly }, dataDirectory, firstScene, random: random));

    /// <summary>Creates and starts a run, capturing the log from before the start-up.</summary>
    public KitRun Start(string? firstScene = null, string? dataDirectory = null, Action<Runtime>? beforeStart = null)
    {
        var run = Create(firstScene, dataDirectory);
        beforeStart?.Invoke(run.Runtime);
        return run.Start();
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void WriteBuild()
    {
        var list = string.Join(", ", scenes.Select(s => $"\"{s}\""));
        System.IO.File.WriteAllText(Path.Combine(Root, "build.json"), $$"""{ "scenes": [{{list}}] }""");
    }
}
