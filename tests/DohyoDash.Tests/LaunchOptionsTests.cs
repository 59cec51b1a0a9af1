/*
 * Checks the command line's parser, the list of switches in its help text and the version's
 * wording, without starting the program. TryParse either accepts a line and gives the options, or
 * refuses it and gives an error; the two theories cover one side each. The usage test compares the
 * help text with LaunchOptions.Switches, so a switch added to one and not the other fails.
 */
namespace DohyoDash.Tests;

public sealed class LaunchOptionsTests
{
    /// <summary>
    /// Relative paths on the line are resolved against this folder, so "shots/title.png" becomes
    /// "/home/player/games/shots/title.png". It is only text to the parser's tests and need not
    /// exist.
    /// </summary>
    private const string WorkingDirectory = "/home/player/games";

    /// <summary>
    /// Absolute paths come back as typed, with their letter case and even a closing slash, as in
    /// "/var/tmp/dd/". --remote-config takes either a URL, which is kept as it is, or a file, which
    /// is resolved like the other paths. A value may follow its switch after a space or after "=".
    /// </summary>
    public static TheoryData<string[], LaunchOptions> ValidCommandLines => new()
    {
        { [], new LaunchOptions() },
        { ["--headless"], new LaunchOptions { Headless = true } },
        { ["--headless", "--frames", "120"], new LaunchOptions { Headless = true, Frames = 120 } },
        { ["--frames=90", "--scene=Level2"], new LaunchOptions { Frames = 90, Scene = "Level2" } },
        { ["--screenshot", "shots/title.png"], new LaunchOptions { ScreenshotPath = "/home/player/games/shots/title.png" } },
        { ["--screenshot", "/tmp/A.PNG", "--frames", "1"], new LaunchOptions { ScreenshotPath = "/tmp/A.PNG", Frames = 1 } },
        { ["--data-dir", "save"], new LaunchOptions { DataDirectory = "/home/player/games/save" } },
        { ["--data-dir", "/var/tmp/dd/"], new LaunchOptions { DataDirectory = "/var/tmp/dd/" } },
        { ["--scene", "Level1", "--headless"], new LaunchOptions { Scene = "Level1", Headless = true } },
        { ["--headless", "--capture-audio", "mix.wav"], new LaunchOptions { Headless = true, CaptureAudioPath = "/home/player/games/mix.wav" } },
        { ["--capture-audio=/tmp/Mix.WAV"], new LaunchOptions { CaptureAudioPath = "/tmp/Mix.WAV" } },

        { ["--debug-overlay"], new LaunchOptions { DebugOverlay = true } },
        { ["--analytics-report", "--data-dir", "save"], new LaunchOptions { AnalyticsReport = true, DataDirectory = "/home/player/games/save" } },
        { ["--remote-config", "https://config.example/dohyo.json"], new LaunchOptions { RemoteConfig = "https://config.example/dohyo.json" } },
        { ["--remote-config=conf/remote.json"], new LaunchOptions { RemoteConfig = "/home/player/games/conf/remote.json" } },
        { ["--analytics-report", "--plot", "out/funnel.png"], new LaunchOptions { AnalyticsReport = true, PlotPath = "/home/player/games/out/funnel.png" } },
        { ["--otlp", "http://127.0.0.1:4318"], new LaunchOptions { OtlpEndpoint = new Uri("http://127.0.0.1:4318") } },

        { ["--mute", "--headless"], new LaunchOptions { Mute = true, Headless = true } },
        { ["--reset-progress"], new LaunchOptions { ResetProgress = true } },
        { ["--reset-progress", "--yes", "--level", "3"], new LaunchOptions { ResetProgress = true, AssumeYes = true, Level = 3 } },

        // Help and the version win over everything else on the line, mistakes included.
        { ["--frames", "x", "--help"], new LaunchOptions { ShowHelp = true } },
        { ["-h"], new LaunchOptions { ShowHelp = true } },
        { ["--mute", "--version", "--bogus"], new LaunchOptions { ShowVersion = true } },
        { ["--version", "--help"], new LaunchOptions { ShowHelp = true } },
    };

    /// <summary>
    /// The expected options are complete, so in the help and version cases the other switches on
    /// the line must leave no trace: "--mute --version --bogus" gives ShowVersion and no Mute.
    /// </summary>
    [Theory]
    [MemberData(nameof(ValidCommandLines))]
    public void ValidCommandLinesGiveTheirOptions(string[] args, LaunchOptions expected)
    {
        // On a refusal the parser's error becomes the test's message.
        Assert.True(LaunchOptions.TryParse(args, WorkingDirectory, out var options, out var error), error);
        // Needs LaunchOptions to compare by value, since the parsed object is never the expected
        // one.
        Assert.Equal(expected, options);
    }

