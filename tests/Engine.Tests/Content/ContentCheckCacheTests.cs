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

    // A number and a string of the same length: the broken scene is the good one's size.
    private const string GoodLateOfTwoDigits = """[ { "name": "L", "components": [ { "type": "Everything", "fields": { "count": 20 } } ] } ]""";
    private const string BrokenLateOfTwoDigits = """[ { "name": "L", "components": [ { "type": "Everything", "fields": { "count": "" } } ] } ]""";

    private static readonly DateTime LongAgo = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);

    // What the check of the scene "Late" saw and did: how often it was read, and a file it writes while it is checked.
    private static int lateReads;
    private static string? writtenDuringTheCheck;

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
        writtenDuringTheCheck = null;
        content.Dispose();
        foreach (var folder in new[] { data, shared })
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    public static TheoryData<string, bool, bool, bool> Changes => new()
    {
        // How the broken later scene differs from the one that passed, whether the data folder's verdict is
        // kept, whether the shared folder holds the verdict that passed, and whether the files were last
        // written long before that start (so that their stamps were remembered too).
        { "same length, new write time", false, false, false },
        { "same length, new write time", true, false, false },
        { "other length", false, false, false },
        { "other length", true, false, false },
        { "same length, new write time", false, true, false },
        { "other length", true, true, false },
        { "same length, new write time", true, false, true },
        { "same length, new write time", false, true, true },
        { "same length, new write time", true, true, true },
        { "other length", true, true, true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangedFileIsCheckedAgainWhateverWasRemembered(string change, bool keepDataFolderVerdict, bool sharedVerdict, bool settled)
    {
        if (settled)
        {
            Settle();
        }

        var sharedFolder = sharedVerdict ? shared : null;
        using (content.Start(dataDirectory: data, contentCheckCacheDirectory: sharedFolder))
        {
        }

        Assert.Equal(sharedVerdict ? 1 : 0, Markers().Length);
        Assert.Equal(sharedVerdict && settled ? 1 : 0, StampsMarkers().Length);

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
    public void ContentJustWrittenIsKnownByItsBytesEvenWhenItsStampIsSetBack()
    {
        // A rewrite within the file system's clock step keeps the size and the stamp: only the bytes tell.
        content.File("Late", $$"""{ "kind": "scene", "objects": {{GoodLateOfTwoDigits}} }""");
        using (content.Start(dataDirectory: data, contentCheckCacheDirectory: shared))
        {
        }

        var late = Path.Combine(content.Root, "Late.json");
        var stamp = File.GetLastWriteTimeUtc(late);
        var length = new FileInfo(late).Length;
        content.File("Late", $$"""{ "kind": "scene", "objects": {{BrokenLateOfTwoDigits}} }""");
        File.SetLastWriteTimeUtc(late, stamp);
        Assert.Equal(length, new FileInfo(late).Length);
        ContentCheckCache.ForgetProcessVerdicts();

        var errors = Assert.Throws<ContentException>(() => content.Start(dataDirectory: data, contentCheckCacheDirectory: shared)).Errors;

        Assert.Contains(errors, e => e.File == "Late.json");
        Assert.Empty(StampsMarkers());
    }

    [Fact]
    public void TheStampsOfSettledContentThatPassedSpareTheCheckAlone()
    {
        Settle();
        using (content.Start(dataDirectory: data, contentCheckCacheDirectory: shared))
        {
        }

        // Only the stamps' marker is left: a fresh data folder in a new process still skips the check.
        File.Delete(Path.Combine(shared, Assert.Single(Markers())));
        ContentCheckCache.ForgetProcessVerdicts();
        var readsBefore = lateReads;
        using (content.Start(dataDirectory: Path.Combine(data, "fresh"), contentCheckCacheDirectory: shared))
        {
        }

        Assert.Equal(readsBefore, lateReads);
    }

    [Fact]
    public void AFileWrittenWhileTheCheckRunsLeavesNoVerdict()
    {
        content.Template("Note", """{ "name": "Note" }""");
        Settle();
        writtenDuringTheCheck = Path.Combine(content.Root, "Note.json");
        using (content.Start(dataDirectory: data, contentCheckCacheDirectory: shared))
        {
        }

        writtenDuringTheCheck = null;
        Assert.False(File.Exists(Path.Combine(data, ContentCheckCache.FileName)));
        Assert.Empty(Markers());
        Assert.Empty(StampsMarkers());

        var readsBefore = lateReads;
        using (content.Start(dataDirectory: data, contentCheckCacheDirectory: shared))
        {
        }

        Assert.Equal(readsBefore + 1, lateReads);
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
        Assert.Contains(File.ReadAllLines(Path.Combine(data, ContentCheckCache.FileName))[0], markers);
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

    /// <summary>Counts the reads of the scene "Late", and writes a file meanwhile when a test asks for it.</summary>
    [SceneCheck]
    internal static void WatchLate(SceneCheck check)
    {
        if (check.SceneName != "Late")
        {
            return;
        }

        lateReads++;
        if (writtenDuringTheCheck is { } file)
        {
            File.AppendAllText(file, "\n");
        }
    }

    // Every file last written long ago, as an installed game's content is.
    private void Settle()
    {
        foreach (var file in Directory.EnumerateFiles(content.Root, "*", SearchOption.AllDirectories))
        {
            File.SetLastWriteTimeUtc(file, LongAgo);
        }
    }

    private string[] Markers() =>
        Directory.Exists(shared) ? Directory.GetFiles(shared).Select(Path.GetFileName).Where(n => n!.Length == 64).Select(n => n!).ToArray() : Array.Empty<string>();

    private string[] StampsMarkers() =>
        Directory.Exists(shared) ? Directory.GetFiles(shared, "*" + ContentCheckCache.StampsMarkerEnding).Select(Path.GetFileName).Select(n => n!).ToArray() : Array.Empty<string>();
}
