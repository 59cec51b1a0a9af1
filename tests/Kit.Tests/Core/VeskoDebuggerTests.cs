/*
 * Checks the line that VeskoDebugger.Log writes to the platform log: its text, its level, its
 * context object and whether it is written at all. The constructor writes an empty "Main" scene
 * into a fresh KitContent, and each test adds any module or scene it needs before content.Start
 * loads them. Most tests then open a log capture, call Log and compare the captured entries.
 * VeskoDebugger.settings is static, so the filter belongs to the started run and not to a test
 * object.
 */
using Dohyo.Engine;
using VeskoKit.Tests.Support;
using LogLevel = VeskoKit.VeskoDebugger.LogLevel;
using LogType = VeskoKit.VeskoDebugger.LogType;

namespace VeskoKit.Tests.Core;

public sealed class VeskoDebuggerTests : IDisposable
{
    /// <summary>
    /// The opening shared by the four expected lines. It stops inside the bold white tag, so each
    /// expected text goes on with the name and closes both tags itself.
    /// </summary>
    private const string Banner = "<color=#ff313f><b>Vesko Kit</b></color> - <color=white><b>";

    private readonly KitContent content = new();

    public VeskoDebuggerTests() => content.Scene("Main");

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Warning and Error colour the message part, while Verbose and Info leave it plain.
    /// </summary>
    public static TheoryData<LogType, string> Lines => new()
    {
        { LogType.Verbose, Banner + "Dohyo</b></color> - Ring ready" },
        { LogType.Info, Banner + "Dohyo</b></color> - Ring ready" },
        { LogType.Warning, Banner + "Dohyo</b></color> - <color=yellow>Ring ready</color>" },
        { LogType.Error, Banner + "Dohyo</b></color> - <color=red>Ring ready</color>" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void EveryTypeGoesToTheInformationLogInTheFixedFormat(LogType type, string expected)
    {
        using var run = content.Start();
        // Opened after Start, so start-up output cannot upset the single-entry check below.
        using var capture = run.Runtime.Log.BeginCapture();

        VeskoDebugger.Log("Dohyo", "Ring ready", type);

        var entry = Assert.Single(capture.Entries);
        Assert.Equal(expected, entry.Message);
        // Even an Error goes out at the platform's Info level; the type shows in the text colour
        // alone.
        Assert.Equal(PlatformLogLevel.Info, entry.Level);
    }

    // Which of Verbose, Info, Warning, Error get through each level ('+' printed, '-' dropped).
    [Theory]
    [InlineData(LogLevel.Verbose, "++++")]
    [InlineData(LogLevel.Info, "-+++")]
    [InlineData(LogLevel.Warning, "--++")]
    [InlineData(LogLevel.Error, "---+")]
    [InlineData(LogLevel.None, "----")]
    public void TheLevelDropsEveryTypeBelowIt(LogLevel level, string printed)
    {
        // Must be written before Start, which loads the modules. With the $$ raw string, single
        // braces are JSON and only the doubled ones insert the level.
        content.Module("VeskoDebuggerSettings", "VeskoDebuggerSettings", $$"""{ "LogLevel": "{{level}}" }""");
        using var run = content.Start();
        using var capture = run.Runtime.Log.BeginCapture();

        var types = new[] { LogType.Verbose, LogType.Info, LogType.Warning, LogType.Error };
        foreach (var type in types)
        {
            VeskoDebugger.Log("Filter", type.ToString(), type);
        }

        // Position i in printed belongs to types[i], so "--++" leaves Warning and Error, in that
        // order.
        var expected = types.Where((_, i) => printed[i] == '+').Select(t => KitRun.Line("Filter", t.ToString(), t));
        Assert.Equal(expected, capture.Messages);
    }

    [Fact]
    public void BeforeInitializeAndWithoutAModuleNothingIsFiltered()
    {
        content.Module("VeskoDebuggerSettings", "VeskoDebuggerSettings", """{ "LogLevel": "None" }""");
        using var run = content.Start();

        // Start has loaded level None, which would drop this line. Clearing the settings brings
        // back the state before initialisation, so the line can appear only if missing settings
        // mean no filter.
        VeskoDebugger.settings = null;
        VeskoDebugger.Log("Early", "before the debugger", LogType.Verbose);

        Assert.Contains(KitRun.Line("Early", "before the debugger", LogType.Verbose), run.KitLines);
    }

    [Fact]
    public void TheContextReachesThePlatformLog()
    {
        content.Scene("Ring", """[ { "name": "Referee" } ]""");
        // Names the scene to start, as the constructor has already added "Main".
        using var run = content.Start("Ring");
        using var capture = run.Runtime.Log.BeginCapture();
        var referee = run.Runtime.FindObject("Referee");

        VeskoDebugger.Log("Dohyo", "look here", LogType.Info, referee);

        Assert.Same(referee, Assert.Single(capture.Entries).Context);
    }
}
