/*
 * Checks what PlatformLog sends to the console writers, the log file, captures and Written
 * listeners. Console tests pass in StringWriters, and file tests use a path in a scratch folder
 * that is deleted after each test. Captures and listeners get messages with their markup, while
 * the file gets plain text with a level prefix and bare line feeds. Several tests read the file
 * while the log still has it open, which is what ReadShared is for.
 */
using System.Text;
using Dohyo.Engine.Tests.Storage;

namespace Dohyo.Engine.Tests.Logging;

public sealed class PlatformLogTests : IDisposable
{
    /// <summary>
    /// The escape character and bracket that open a terminal colour sequence; 31m sets red text and
    /// 39m returns to the default colour.
    /// </summary>
    private const string E = "\u001b[";
    /// <summary>
    /// Console lines end the way the platform does, unlike lines in the file, which end in a line
    /// feed everywhere.
    /// </summary>
    private static readonly string newLine = Environment.NewLine;

    private readonly ScratchFolder folder = new();

    /// <summary>
    /// Level, colour switch, then the text expected on the output and on the error writer. Info
    /// goes to the first and errors to the second, so one of the two stays empty. Without colour
    /// the tag is dropped, not printed.
    /// </summary>
    public static TheoryData<PlatformLogLevel, bool, string, string> ConsoleLines => new()
    {
        { PlatformLogLevel.Info, false, "Ring is red (context: Ring)", "" },
        { PlatformLogLevel.Info, true, $"Ring is {E}31mred{E}39m (context: Ring)", "" },
        { PlatformLogLevel.Error, false, "", "Ring is red (context: Ring)" },
        { PlatformLogLevel.Error, true, "", $"Ring is {E}31mred{E}39m (context: Ring)" },
    };

    public void Dispose() => folder.Dispose();

    [Theory]
    [MemberData(nameof(ConsoleLines))]
    public void ConsoleLinesGoToTheirStreamStyledOrPlain(PlatformLogLevel level, bool colour, string expectedOut, string expectedError)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        using var log = new PlatformLog(null, output, colour, error, colour);

        Write(log, level, "Ring is <color=red>red</color>", new NamedThing("Ring"));

