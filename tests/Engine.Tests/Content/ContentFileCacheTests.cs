/*
 * Checks when ContentFileCache gives back an earlier read and when it reads a file again. The
 * first tests call Get directly with a reader that counts its calls, so the count shows whether
 * the cache or the file answered. The later ones start whole hosts over the same folder and
 * compare the loaded objects. Write times are set by hand throughout, because a file written a
 * moment ago is not kept and would be read again whatever the cache did.
 */
using Dohyo.Engine.Content;
using Dohyo.Engine.Tests.Support;

namespace Dohyo.Engine.Tests.Content;

/// <summary>
/// What a process read from a content file is given again while the file's size and write time stay; a
/// changed file is read again, and the runs that share a read never share an object they can change.
/// </summary>
public sealed class ContentFileCacheTests : IDisposable
{
    /// <summary>
    /// A settled write time, old enough for a read to be kept. Changed files are stamped with it or
    /// with a small step from it, so each case controls exactly what differs.
    /// </summary>
    private static readonly DateTime LongAgo = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);

    private readonly TempContent content = new();

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Each text is both the name of a case and the value the switch in the test compares. The last
    /// one is handled by the default branch, so a new case needs a branch of its own.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "new bytes of the same size, written later",
        "a new size, the same write time",
        "the file deleted and written again",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AnUnchangedFileIsReadOnceAndAChangedOneAgain(string change)
    {
        var file = Settled("a.txt", "first");
        var reads = 0;
        // Counts the real reads. It is passed to Get, which calls it only when it has no kept read
        // that still fits the file.
        string Read(string path)
        {
            reads++;
            return File.ReadAllText(path);
        }

        Assert.Equal("first", ContentFileCache.Get(file, Read));
        Assert.Equal("first", ContentFileCache.Get(file, Read));
        Assert.Equal(1, reads);

        switch (change)
        {
            case "new bytes of the same size, written later":
                // "other" is five bytes long, like "first", so the later write time is the sole
                // sign of the change.
                Settled("a.txt", "other", LongAgo.AddSeconds(1));
                break;
            case "a new size, the same write time":
                Settled("a.txt", "longer text");
                // Stamped with the same time as before, so the size, 11 bytes against 5, has to
                // give the change away.
                break;
            default:
                File.Delete(file);
                // Same size again and just 5 milliseconds later, so comparing times in whole
                // seconds would miss it.
                Settled("a.txt", "again", LongAgo.AddMilliseconds(5));
                break;
        }

        // Reads past the cache, and so does not add to the count.
        var expected = File.ReadAllText(file);
        Assert.Equal(expected, ContentFileCache.Get(file, Read));
        Assert.Equal(2, reads);
        // The changed content is kept in its turn: the count stays at 2.
        Assert.Equal(expected, ContentFileCache.Get(file, Read));
        Assert.Equal(2, reads);
    }

    [Fact]
    public void AFileReachedThroughALinkedFolderIsTheSameFile()
    {
        Directory.CreateDirectory(Path.Combine(content.Root, "Shared"));
        var file = Settled(Path.Combine("Shared", "a.txt"), "first");
        var linked = Path.Combine(content.Root, "Linked");
        // The target is relative to the folder that holds the link, so it leads to the "Shared"
        // folder beside it.
        Directory.CreateSymbolicLink(linked, "Shared");
        var reads = 0;
        string Read(string path)
        {
            reads++;
            return File.ReadAllText(path);
        }

        // The expected path is built on content.Root, so this holds only while the root has no
        // link in its own path.
        Assert.Equal(file, ContentFileCache.RealPath(Path.Combine(linked, "a.txt")));
        Assert.Equal("first", ContentFileCache.Get(file, Read));
        Assert.Equal("first", ContentFileCache.Get(Path.Combine(linked, "a.txt"), Read));
        Assert.Equal(1, reads);

        // Writes through the link and then asks by the direct path, which must notice the change.
        Settled(Path.Combine("Linked", "a.txt"), "other", LongAgo.AddSeconds(1));
        Assert.Equal("other", ContentFileCache.Get(file, Read));
        Assert.Equal(2, reads);
    }

    [Fact]
    public void AFileJustWrittenAndAFailedReadAreNotKept()
    {
        // A file written a moment ago may be written again within the file system's clock step.
        var fresh = Path.Combine(content.Root, "fresh.txt");
        File.WriteAllText(fresh, "new");
        var reads = 0;
        ContentFileCache.Get(fresh, path => reads++.ToString(System.Globalization.CultureInfo.InvariantCulture));
        ContentFileCache.Get(fresh, path => reads++.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(2, reads);

        // Settled, so its age is no reason to drop the read; only the failure is.
        var broken = Settled("broken.txt", "bad");
        var failures = 0;
        for (var i = 0; i < 2; i++)
        {
            // The message counts the reader's calls. A kept failure would leave the count at 1,
            // and Assert.Throws accepts only this exact type, so the reader's exception must
            // arrive unwrapped.
            Assert.Throws<InvalidDataException>(() => ContentFileCache.Get<string>(broken, _ => throw new InvalidDataException($"failure {++failures}")));
        }

        Assert.Equal(2, failures);
    }

    [Fact]
    public void ManyThreadsReadingAtOnceAllGetTheFilesContent()
    {
        var files = Enumerable.Range(0, 8).Select(i => Settled($"f{i}.txt", $"file {i}")).ToArray();
        var results = new string[400];
        // Gives each of the 8 files 50 requests. Each index writes its own slot, so the results
        // need no lock, and they are compared after the loop has ended.
        Parallel.For(0, results.Length, i => results[i] = ContentFileCache.Get(files[i % files.Length], File.ReadAllText));
        for (var i = 0; i < results.Length; i++)
        {
            Assert.Equal($"file {i % files.Length}", results[i]);
        }
    }

    [Fact]
    public void TwoRunsOverTheSameFilesShareNoObjectTheyCanChange()
    {
        Directory.CreateDirectory(Path.Combine(content.Root, "Sounds"));
        var wav = Path.Combine(content.Root, "Sounds", "Beep.wav");
        WavFile.Write(wav, Enumerable.Range(0, 2_000).Select(i => MathF.Sin(i / 10f) * 0.5f).ToArray(), 2, 22_050);
        File.SetLastWriteTimeUtc(wav, LongAgo);
        content.Settings("Tuning", "Tuning", """{ "Gravity": 4, "Lives": 2 }""");
        content.Template("Enemy", """{ "name": "Enemy", "components": [ { "type": "Everything", "fields": { "count": 1 } } ] }""");
        content.Scene("First", """[ { "template": "Enemy", "name": "A" } ]""");
        // Has to come after the last write. With fresh files the second run would read everything
        // again, and the test would pass without any read being shared.
        foreach (var file in Directory.EnumerateFiles(content.Root, "*", SearchOption.AllDirectories))
        {
            File.SetLastWriteTimeUtc(file, LongAgo);
        }

        // One run at a time (runs share the engine's statics); the first changes what it loaded.
        var (firstClip, firstTuning, firstEnemy) = Run();
        // These changes would show in the second run if it were given the same objects: Lives 9
        // instead of 2, and count 7 instead of 1.
        firstTuning.Lives = 9;
        firstEnemy.count = 7;
        var (clip, tuning, enemy) = Run();

        Assert.NotSame(firstClip, clip);
        Assert.Equal(firstClip.Samples.ToArray(), clip.Samples.ToArray());
        // 2,000 samples in 2 channels make 1,000 frames.
        Assert.Equal((2, 22_050, 1_000, "Sounds/Beep"), (clip.Channels, clip.SampleRate, clip.FrameCount, clip.AssetName));
        Assert.NotSame(firstTuning, tuning);
        Assert.Equal((4f, 2), (tuning.Gravity, tuning.Lives));
        Assert.NotSame(firstEnemy, enemy);
        Assert.Equal(1, enemy.count);

        // A third run after the sound changed hears the new sound.
        WavFile.Write(wav, new float[4_000], 1, 44_100);
        File.SetLastWriteTimeUtc(wav, LongAgo.AddSeconds(1));
        var changed = Run().Clip;
        Assert.Equal((1, 44_100, 4_000), (changed.Channels, changed.SampleRate, changed.FrameCount));

        (AudioClip Clip, Tuning Tuning, Everything Enemy) Run()
        {
            // The host is disposed when the method returns, so runs never overlap, and the
            // returned objects are examined after their host is gone.
            using var host = content.Start("First");
            var assets = host.Runtime.Assets;
            return (assets.Load<AudioClip>("Sounds/Beep")!, assets.Load<Tuning>("Tuning")!, host.Runtime.FindFirst<Everything>()!);
        }
    }

    [Fact]
    public void ARunThatSharesNothingWithLaterRunsLeavesNoReadBehind()
    {
        Directory.CreateDirectory(Path.Combine(content.Root, "Sounds"));
        var wav = Path.Combine(content.Root, "Sounds", "Beep.wav");
        WavFile.Write(wav, new float[2_000], 2, 22_050);
        content.Template("Enemy", """{ "name": "Enemy", "components": [ { "type": "Everything", "fields": { "count": 1 } } ] }""");
        content.Scene("First", """[ { "template": "Enemy", "name": "A" } ]""");
        SettleAll();
        // Created directly because this run passes shareWithLaterRuns as false.
        using (var alone = new HeadlessHost(content.Root, new[] { typeof(TempContent).Assembly }, null, "First", shareWithLaterRuns: false))
        {
            alone.Start();
            Assert.Equal(2, alone.Runtime.Assets.Load<AudioClip>("Sounds/Beep")!.Channels);
        }

        // The same sizes and stamps over new bytes: only a read that was kept would give the old ones.
        WavFile.Write(wav, new float[2_000], 1, 44_100);
        // The count goes from 1 to 2, one digit for another, so the file keeps its size; the sound
        // keeps its 2,000 samples too.
        content.Template("Enemy", """{ "name": "Enemy", "components": [ { "type": "Everything", "fields": { "count": 2 } } ] }""");
        SettleAll();

        using var next = content.Start("First");
        // A read left behind by the first run would give 2 channels at 22,050 here, and a count of
        // 1 below.
        Assert.Equal((1, 44_100), (next.Runtime.Assets.Load<AudioClip>("Sounds/Beep")!.Channels, next.Runtime.Assets.Load<AudioClip>("Sounds/Beep")!.SampleRate));
        Assert.Equal(2, next.Runtime.FindFirst<Everything>()!.count);
    }

    /// <summary>
    /// Call it after the last write, since a later write would give that file a fresh time again.
    /// It covers subfolders, so the sounds are included.
    /// </summary>
    private void SettleAll()
    {
        foreach (var file in Directory.EnumerateFiles(content.Root, "*", SearchOption.AllDirectories))
        {
            File.SetLastWriteTimeUtc(file, LongAgo);
        }
    }

    /// <summary>
    /// Writes first and stamps second, because writing moves the time. A folder in the name must
    /// already exist; without a given time the file gets LongAgo.
    /// </summary>
    private string Settled(string name, string text, DateTime? written = null)
    {
        var path = Path.Combine(content.Root, name);
        File.WriteAllText(path, text);
        File.SetLastWriteTimeUtc(path, written ?? LongAgo);
        return path;
    }
}
