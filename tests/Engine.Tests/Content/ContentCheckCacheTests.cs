using Dohyo.Engine.Content;
using Dohyo.Engine.Tests.Support;

namespace Dohyo.Engine.Tests.Content;

/// <summary>
/// The check of every build scene is remembered once passed, in the process, in the data folder and in the
/// user's shared folder; any change to a file brings the whole check back, and content with errors is never remembered.
/// </summary>
public sealed class ContentCheckCacheTests : IDisposable
{
    private const string GoodLate = """[ { "name": "L", "components": [ { "type": "Everything", "fields": { "count": 2 } } ] } ]""";
    private const string BrokenLate = """[ { "name": "L", "components": [ { "type": "Everything", "fields": { "count": "many" } } ] } ]""";

    private readonly TempContent content = new();
    private readonly string data = Path.Combine(Path.GetTempPath(), "dohyo-check-" + Guid.NewGuid().ToString("N"));
    private readonly string shared = Path.Combine(Path.GetTempPath(), "dohyo-checks-" + Guid.NewGuid().ToString("N"));

    public ContentCheckCacheTests()
    {
        // Other tests' content of the same bytes passes in this process too.
        ContentCheckCache.ForgetProcessVerdicts();
        content.Scene("First", """[ { "name": "F" } ]""");
        content.Scene("Late", GoodLate);
    }

    public void Dispose()
    {
        content.Dispose();
        foreach (var folder in new[] { data, shared })
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    public static TheoryData<string, bool, bool> Changes => new()
    {
        // How the broken later scene differs from the one that passed, whether the data folder's verdict is
        // kept, and whether the shared folder holds the verdict that passed.
        { "same length, new write time", false, false },
        { "same length, new write time", true, false },
        { "other length", false, false },
        { "other length", true, false },
        { "same length, new write time", false, true },
        { "other length", true, true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangedFileIsCheckedAgainWhateverWasRemembered(string change, bool keepDataFolderVerdict, bool sharedVerdict)
    {
        var sharedFolder = sharedVerdict ? shared : null;
        using (content.Start(dataDirectory: data, contentCheckCacheDirectory: sharedFolder))
        {
        }

        Assert.Equal(sharedVerdict ? 1 : 0, Markers().Length);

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
        var errors = Assert.Throws<ContentException>(() => content.Start(dataDirectory: data, contentCheckCacheDirectory: sharedFolder)).Errors;

        Assert.Contains(errors, e => e.File == "Late.json");
    }

    [Fact]
    public void TheSharedFolderSparesAFreshDataFolderTheCheck()
    {
        using (content.Start(dataDirectory: data, contentCheckCacheDirectory: shared))
        {
        }

        var fresh = Path.Combine(data, "fresh");
        ContentCheckCache.ForgetProcessVerdicts();
        using (content.Start(dataDirectory: fresh, contentCheckCacheDirectory: shared))
        {
        }

        // Only a start that ran the check records its verdict in the data folder.
        Assert.False(File.Exists(Path.Combine(fresh, ContentCheckCache.FileName)));
        Assert.Single(Markers());
    }

    [Fact]
    public void TheSharedFolderKeepsOnlyTheMostRecentVerdictsAndNothingElseIsTouched()
    {
        Directory.CreateDirectory(shared);
        var note = Path.Combine(shared, "notes.txt");
        File.WriteAllText(note, "kept");
        for (var i = 0; i < ContentCheckCache.SharedMarkersKept + 4; i++)
        {
            var old = Path.Combine(shared, i.ToString("X64", System.Globalization.CultureInfo.InvariantCulture));
            File.WriteAllBytes(old, Array.Empty<byte>());
            File.SetLastWriteTimeUtc(old, DateTime.UtcNow.AddDays(-1).AddMinutes(i));
        }

        using (content.Start(dataDirectory: data, contentCheckCacheDirectory: shared))
        {
        }

        var markers = Markers();
        Assert.Equal(ContentCheckCache.SharedMarkersKept, markers.Length);
        Assert.Contains(File.ReadAllText(Path.Combine(data, ContentCheckCache.FileName)).Trim(), markers);
        Assert.DoesNotContain(0.ToString("X64", System.Globalization.CultureInfo.InvariantCulture), markers);
        Assert.True(File.Exists(note));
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

    private string[] Markers() =>
        Directory.Exists(shared) ? Directory.GetFiles(shared).Select(Path.GetFileName).Where(n => n!.Length == 64).Select(n => n!).ToArray() : Array.Empty<string>();
}
