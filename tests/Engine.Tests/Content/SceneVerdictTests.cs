/*
 * Compares scene keys before and after a change to the content, and counts how often scenes are
 * read across repeated starts. The constructor forgets earlier verdicts and writes one template,
 * one plain scene and two "Counted" scenes built on the template. CountReads, which the engine
 * runs through its attribute, fills the static reads table that the start tests then examine. The
 * key tests call ContentCheckCache directly and start no host.
 */
using Dohyo.Engine.Content;
using Dohyo.Engine.Tests.Support;

namespace Dohyo.Engine.Tests.Content;

/// <summary>
/// A scene that passed its own check is not read again while its bytes and everything that is not a scene stay
/// as they were; any change it could depend on brings its check back.
/// </summary>
public sealed class SceneVerdictTests : IDisposable
{
    /// <summary>
    /// Here "count" is text, where the working template gives a number.
    /// </summary>
    private const string Broken = """{ "name": "Enemy", "components": [ { "type": "Everything", "fields": { "count": "many" } } ] }""";

    /// <summary>
    /// Static because the static check method writes to it; the constructor must therefore empty it
    /// for each test.
    /// </summary>
    private static readonly Dictionary<string, int> reads = new(StringComparer.Ordinal);

    private readonly TempContent content = new();

    public SceneVerdictTests()
    {
        // A verdict left in this process by an earlier test could spare a read that the next test
        // expects to count.
        ContentCheckCache.ForgetProcessVerdicts();
        reads.Clear();
        content.Template("Enemy", """{ "name": "Enemy", "components": [ { "type": "Everything", "fields": { "count": 1 } } ] }""");
        content.Scene("First", """[ { "name": "F" } ]""");
        content.Scene("CountedA", """[ { "template": "Enemy", "name": "A" } ]""");
        content.Scene("CountedB", """[ { "template": "Enemy", "name": "B" } ]""");
    }

    public void Dispose() => content.Dispose();

    /// <summary>Counts the reads of scenes whose name starts with "Counted" (the check runs once per scene read).</summary>
    [SceneCheck]
    internal static void CountReads(SceneCheck check)
    {
        if (check.SceneName.StartsWith("Counted", StringComparison.Ordinal))
        {
            // A Dictionary cannot take writes from several threads at once, and the lock also
            // keeps reading and raising a count one step.
            lock (reads)
            {
                reads[check.SceneName] = reads.GetValueOrDefault(check.SceneName) + 1;
            }
        }
    }

    public static TheoryData<string, bool> Changes => new()
    {
        // A change, and whether the key of the untouched scene "CountedA" stays.
        { "another scene's bytes", true },
        { "a scene outside the build", true },
        { "a template", false },
        { "a file added", false },
        { "a scene removed", false },
        { "a scene turned into a template", false },
        { "the build list", false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AScenesKeyChangesWithAnythingItCanDependOn(string change, bool kept)
    {
        // Written before the first keys are taken, so that the cases below can alter, delete or
        // replace a scene that was already there.
        content.File("Scenes/Showcase", """{ "kind": "scene", "objects": [] }""");
        var before = Keys();
        switch (change)
        {
            case "another scene's bytes":
                content.File("CountedB", """{ "kind": "scene", "objects": [ { "name": "B2" } ] }""");
                break;
            case "a scene outside the build":
                content.File("Scenes/Showcase", """{ "kind": "scene", "objects": [ { "name": "S" } ] }""");
                break;
            case "a template":
                content.Template("Enemy", """{ "name": "Enemy", "components": [ { "type": "Everything", "fields": { "count": 2 } } ] }""");
                break;
            case "a file added":
                content.Template("Other", """{ "name": "Other" }""");
                break;
            case "a scene removed":
                File.Delete(Path.Combine(content.Root, "Scenes/Showcase.json"));
                break;
            case "a scene turned into a template":
                content.Template("Scenes/Showcase", """{ "name": "Showcase" }""");
                break;
            default:
                // A trailing newline changes the bytes of the build list but not what its JSON
                // says, and the key must still change.
                File.AppendAllText(Path.Combine(content.Root, "build.json"), "\n");
                break;
        }

        var after = Keys();

        Assert.Equal(kept, before["CountedA.json"] == after["CountedA.json"]);
        // CountedB is the scene that was rewritten. Without this, a key that never changed at all
        // would pass the row.
        if (change == "another scene's bytes")
        {
            Assert.NotEqual(before["CountedB.json"], after["CountedB.json"]);
        }
    }

    [Fact]
    public void AChangeToOneSceneReadsOnlyThatSceneAgain()
    {
        Start();
        content.File("CountedB", """{ "kind": "scene", "objects": [ { "template": "Enemy", "name": "B2" } ] }""");
        Start();

        // The first start reads both scenes once; the second reads CountedB alone, which gives 1
        // and 2.
        Assert.Equal(1, reads["CountedA"]);
        Assert.Equal(2, reads["CountedB"]);
    }

    [Fact]
    public void ABrokenTemplateStillRefusesEveryStart()
    {
        Start();
        content.Template("Enemy", Broken);

        // The first scene does not use the template: the scenes that do are read again and refused.
        var errors = Assert.Throws<ContentException>(Start).Errors;

        Assert.Contains(errors, e => e.File == "Enemy.json");
    }

    [Fact]
    public void ABrokenSceneIsRefusedWhileTheOthersKeepTheirVerdicts()
    {
        Start();
        // Only the unknown "nope" sets this apart from a valid scene, so every error must name
        // CountedB.json, and CountedA stays at one read even though the second start throws.
        content.File("CountedB", """{ "kind": "scene", "objects": [ { "template": "Enemy", "name": "B", "nope": 1 } ] }""");

        var errors = Assert.Throws<ContentException>(Start).Errors;

        Assert.All(errors, e => Assert.Equal("CountedB.json", e.File));
        Assert.Equal(1, reads["CountedA"]);
    }

    private void Start()
    {
        // Only the start matters here; the host is disposed before the test goes on to change the
        // content.
        using (content.Start())
        {
        }
    }

    /// <summary>
    /// Both calls in a test pass the same assemblies and extensions, so a difference between two
    /// results comes from the content folder.
    /// </summary>
    private Dictionary<string, string> Keys() =>
        ContentCheckCache.SceneKeys(content.Root, new[] { typeof(Runtime).Assembly, typeof(TempContent).Assembly }, new[] { ".wav" })!;
}
