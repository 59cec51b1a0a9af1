using Dohyo.Engine;

namespace Dohyo.Engine.Tests.Support;

/// <summary>A throw-away content folder written by a test: scenes, templates, settings and the build list.</summary>
public sealed class TempContent : IDisposable
{
    private readonly List<string> scenes = new();

    public TempContent()
    {
        Folder = Path.Combine(Path.GetTempPath(), "dohyo-content-" + Guid.NewGuid().ToString("N"));
        Root = Path.Combine(Folder, "content");
        Directory.CreateDirectory(Root);
    }

    /// <summary>The content folder.</summary>
    public string Root { get; }

    /// <summary>The folder that holds <see cref="Root"/>, for files a test puts just outside the content.</summary>
    public string Folder { get; }

    /// <summary>Adds a scene with the given objects array (JSON) and puts it in the build list.</summary>
    public TempContent Scene(string name, string objectsJson)
    {
        File(name, $$"""{ "kind": "scene", "objects": {{objectsJson}} }""");
        scenes.Add(name);
        WriteBuild();
        return this;
    }

    public TempContent Template(string name, string objectJson) =>
        File(name, $$"""{ "kind": "template", "object": {{objectJson}} }""");

    public TempContent Settings(string name, string type, string fieldsJson) =>
        File(name, $$"""{ "kind": "settings", "type": "{{type}}", "fields": {{fieldsJson}} }""");

    /// <summary>Writes a raw JSON file under the content folder (the name without ".json").</summary>
    public TempContent File(string name, string json)
    {
        var path = Path.Combine(Root, name + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllText(path, json);
        if (!System.IO.File.Exists(Path.Combine(Root, "build.json")))
        {
            WriteBuild();
        }

        return this;
    }

    /// <summary>Starts a headless host over this content with the test assembly's components.</summary>
    public HeadlessHost Start(string? firstScene = null, string? dataDirectory = null, string? contentCheckCacheDirectory = null)
    {
        var host = new HeadlessHost(Root, new[] { typeof(TempContent).Assembly }, dataDirectory, firstScene, contentCheckCacheDirectory: contentCheckCacheDirectory);
        host.Start();
        return host;
    }

    public HeadlessHost Create(string? firstScene = null) =>
        new(Root, new[] { typeof(TempContent).Assembly }, null, firstScene);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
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
