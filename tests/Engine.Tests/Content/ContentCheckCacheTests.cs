using Dohyo.Engine.Content;
using Dohyo.Engine.Tests.Support;

namespace Dohyo.Engine.Tests.Content;

/// <summary>
/// The check of every build scene is remembered once passed, in the process and in the data folder; any change
/// to a file brings the whole check back, and content with errors is never remembered.
/// </summary>
public sealed class ContentCheckCacheTests : IDisposable
{
    private const string GoodLate = """[ { "name": "L", "components": [ { "type": "Everything", "fields": { "count": 2 } } ] } ]""";
    private const string BrokenLate = """[ { "name": "L", "components": [ { "type": "Everything", "fields": { "count": "many" } } ] } ]""";

    private readonly TempContent content = new();
    private readonly string data = Path.Combine(Path.GetTempPath(), "dohyo-check-" + Guid.NewGuid().ToString("N"));

    public ContentCheckCacheTests()
    {
        content.Scene("First", """[ { "name": "F" } ]""");
        content.Scene("Late", GoodLate);
    }

    public void Dispose()
    {
        content.Dispose();
        if (Directory.Exists(data))
        {
            Directory.Delete(data, recursive: true);
        }
    }

    public static TheoryData<string, bool> Changes => new()
    {
        // How the broken later scene differs from the one that passed, and whether the data folder's verdict is kept.
        { "same length, new write time", false },
        { "same length, new write time", true },
        { "other length", false },
        { "other length", true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangedFileIsCheckedAgainWhateverWasRemembered(string change, bool keepDataFolderVerdict)
    {
        using (content.Start(dataDirectory: data))
        {
        }

        Assert.True(File.Exists(Path.Combine(data, ContentCheckCache.FileName)));
        var late = Path.Combine(content.Root, "Late.json");
        var broken = $$"""{ "kind": "scene", "objects": {{BrokenLate}} }""";
        if (change == "other length")
        {
            broken += "\n";
        }

        var before = File.GetLastWriteTimeUtc(late);
        File.WriteAllText(late, broken);
        File.SetLastWriteTimeUtc(late, before.AddSeconds(1));
        if (!keepDataFolderVerdict)
        {
            File.Delete(Path.Combine(data, ContentCheckCache.FileName));
        }

        ContentCheckCache.ForgetProcessVerdicts();
        var errors = Assert.Throws<ContentException>(() => content.Start(dataDirectory: data)).Errors;

        Assert.Contains(errors, e => e.File == "Late.json");
    }

    [Fact]
    public void ContentWithErrorsIsNeverRememberedAsPassing()
    {
        content.File("Late", $$"""{ "kind": "scene", "objects": {{BrokenLate}} }""");

        for (var start = 0; start < 2; start++)
        {
            var errors = Assert.Throws<ContentException>(() => content.Start(dataDirectory: data)).Errors;
            Assert.Contains(errors, e => e.File == "Late.json");
        }

        Assert.False(File.Exists(Path.Combine(data, ContentCheckCache.FileName)));
    }
}
