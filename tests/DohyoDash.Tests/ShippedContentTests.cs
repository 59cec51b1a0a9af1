/*
 * Runs the game in-process on a HeadlessHost against the content folder beside the tests. Named
 * scans that folder's JSON files and picks them by their "kind", so Scenes and Templates feed the
 * theories without a hand-kept list. The EveryScene fixture copies the folder once for the class
 * and extends the copy's build.json; the tests open the copy through its Content path. Names found
 * in the shipped folder fit the copy because it keeps the same relative paths.
 */
using System.Text.Json;
using Dohyo.Engine;
using Dohyo.Engine.Content;
using DohyoDash.Tests.Support;

namespace DohyoDash.Tests;

/// <summary>Every scene and template of the game's content folder loads without a content error and runs a few frames.</summary>
[Collection(InProcessRuns.Name)]
public sealed class ShippedContentTests : IClassFixture<ShippedContentTests.EveryScene>, IDisposable
{
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "content");

    // Each test starts in a data folder of its own; the content copy is only read, so the tests share it.
    private readonly TempFolder temp = new();
    private readonly string content;

    public ShippedContentTests(EveryScene copy)
    {
        content = copy.Content;
    }

    /// <summary>
    /// Static member data has no fixture to ask, so the names come from Shipped and not from the
    /// copy.
    /// </summary>
    public static TheoryData<string> Scenes() => new(Named("Scenes", "scene"));

    /// <summary>
    /// Combining with an empty folder name leaves Shipped itself, so templates are found anywhere
    /// in the content tree.
    /// </summary>
    public static TheoryData<string> Templates() => new(Named(string.Empty, "template"));

    public void Dispose() => temp.Dispose();

    [Theory]
    [MemberData(nameof(Scenes))]
    public void EverySceneStartsWithoutErrorsAndRuns(string scene)
    {
        using var host = new HeadlessHost(content, GameAssemblies.All, temp.Combine("data"), scene, rethrowExceptions: true);
        // Capturing begins before Start so that errors logged while the scene loads count too.
        using var log = host.Runtime.Log.BeginCapture();
        host.Start();
        // The active name is the last path segment: "Scenes/Level1" gives "Level1", and a name
        // without a slash stays whole, since -1 + 1 is 0.
        Assert.Equal(scene[(scene.LastIndexOf('/') + 1)..], host.Runtime.Scenes.ActiveSceneName);
        host.Step(30);

        Assert.DoesNotContain(log.Entries, e => e.Level == PlatformLogLevel.Error);
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void EveryTemplateLoadsWithoutContentErrors(string template)
    {
        using var host = new HeadlessHost(content, GameAssemblies.All, temp.Combine("data"));
        host.Start();
        var loaded = host.Runtime.Assets.LoadOrThrow(template);
        Assert.True(loaded is SceneObject { IsTemplate: true }, $"{template} did not load as a template");
    }

    [Fact]
    public void ALevelScenesFightersHaveTheirBonesAndHands()
    {
        using var host = new HeadlessHost(content, GameAssemblies.All, temp.Combine("data"), "Scenes/Level1");
        host.Start();
        var player = host.Runtime.FindObject("Player");
        Assert.NotNull(player);
        Assert.NotNull(player!.Transform.Find("Root/Pelvis/Spine/Head"));
        foreach (var hand in new[] { "Hand_Right", "Hand_Left" })
        {
            var tagged = host.Runtime.FindWithTag(hand);
            Assert.NotNull(tagged);
            Assert.Equal(hand, tagged!.Name);
            // Finding the tag is not enough: the hand must hang below the player and not below
            // another object.
            Assert.True(tagged.Transform.IsChildOf(player.Transform));
        }
    }

    /// <summary>
    /// Returns names relative to Shipped, without extension and with forward slashes on every
    /// platform: Scenes/Level1.json becomes "Scenes/Level1". Ordinal sorting keeps the order
    /// independent of the file system.
    /// </summary>
    private static List<string> Named(string folder, string kind)
    {
        var data = new List<string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(Shipped, folder), "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            using var document = JsonDocument.Parse(File.ReadAllText(file));
            // A file without a "kind" is skipped, but each JSON file needs an object at its root,
            // or TryGetProperty throws.
            if (document.RootElement.TryGetProperty("kind", out var found) && found.GetString() == kind)
            {
                data.Add(Path.ChangeExtension(Path.GetRelativePath(Shipped, file), null).Replace('\\', '/'));
            }
        }

        return data;
    }

    /// <summary>A copy of the shipped content whose build lists every scene, so that preview scenes outside the build can be started too.</summary>
    public sealed class EveryScene : IDisposable
    {
        private readonly TempFolder temp = new();

        public EveryScene()
        {
            Content = temp.Combine("content");
            foreach (var file in Directory.EnumerateFiles(Shipped, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(Content, Path.GetRelativePath(Shipped, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }

            var build = ReadBuildList();
            // Build scenes keep their order and the missing ones follow: a build of A, B with A,
            // B, C on disk gives A, B, C. The list must be read before the next line overwrites
            // its file.
            var extra = Named("Scenes", "scene").Except(build).ToList();
            File.WriteAllText(Path.Combine(Content, "build.json"), JsonSerializer.Serialize(new { scenes = build.Concat(extra) }));
        }

        public string Content { get; }

        public void Dispose() => temp.Dispose();

        private List<string> ReadBuildList()
        {
            using var document = JsonDocument.Parse(File.ReadAllText(Path.Combine(Content, "build.json")));
            // ToList copies the strings out before the document is disposed.
            return document.RootElement.GetProperty("scenes").EnumerateArray().Select(s => s.GetString()!).ToList();
        }
    }
}