    /// <summary>
    /// A following switch is not taken as a value, so "--frames --headless" lacks one, yet "-5" is
    /// taken and refused as a number. Empty and blank values count as missing. A number too large
    /// for an int, such as 99999999999, has a message of its own, apart from text that is no whole
    /// number. Some cases are refused only for their combination: --plot and --yes each need
    /// another switch, and --headless rules out --screenshot.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--fullscreen" }, "unknown switch '--fullscreen'")]
    [InlineData(new[] { "-x" }, "unknown switch '-x'")]
    [InlineData(new[] { "Level1" }, "unexpected argument 'Level1'")]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "--headless" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "0" }, "--frames needs a whole number of at least 1, not '0'")]
    [InlineData(new[] { "--frames", "-5" }, "not '-5'")]
    [InlineData(new[] { "--frames", "2.5" }, "not '2.5'")]
    [InlineData(new[] { "--frames", "99999999999" }, "--frames: 99999999999 is too large (at most 2147483647)")]
    [InlineData(new[] { "--level", "99999999999" }, "--level: 99999999999 is too large (at most 2147483647)")]
    [InlineData(new[] { "--frames=" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "1", "--frames", "2" }, "--frames is given twice")]
    [InlineData(new[] { "--headless=yes" }, "--headless takes no value")]
    [InlineData(new[] { "--debug-overlay=on" }, "--debug-overlay takes no value")]
    [InlineData(new[] { "--remote-config" }, "--remote-config needs a value (a URL or a file)")]
    [InlineData(new[] { "--screenshot", "shot.jpg" }, "not a .png file")]
    [InlineData(new[] { "--plot", "funnel.png" }, "--plot draws the analytics report, so it needs --analytics-report")]
    [InlineData(new[] { "--analytics-report", "--plot", "funnel.svg" }, "--plot: 'funnel.svg' is not a .png file")]
    [InlineData(new[] { "--otlp", "collector:4318" }, "--otlp: 'collector:4318' is not an http or https address")]
    [InlineData(new[] { "--otlp" }, "--otlp needs a value (a collector's http or https address)")]
    [InlineData(new[] { "--screenshot", "shots/" }, "names a folder")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png" }, "cannot be combined with --headless")]
    [InlineData(new[] { "--capture-audio", "mix.ogg" }, "--capture-audio: 'mix.ogg' is not a .wav file")]
    [InlineData(new[] { "--capture-audio" }, "--capture-audio needs a value (a .wav file)")]
    [InlineData(new[] { "--data-dir", "" }, "--data-dir needs a value")]
    [InlineData(new[] { "--scene", " " }, "--scene needs a value")]
    [InlineData(new[] { "--mute=yes" }, "--mute takes no value")]
    [InlineData(new[] { "--yes" }, "--yes answers the question of --reset-progress, which is not given")]
    [InlineData(new[] { "--reset-progress", "--analytics-report" }, "cannot be combined with --analytics-report")]
    public void MistakesAreRefusedWithAReason(string[] args, string reason)
    {
        Assert.False(LaunchOptions.TryParse(args, WorkingDirectory, out var options, out var error));
        // Callers can rely on null options after a refusal, whichever switch was at fault.
        Assert.Null(options);
        // Looks for a part of the message, so the cases leave open what stands around it.
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    [Fact]
    public void UsageNamesEverySwitchTheProgramKnows()
    {
        // Each switch begins a line of the option list: "  --frames N ..." or "  -h, --help ...".
        var listed = LaunchOptions.Usage.Split('\n')
            .Select(line => line.TrimStart())
            .Where(line => line.StartsWith('-'))
            .SelectMany(line => line.Split(' ', 2)[0] == "-h," ? ["-h", "--help"] : new[] { line.Split(' ', 2)[0] });

        // Both sides are sorted, so the help text may list the switches in an order of its own.
        // The sequences are compared item by item, so a switch listed twice fails as well. "-h" is
        // taken out because Switches does not hold it, only "--help".
        Assert.Equal(LaunchOptions.Switches.Order(StringComparer.Ordinal), listed.Where(name => name != "-h").Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// What follows the "+" is the commit, cut to seven characters. A shorter one such as "ab" is
    /// shown whole, and an empty one, as in "1.2.0+", leaves out the brackets altogether. A "-beta"
    /// before the "+" belongs to the version and stays.
    /// </summary>
    [Theory]
    [InlineData("0.9.0+c4dbd5e1f2a3b4c5d6e7f8091a2b3c4d5e6f7081", "0.9.0 (commit c4dbd5e)")]
    [InlineData("1.2.0", "1.2.0")]
    [InlineData("1.2.0+", "1.2.0")]
    [InlineData("1.2.0-beta+ab", "1.2.0-beta (commit ab)")]
    public void TheVersionShowsTheCommitItWasBuiltFromShortened(string informational, string shown)
    {
        Assert.Equal(shown, ProgramVersion.Describe(informational));
    }
}
