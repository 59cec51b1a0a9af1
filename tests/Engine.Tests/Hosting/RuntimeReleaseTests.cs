/*
 * Makes a run fail while it is built, started or disposed, and checks that nothing stays open.
 * Options points a Runtime at a temporary content folder and a scratch data folder and passes in
 * extra systems. DisposalProbe records its disposal and can throw from it. OpenFilesUnder then
 * shows whether the process still holds files in the data folder.
 */
using Dohyo.Engine.Content;
using Dohyo.Engine.Tests.Storage;
using Dohyo.Engine.Tests.Support;

namespace Dohyo.Engine.Tests.Hosting;

/// <summary>A run releases its log file, its store and its systems whatever fails while it is made, started or ended.</summary>
public sealed class RuntimeReleaseTests : IDisposable
{
    private readonly TempContent content = new();
    private readonly ScratchFolder data = new();

    public RuntimeReleaseTests()
    {
        content.Scene("Main", """[ { "name": "M" } ]""");
    }

    public void Dispose()
    {
        content.Dispose();
        data.Dispose();
    }

    [Fact]
    public void ASystemThatFailsWhileTheRunIsMadeLeavesNoFileOpenAndTheSystemsBeforeItDisposed()
    {
        var before = new DisposalProbe();

        // The constructor throws, so the caller gets no Runtime to dispose. The constructor itself
        // has to dispose the first system and close the files.
        var failure = Assert.Throws<InvalidOperationException>(() => new Runtime(Options(_ => before, _ => throw new InvalidOperationException("no sound device"))));

        Assert.Equal("no sound device", failure.Message);
        Assert.True(before.Disposed);
        Assert.Empty(OpenFilesUnder(data.Path));
    }

    [Fact]
    public void ABrokenBuildListLeavesNoFileOpen()
    {
        // The build list names a scene that was not written, so the failure comes in the
        // constructor, before Start.
        File.WriteAllText(Path.Combine(content.Root, "build.json"), """{ "scenes": [ "Missing" ] }""");

        Assert.Throws<ContentException>(() => new Runtime(Options()));

        Assert.Empty(OpenFilesUnder(data.Path));
    }

    [Fact]
    public void ASystemWhoseDisposalThrowsStillLetsTheOthersTheStoreAndTheLogClose()
    {
        var first = new DisposalProbe();
        var last = new DisposalProbe();
        // The failing system sits between two sound ones, so whichever end disposal begins from,
        // one system is still waiting when it throws.
        var runtime = new Runtime(Options(_ => first, _ => new DisposalProbe { Failure = new IOException("device gone") }, _ => last));
        runtime.Start();
        runtime.RunFrame(1f / 60f);
        runtime.Store.SetInt("k", 1);
        // Shows that files are open during the run, which gives the empty list after disposal its
        // meaning.
        Assert.NotEmpty(OpenFilesUnder(data.Path));

        // The exception still reaches the caller, but after the remaining systems, the store and
        // the log have been closed.
        var failure = Assert.Throws<IOException>(runtime.Dispose);

        Assert.Equal("device gone", failure.Message);
        Assert.True(first.Disposed && last.Disposed, "every system is disposed");
        Assert.Throws<ObjectDisposedException>(() => runtime.Store.GetInt("k"));
        Assert.Empty(OpenFilesUnder(data.Path));
        // The failure is written to the log file, so the log has to close later than the systems.
        Assert.Contains("IOException while shutting down: device gone", File.ReadAllText(Path.Combine(data.Path, RuntimeOptions.DefaultLogFileName)), StringComparison.Ordinal);
    }

    [Fact]
    public void ARunRefusedAtItsStartReleasesEverythingWhenDisposed()
    {
        // The key positon is not a known one and is what makes Start throw; with the usual
        // spelling the test would lose its failure.
        content.Scene("Broken", """[ { "name": "B", "positon": [0, 0, 0] } ]""");
        var runtime = new Runtime(Options());

        Assert.Throws<ContentException>(runtime.Start);
        runtime.Dispose();

        Assert.Empty(OpenFilesUnder(data.Path));
        // A run that failed to start must also stop being the current one.
        Assert.Null(Runtime.CurrentOrNull);
    }

    /// <summary>
    /// The data folder given here is the one OpenFilesUnder inspects, so the two must stay the
    /// same.
    /// </summary>
    private RuntimeOptions Options(params Func<Runtime, IRuntimeSystem>[] systems) => new()
    {
        ContentRoot = content.Root,
        DataDirectory = data.Path,
        Assemblies = new[] { typeof(TempContent).Assembly },
        LogToConsole = false,
        ExtraSystems = systems,
    };

    /// <summary>The files under a folder this process holds open, read from the kernel's list of its descriptors.</summary>
    private static List<string> OpenFilesUnder(string folder)
    {
        var open = new List<string>();
        // Without this directory there is nothing to read and the list stays empty.
        if (!Directory.Exists("/proc/self/fd"))
        {
            return open;
        }

        foreach (var descriptor in Directory.EnumerateFileSystemEntries("/proc/self/fd"))
        {
            try
            {
                // Each entry is a symbolic link to what the descriptor has open. Pipes and sockets
                // have targets that are not paths under the folder, so the prefix test drops them.
                var target = new FileInfo(descriptor).LinkTarget;
                if (target != null && target.StartsWith(folder, StringComparison.Ordinal))
                {
                    open.Add(target);
                }
            }
            catch (IOException)
            {
                // A descriptor closed while the list was read.
            }
        }

        return open;
    }

    private sealed class DisposalProbe : IRuntimeSystem, IDisposable
    {
        public Exception? Failure { get; init; }

        public bool Disposed { get; private set; }

        public void Dispose()
        {
            // Set before the throw, so a probe that fails still counts as disposed.
            Disposed = true;
            if (Failure != null)
            {
                throw Failure;
            }
        }
    }
}
