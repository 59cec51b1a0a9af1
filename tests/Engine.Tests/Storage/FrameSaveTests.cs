using System.Diagnostics;
using Dohyo.Engine.Tests.Support;

namespace Dohyo.Engine.Tests.Storage;

/// <summary>Saves the way a level's completion does: the progression and the level's best win, in one frame.</summary>
public sealed class CompletionSaver : Component
{
    public bool saveNow;

    protected override void OnEveryFrame()
    {
        if (saveNow)
        {
            saveNow = false;
            Runtime.Store.SetInt("CurrentLevel", 4);
            Runtime.Store.SetInt("Level3BestMoves", 7);
        }
    }
}

/// <summary>
/// The run's store writes behind: a frame that saves never waits for the file, even one another program has
/// locked; the values are read back from memory at once, reach the file once it takes writes again, and
/// closing the run writes what is still pending.
/// </summary>
public sealed class FrameSaveTests : IDisposable
{
    private readonly ScratchFolder data = new();
    private readonly TempContent content = new();

    public FrameSaveTests()
    {
        content.Scene("Main", "[]");
    }

    private string StorePath => data.File("store.db");

    public void Dispose()
    {
        content.Dispose();
        data.Dispose();
    }

    [Fact]
    public void AFrameThatSavesWhileAnotherProgramLocksTheFileGoesOnAtOnceAndTheValuesLandOnceTheLockIsGone()
    {
        using var host = Start();
        var store = host.Runtime.Store;
        Assert.Equal(StoreWriteMode.WriteBehind, store.WriteMode);
        store.SetInt("CurrentLevel", 3);
        Assert.True(store.Flush(TimeSpan.FromSeconds(10)));

        using var other = new OtherProgramLock(StorePath);
        var saver = new SceneObject("Saver", host.Runtime).AddComponent<CompletionSaver>();
        saver.saveNow = true;
        var frame = Stopwatch.StartNew();
        host.Step();
        frame.Stop();

        // No call waited for the writer; a store waiting for its commits holds the frame up to its wait.
        Assert.Equal(0, store.CallsThatWaited);
        Assert.True(frame.Elapsed < PersistentStore.WriteWait, $"The saving frame took {frame.Elapsed.TotalMilliseconds:0} ms.");
        Assert.Equal(4, store.GetInt("CurrentLevel"));
        Assert.Equal(7, store.GetInt("Level3BestMoves"));
        Assert.Equal(3L, other.ReadInt("CurrentLevel"));

        // The writer's attempts against the lock fail and keep the changes; play goes on meanwhile.
        host.Step(30);
        Assert.True(store.PendingChanges > 0);
        Assert.Equal(3L, other.ReadInt("CurrentLevel"));

        other.Release();
        Assert.True(store.Flush(TimeSpan.FromSeconds(30)));
        Assert.Equal(4L, other.ReadInt("CurrentLevel"));
        Assert.Equal(7L, other.ReadInt("Level3BestMoves"));
        Assert.Equal(1L, other.ReadInt("other"));
        Assert.Equal(0, store.CallsThatWaited);
    }

    [Fact]
    public void ClosingTheRunRightAfterASaveWritesIt()
    {
        using (var host = Start())
        {
            new SceneObject("Saver", host.Runtime).AddComponent<CompletionSaver>().saveNow = true;
            host.Step();
        }

        using var log = new PlatformLog(writeToConsole: false);
        using var reopened = PersistentStore.Open(StorePath, log);
        Assert.Equal(4, reopened.GetInt("CurrentLevel"));
        Assert.Equal(7, reopened.GetInt("Level3BestMoves"));
        Assert.Equal(0, reopened.PendingChanges);
    }

    private HeadlessHost Start()
    {
        var host = new HeadlessHost(content.Root, new[] { typeof(CompletionSaver).Assembly }, data.Path);
        host.Start();
        return host;
    }
}