        Assert.Equal(Lines(expectedOut), output.ToString());
        Assert.Equal(Lines(expectedError), error.ToString());
    }

    [Fact]
    public void ACaptureKeepsWhatWasWrittenWhileItWasOpen()
    {
        using var log = new PlatformLog(writeToConsole: false);
        var ring = new NamedThing("Ring");
        log.Info("before");

        var capture = log.BeginCapture();
        log.Info("<b>Round</b> one", ring);
        log.Error("<color=#ff313f>Out</color> of the ring");
        capture.Dispose();
        log.Info("after");

        // The entries keep the tags exactly as written, since markup is turned into colour or
        // removed just for the console and the file. The lines before and after the capture must
        // be missing.
        Assert.Equal(
            [new LogEntry(PlatformLogLevel.Info, "<b>Round</b> one", ring), new LogEntry(PlatformLogLevel.Error, "<color=#ff313f>Out</color> of the ring", null)],
            capture.Entries);
        Assert.Equal(["<b>Round</b> one", "<color=#ff313f>Out</color> of the ring"], capture.Messages);
        Assert.Same(ring, capture.Entries[0].Context);
    }

    [Fact]
    public void CapturesAndListenersAreIndependent()
    {
        using var log = new PlatformLog(writeToConsole: false);
        var heard = new List<LogEntry>();
        log.Written += heard.Add;
        using var outer = log.BeginCapture();
        log.Info("one");

        // Closing the inner capture must not end the outer one, which goes on to hear the third
        // message.
        using (var inner = log.BeginCapture())
        {
            log.Info("two");
            Assert.Equal(["two"], inner.Messages);
        }

        log.Info("three");
        Assert.Equal(["one", "two", "three"], outer.Messages);
        Assert.Equal(3, heard.Count);
    }

    [Fact]
    public void TheFileGetsOnePlainLinePerMessageAsSoonAsItIsWritten()
    {
        var path = folder.File(Path.Combine("logs", "today", "platform.log"));
        using var log = new PlatformLog(path, writeToConsole: false);

        log.Info("Ring is <color=red>red</color>", new NamedThing("Ring"));
        log.Error("<b>Boom</b>");
        // Both kinds of line break split the message. Further lines are indented by six spaces,
        // the width of the INFO prefix, so they line up under the first.
        log.Info("first\r\nsecond\nthird");
        log.Info("土俵 ✓");

        // Read while the log is still open: every line must already be in the file.
        Assert.Equal(
            ["INFO  Ring is red (context: Ring)", "ERROR Boom", "INFO  first", "      second", "      third", "INFO  土俵 ✓", ""],
            ReadShared(path).Split('\n'));
        Assert.Equal(Path.GetFullPath(path), log.FilePath);
    }

    [Fact]
    public void TheFileIsAppendedToWithoutAByteOrderMark()
    {
        var path = folder.File("platform.log");
        using (var first = new PlatformLog(path, writeToConsole: false))
        {
            first.Info("first run");
        }

        using (var second = new PlatformLog(path, writeToConsole: false))
        {
            second.Info("second run");
        }

        // Compared as bytes, because reading the file as text would silently drop a byte order
        // mark. The mark in UTF-8 is three bytes long.
        var bytes = File.ReadAllBytes(path);
        Assert.NotEqual(Encoding.UTF8.Preamble.ToArray(), bytes.Take(3).ToArray());
        Assert.Equal("INFO  first run\nINFO  second run\n", Encoding.UTF8.GetString(bytes));
    }

    [Fact]
    public void AFullFileIsSetAsideAndOnlyTheLastOldOneIsKept()
    {
        // Each line is "INFO  line NN\n", 14 bytes: four fit under the limit of 60.
        var path = folder.File("platform.log");
        using (var log = new PlatformLog(path, writeToConsole: false, maxFileBytes: 60))
        {
            for (var i = 0; i < 10; i++)
            {
                log.Info($"line {i:00}");
            }

            Assert.Equal("INFO  line 08\nINFO  line 09\n", ReadShared(path));
        }

        Assert.Equal("INFO  line 04\nINFO  line 05\nINFO  line 06\nINFO  line 07\n", File.ReadAllText(path + PlatformLog.OldFileSuffix));
        // Exactly two files may remain. Ordinal order puts the plain name first, as it is the
        // start of the other.
        Assert.Equal(["platform.log", "platform.log" + PlatformLog.OldFileSuffix], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void AFileAlreadyOverTheLimitIsSetAsideBeforeTheFirstNewLine()
    {
        var path = folder.File("platform.log");
        // 101 bytes are already in the file, over the limit of 60, so the size found on opening
        // has to count as well as what this log writes.
        File.WriteAllText(path, new string('x', 100) + "\n");

        using (var log = new PlatformLog(path, writeToConsole: false, maxFileBytes: 60))
        {
            log.Info("fresh");
        }

        Assert.Equal("INFO  fresh\n", File.ReadAllText(path));
        Assert.StartsWith("xxx", File.ReadAllText(path + PlatformLog.OldFileSuffix), StringComparison.Ordinal);
    }

    /// <summary>
    /// The long line takes 207 bytes and can never fit. It is written whole after short has been
    /// set aside, then set aside itself before after is written, so short is lost and the old file
    /// holds just the long line.
    /// </summary>
    [Fact]
    public void ALineLongerThanTheLimitStillGoesInAFileOfItsOwn()
    {
        var path = folder.File("platform.log");
        var huge = new string('y', 200);
        using (var log = new PlatformLog(path, writeToConsole: false, maxFileBytes: 60))
        {
            log.Info("short");
            log.Info(huge);
            log.Info("after");
        }

        Assert.Equal($"INFO  {huge}\n", File.ReadAllText(path + PlatformLog.OldFileSuffix));
        Assert.Equal("INFO  after\n", File.ReadAllText(path));
    }

    [Fact]
    public void AfterDisposeLinesStillReachListenersButNotTheFile()
    {
        var path = folder.File("platform.log");
        var log = new PlatformLog(path, writeToConsole: false);
        using var capture = log.BeginCapture();
        log.Info("kept");

        // Disposed in the middle of the test, while the capture is still open. The file must stop
        // at kept, but the late line must still reach the capture.
        log.Dispose();
        log.Info("late");

        Assert.Equal("INFO  kept\n", ReadShared(path));
        Assert.Equal(["kept", "late"], capture.Messages);
    }

    [Fact]
    public void ALogFileThatCannotBeOpenedIsReportedAndTheLogGoesOn()
    {
        var blocked = folder.File("platform.log");
        // A directory at the log's path makes it impossible to open as a file, which must not
        // throw out of the constructor.
        Directory.CreateDirectory(blocked);
        var output = new StringWriter();
        var error = new StringWriter();

        using var log = new PlatformLog(blocked, output, false, error, false);
        log.Info("still here");

        // A null path tells callers that there is no log file; the error writer names the path
        // that failed, and the console goes on working.
        Assert.Null(log.FilePath);
        Assert.Contains(blocked, error.ToString(), StringComparison.Ordinal);
        Assert.Equal(Lines("still here"), output.ToString());
    }

    [Fact]
    public void AContextWhoseNameFailsStillLetsTheLineThrough()
    {
        var output = new StringWriter();
        using var log = new PlatformLog(null, output, false, null, false);

        log.Info("line", new BrokenName());

        // The name cannot be had because ToString throws, so the text falls back to something that
        // begins with the type name. What follows that name is left open.
        Assert.StartsWith("line (context: BrokenName", output.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Eight threads write 250 lines each, 2000 in all. The padding makes the lines long, so that
    /// pieces of two lines mixed together would be more likely to show.
    /// </summary>
    [Fact]
    public void LinesFromManyThreadsStayWhole()
    {
        const int threadCount = 8;
        const int linesPerThread = 250;
        var path = folder.File("platform.log");
        var padding = new string('=', 200);
        using (var log = new PlatformLog(path, writeToConsole: false))
        {
            var threads = Enumerable.Range(0, threadCount)
                .Select(thread => new Thread(() =>
                {
                    for (var line = 0; line < linesPerThread; line++)
                    {
                        log.Info($"thread {thread} line {line} {padding}");
                    }
                }))
                .ToList();
            threads.ForEach(thread => thread.Start());
            // The threads must be finished before the block ends, or the log would be closed while
            // they still write.
            threads.ForEach(thread => thread.Join());
        }

        var lines = File.ReadAllLines(path);
        var expected = Enumerable.Range(0, threadCount)
            .SelectMany(thread => Enumerable.Range(0, linesPerThread).Select(line => $"INFO  thread {thread} line {line} {padding}"))
            .Order(StringComparer.Ordinal);
        // Threads take turns in no fixed order, so both sides are sorted before they are compared.
        // A lost, doubled or broken line still makes them differ.
        Assert.Equal(expected, lines.Order(StringComparer.Ordinal));
    }

    private static void Write(PlatformLog log, PlatformLogLevel level, string message, object? context)
    {
        if (level == PlatformLogLevel.Error)
        {
            log.Error(message, context);
        }
        else
        {
            log.Info(message, context);
        }
    }

    /// <summary>
    /// Empty text stands for a writer that got nothing, so it must not turn into a blank line.
    /// </summary>
    private static string Lines(string text) => text.Length == 0 ? "" : text + newLine;

    /// <summary>
    /// The log may still have the file open for writing, so the reader has to allow that by sharing
    /// both read and write; a plain File.ReadAllText does not share writing and could be refused.
    /// </summary>
    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    private sealed class NamedThing(string name)
    {
        public override string ToString() => name;
    }

    /// <summary>
    /// Stands for a context object that fails as soon as the log asks for its name.
    /// </summary>
    private sealed class BrokenName
    {
        public override string ToString() => throw new InvalidOperationException("no name yet");
    }
}
